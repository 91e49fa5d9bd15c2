/*
 * Drives the key binding page as a player would, with clicks, keys and pad buttons sent to a
 * headless game, and then checks the labels, the messages, the saved preferences and what the keys
 * do on the board. Most tests follow one path: `Game` starts a level, `OpenPage` goes through the
 * settings, `Choose` puts one action in waiting, an input is sent, and `CloseAll` returns to the
 * board, where the binding can be tried. Bindings are read through the static `Controls`, while
 * saved changes are found in the engine's preferences under `Controls.KeyPrefix`.
 */
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>The controls page: the player binds a new key or pad button to an action, through the settings, as in play.</summary>
public class ControlsTests
{
    /// <summary>
    /// The limit of 10 moves is the number the tests count from: one accepted drop leaves
    /// `MoveCount` at 9.
    /// </summary>
    static TestGame Game()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        game.Ready();
        return game;
    }

    /// <summary>Settings, then its Controls button, each with a click.</summary>
    static ControlsPage OpenPage(TestGame g)
    {
        g.Tap(g.Control("SettingsButton"));
        g.Host.Frames(2);
        g.Tap(g.Control("ControlsButton"));
        g.Host.Frames(2);
        return Assert.IsType<ControlsPage>(g.Host.Engine.Find<ControlsPage>());
    }

    /// <summary>
    /// Rows are indexed by the action's enum value, so the page must keep its rows in enum order.
    /// The assertion makes sure the next input goes to the waiting page and is not handled as an
    /// ordinary key.
    /// </summary>
    static void Choose(TestGame g, ControlsPage page, GameAction a)
    {
        g.Tap(page.rows[(int)a]);
        g.Host.Frame();
        Assert.Equal(a, page.WaitingFor);
    }

    /// <summary>Escape backs out of the page, then out of the settings; placement comes back.</summary>
    static void CloseAll(TestGame g)
    {
        // Each Escape closes only the topmost layer, and the 0.4 s lets it finish closing before
        // the next one. No action may be waiting at this point, or the first Escape would only
        // cancel the wait.
        g.Press(Key.Escape);
        g.Host.Seconds(0.4);
        Assert.Null(g.Host.Engine.Find<ControlsPage>());
        g.Press(Key.Escape);
        g.Host.Seconds(0.4);
        Assert.Null(g.Host.Engine.Find<SettingsPopup>());
    }

    /// <summary>
    /// Tells for each action whether its effect has been seen on the board. Drop relies on the 10
    /// moves set in `Game`, and the Left and Right checks compare the piece with columns 1 and 3.
    /// The Fullscreen entry consumes the request it reads, so it can answer true only once per
    /// press. An action without an entry here makes the lookup throw, so a new case in the theory
    /// below needs one too.
    /// </summary>
    static readonly Dictionary<GameAction, Func<TestGame, bool>> Acted = new()
    {
        [GameAction.Drop] = g => g.GM.MoveCount == 9,
        [GameAction.Left] = g => Math.Abs(g.Tray().CurrentGearBox.transform.position.X - g.ColumnX(1)) < 0.01f,
        [GameAction.Right] = g => Math.Abs(g.Tray().CurrentGearBox.transform.position.X - g.ColumnX(3)) < 0.01f,
        [GameAction.Settings] = g => SettingsPopup.Open != null,
        [GameAction.Fullscreen] = g => Controls.TakeFullscreen(),
    };

    /// <summary>
    /// Drop appears twice because it has two default keys, and binding one new key must replace
    /// both.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Drop, Key.D, Key.Space)]
    [InlineData(GameAction.Drop, Key.D, Key.Enter)]
    [InlineData(GameAction.Left, Key.A, Key.Left)]
    [InlineData(GameAction.Right, Key.Keypad6, Key.Right)]
    [InlineData(GameAction.Settings, Key.P, Key.Escape)]
    [InlineData(GameAction.Fullscreen, Key.F, Key.F11)]
    public void A_key_pressed_on_the_page_becomes_the_actions_and_the_old_one_no_longer_does_it(GameAction action, Key now, Key before)
    {
        var game = Game();
        var page = OpenPage(game);
        Choose(game, page, action);
        // Pressed and let go inside one frame, as a quick tap is.
        game.Host.TapKey(now);
        game.Host.Frame();
        Assert.Null(page.WaitingFor);
        Assert.Equal(Texts.Format("controls.bound", Controls.Name(action), Controls.Describe(new KeyChord(now))), page.message.text);
        Assert.Equal(Controls.Describe(new KeyChord(now)), page.keyTexts[(int)action].text);
        // In the Settings case Escape has just lost its action to P, yet it must still close the
        // page and the popup.
        CloseAll(game);
        // Takes and drops any fullscreen request left from the steps on the page, so that only the
        // presses below are measured.
        Controls.TakeFullscreen();

        // The old key has to be tried first: once the new key has acted, the check would be true
        // whatever the old one does.
        game.Press(before);
        game.Host.Frames(2);
        Assert.False(Acted[action](game), $"{before} still does {action}");
        game.Press(now);
        game.Host.Frames(2);
        Assert.True(Acted[action](game), $"{now} does not do {action}");
    }

    [Fact]
    public void A_pad_button_pressed_on_the_page_becomes_the_actions_and_ctrl_held_with_a_key_is_kept()
    {
        var game = Game();
        var page = OpenPage(game);
        Choose(game, page, GameAction.Drop);
        // Down and up both arrive before the frame runs, so the page must notice a press that is
        // already over.
        game.Host.PadDown(PadButton.RightShoulder); game.Host.PadUp(PadButton.RightShoulder); game.Host.Frame();
        Assert.Equal("RB", page.padTexts[(int)GameAction.Drop].text);
        // The keys stay as they were when a pad button is bound.
        Assert.Equal("Space\nEnter", page.keyTexts[(int)GameAction.Drop].text);

        Choose(game, page, GameAction.Undo);
        // Ctrl gets a frame to itself before U arrives. The page must go on waiting through it, or
        // the binding would be Ctrl alone and not `Ctrl+U`.
        game.Host.KeyDown(Key.LeftControl); game.Host.Frame();
        game.Host.TapKey(Key.U);
        game.Host.KeyUp(Key.LeftControl); game.Host.Frame();
        Assert.Equal("Ctrl+U", page.keyTexts[(int)GameAction.Undo].text);
        CloseAll(game);

        game.Host.PressPad(PadButton.A);
        game.Host.Frames(2);
        // A no longer drops, so all 10 moves are still there; the shoulder button then spends one.
        Assert.Equal(10, game.GM.MoveCount);
        game.Host.PressPad(PadButton.RightShoulder);
        game.Host.Frames(2);
        Assert.Equal(9, game.GM.MoveCount);
    }

    /// <summary>
    /// Each case gives either a key or a pad button and leaves the other as `None`. The refusals
    /// cover an action's first and second default key as well as pad buttons, and the expected text
    /// is spelled out so that the wording is checked too.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Hint, Key.Space, PadButton.None, GameAction.Drop, "Space is already used for Drop")]
    [InlineData(GameAction.Left, Key.Enter, PadButton.None, GameAction.Drop, "Enter is already used for Drop")]
    [InlineData(GameAction.Drop, Key.H, PadButton.None, GameAction.Hint, "H is already used for Hint")]
    [InlineData(GameAction.Restart, Key.Backspace, PadButton.None, GameAction.Undo, "Backspace is already used for Undo")]
    [InlineData(GameAction.Settings, Key.F11, PadButton.None, GameAction.Fullscreen, "F11 is already used for Fullscreen")]
    [InlineData(GameAction.Drop, Key.None, PadButton.X, GameAction.Hint, "Pad X is already used for Hint")]
    [InlineData(GameAction.Left, Key.None, PadButton.Start, GameAction.Settings, "Start is already used for Settings")]
    public void A_key_or_button_another_action_holds_is_refused_naming_that_action(GameAction action, Key key, PadButton pad, GameAction holder, string said)
    {
        var game = Game();
        var page = OpenPage(game);
        Choose(game, page, action);
        // `Key.None` marks a pad case.
        if (key != Key.None) game.Host.TapKey(key);
        else { game.Host.PadDown(pad); game.Host.PadUp(pad); game.Host.Frame(); }
        game.Host.Frame();

        Assert.Equal(said, page.message.text);
        Assert.Contains(Controls.Name(holder), page.message.text);
        // A refusal must change neither the binding in use nor the save: the action still equals
        // its default, and no preference with the controls prefix has been written.
        Assert.True(Controls.Of(action).Same(Controls.Default(action)));
        Assert.DoesNotContain(game.Host.Engine.Prefs.Snapshot().Keys, k => k.StartsWith(Controls.KeyPrefix, StringComparison.Ordinal));
        // The refused key did nothing else: the page and the settings are still open.
        Assert.NotNull(game.Host.Engine.Find<ControlsPage>());
        Assert.NotNull(SettingsPopup.Open);
    }

    [Theory]
    [InlineData("escape", "controls.cancelled")]
    [InlineData("pad B", "controls.cancelled")]
    [InlineData("time", "controls.timedOut")]
    public void Escape_the_pads_B_or_the_wait_running_out_leaves_the_keys_as_they_were(string how, string said)
    {
        var game = Game();
        var page = OpenPage(game);
        Choose(game, page, GameAction.Drop);
        Assert.Contains(Controls.Name(GameAction.Drop), page.message.text);
        // The prompt counts down, starting from 5 seconds.
        Assert.Contains("5", page.message.text);
        switch (how)
        {
            case "escape": game.Host.TapKey(Key.Escape); break;
            case "pad B": game.Host.PadDown(PadButton.B); game.Host.PadUp(PadButton.B); game.Host.Frame(); break;
            default:
                // One second before the limit the prompt must show 1 and still be waiting; a
                // further 1.1 s takes it past the end.
                game.Host.Seconds(ControlsPage.WaitSeconds - 1);
                Assert.Contains("1", page.message.text);
                Assert.Equal(GameAction.Drop, page.WaitingFor);
                game.Host.Seconds(1.1);
                break;
        }
        game.Host.Frames(2);
        Assert.Null(page.WaitingFor);
        Assert.Equal(Texts.Get(said), page.message.text);
        // Cancelling and timing out give different messages but the same result, the default
        // binding.
        Assert.True(Controls.Of(GameAction.Drop).Same(Controls.Default(GameAction.Drop)));
        // The key that cancelled is the page's: it closes neither the page nor the settings.
        Assert.NotNull(game.Host.Engine.Find<ControlsPage>());
        Assert.NotNull(SettingsPopup.Open);
    }

    [Fact]
    public void Restore_defaults_takes_every_changed_action_back_and_out_of_the_save()
    {
        var game = Game();
        var page = OpenPage(game);
        Choose(game, page, GameAction.Drop);
        game.Host.TapKey(Key.D);
        Choose(game, page, GameAction.Hint);
        game.Host.PadDown(PadButton.LeftShoulder); game.Host.PadUp(PadButton.LeftShoulder); game.Host.Frame();
        var prefs = game.Host.Engine.Prefs;
        // One entry is saved per changed action: Drop for its key and Hint for its pad button.
        Assert.Equal(2, prefs.Snapshot().Keys.Count(k => k.StartsWith(Controls.KeyPrefix, StringComparison.Ordinal)));

        game.Tap(game.Control("RestoreButton"));
        game.Host.Frame();
        Assert.Equal(Texts.Get("controls.restored"), page.message.text);
        // Restoring removes the entries; writing the default values into the save would fail here.
        Assert.DoesNotContain(prefs.Snapshot().Keys, k => k.StartsWith(Controls.KeyPrefix, StringComparison.Ordinal));
        Assert.All(Controls.Actions, a => Assert.True(Controls.Of(a).Same(Controls.Default(a))));
        Assert.Equal("Space\nEnter", page.keyTexts[(int)GameAction.Drop].text);
        Assert.Equal("X", page.padTexts[(int)GameAction.Hint].text);
        CloseAll(game);
        // The labels alone would not prove that Space works again, so a real drop is made: 10
        // moves become 9.
        game.Press(Key.Space);
        Assert.Equal(9, game.GM.MoveCount);
    }

    [Fact]
    public void The_keys_and_the_pad_reach_the_page_and_walk_its_rows()
    {
        var game = Game();
        game.Press(Key.Escape);
        // The settings' own navigator is kept here so that its focus can be compared after the
        // page has closed.
        var settings = SettingsPopup.Open.GetComponent<FocusNavigator>();
        while (settings.Focused.name != "ControlsButton") game.Press(Key.Tab);
        game.Press(Key.Enter);
        var page = Assert.IsType<ControlsPage>(game.Host.Engine.Find<ControlsPage>());
        game.Host.Frames(2);
        var nav = page.GetComponent<FocusNavigator>();
        // The page has a navigator of its own, which starts on the first row whatever was focused
        // in the settings.
        Assert.Same(page.rows[0], nav.Focused);

        // Down the rows with the D-pad, A chooses, the new key is the pad's own.
        game.Host.PressPad(PadButton.DPadDown);
        game.Host.PressPad(PadButton.DPadDown);
        // Two steps down from row 0 reach Drop, so this test depends on the order of the actions.
        // Moving Drop or Right in the enum means changing the steps here.
        Assert.Same(page.rows[(int)GameAction.Drop], nav.Focused);
        game.Host.PressPad(PadButton.A);
        Assert.Equal(GameAction.Drop, page.WaitingFor);
        // While it waits, the arrows are a key to bind, not a move of the focus.
        game.Host.PressKey(Key.Down);
        game.Host.Frame();
        // Down has been bound to Drop and the focus has not moved, so the key was used once and
        // not twice.
        Assert.Same(page.rows[(int)GameAction.Drop], nav.Focused);
        Assert.Equal(Texts.Format("controls.bound", Controls.Name(GameAction.Drop), Controls.Describe(new KeyChord(Key.Down))), page.message.text);

        // Enter chooses from the keys; B backs out of the page to the settings, still on Controls.
        game.Press(Key.Up);
        game.Press(Key.Enter);
        // Up moves the focus from Drop to the row above it, Right.
        Assert.Equal(GameAction.Right, page.WaitingFor);
        // While an action waits, Escape ends only the wait. The page stays open, which is why B is
        // needed to leave it.
        game.Press(Key.Escape);
        Assert.Null(page.WaitingFor);
        game.Host.PressPad(PadButton.B);
        game.Host.Seconds(0.4);
        Assert.Null(game.Host.Engine.Find<ControlsPage>());
        Assert.Equal("ControlsButton", settings.Focused.name);
        Assert.NotNull(SettingsPopup.Open);
    }

    [Fact]
    public void The_fullscreen_key_asks_the_window_in_the_older_board_too()
    {
        var game = new TestGame(With(Level()), level: 1);
        // Writes the save entry directly, before the scene loads, in the stored form: a key
        // without Ctrl is just its enum number. A change of that format would break this test and
        // existing saves alike.
        game.Host.Engine.Prefs.SetInt(Controls.SaveKey(GameAction.Fullscreen), (int)Key.F);
        game.Host.Load(GearSort.Content.LegacyScene.Name);
        game.Host.Frame();
        game.Host.PressKey(Key.F11);
        // F replaces F11, so the default key must leave no request behind.
        Assert.False(Controls.TakeFullscreen());
        game.Host.PressKey(Key.F);
        Assert.True(Controls.TakeFullscreen());
        // Reading the request clears it, so a single press cannot switch the window twice.
        Assert.False(Controls.TakeFullscreen());
    }

    [Fact]
    public void Settings_on_their_way_out_open_no_page_that_would_stay_over_the_board()
    {
        var game = Game();
        game.Press(Key.Escape);
        // The button is looked up while the settings are fully open, because the tap has to land
        // after they have begun to close.
        var controls = game.Control("ControlsButton");
        game.Host.TapKey(Key.Escape);
        game.Tap(controls);
        game.Host.Seconds(0.5);
        Assert.Null(game.Host.Engine.Find<SettingsPopup>());
        Assert.Null(game.Host.Engine.Find<ControlsPage>());
        // Play must be allowed again at the end, which also shows that nothing is left holding the
        // board.
        Assert.True(game.Player().canPlay);
    }

    /// <summary>
    /// `Single` throws when an action has no key cap or more than one, so each call also checks
    /// that there is exactly one.
    /// </summary>
    static string Cap(TestGame g, GameAction a) => g.Host.Engine.FindAll<KeyCap>().Single(c => c.action == a).GetComponent<Text>().text;

    [Fact]
    public void Prompts_name_the_keys_the_player_bound()
    {
        // The tutorial is left undone so that its caption, which names the keys, is on screen.
        var game = new TestGame(With(Level(), Level(), Level()), level: 1, ftueDone: false).Start();
        game.Host.Frame();
        Assert.True(game.Host.Until(() => FTUE.IntroOver, 5));
        game.Host.Frames(2);
        var ftue = game.Host.Engine.Find<FTUE>();
        Assert.Contains("Left and Right, then Space", ftue.Caption.text);

        var page = OpenPage(game);
        Choose(game, page, GameAction.Drop);
        game.Host.TapKey(Key.D);
        Choose(game, page, GameAction.Left);
        game.Host.TapKey(Key.A);
        // Drop and Left are already rebound at this point, and Hint's cap must still show its
        // default.
        Assert.Equal("H", Cap(game, GameAction.Hint));
        Choose(game, page, GameAction.Hint);
        game.Host.TapKey(Key.J);
        CloseAll(game);
        // Only Left and Drop changed, so the caption mixes new and default keys: Right keeps its
        // name.
        Assert.Contains("A and Right, then D", ftue.Caption.text);
        // Under the controls of the band: the key of each, as bound.
        Assert.Equal("J", Cap(game, GameAction.Hint));
        Assert.Equal("Ctrl+Z", Cap(game, GameAction.Undo));
        Assert.Equal("R", Cap(game, GameAction.Restart));
        Assert.Equal("Esc", Cap(game, GameAction.Settings));
    }
}
