using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.Flow.FlowSupport;

namespace GearSort.Tests.Flow;

/// <summary>Every popup works from the keyboard: a focus that Tab and the arrows move, Enter or Space to press, Escape to back out.</summary>
public class FocusTests
{
    static TestGame Game(int levels = 12, int stored = 2)
    {
        var list = Enumerable.Range(0, levels).Select(i => Level(moves: 100 + i)).ToArray();
        var game = new TestGame(With(list), level: stored).Start();
        game.Host.Frames(2);
        return game;
    }

    static void Key(TestGame g, GearSort.Platform.Key k) { g.Host.PressKey(k); g.Host.Frames(1); }

    static FocusNavigator Navigator<T>(TestGame g) where T : Component =>
        g.Host.Engine.Find<T>().GetComponent<FocusNavigator>();

    [Theory]
    // A click, a press and release in one frame, and a press held a few frames: the ring goes where the mouse was used,
    // and the keys carry on from there.
    [InlineData("MusicSwitch", 3, "VibrateSwitch")]
    [InlineData("PaletteButton", 0, "TextSizeButton")]
    [InlineData("LanguageButton", 1, "SoundSwitch")]
    public void A_mouse_click_in_a_popup_moves_the_focus_ring_to_the_control_it_pressed(string control, int holdFrames, string below)
    {
        var game = Game();
        SettingsPopup.show();
        game.Host.Frames(30);
        var nav = Navigator<SettingsPopup>(game);
        Assert.Equal("SoundSwitch", nav.Focused.name);
        var (centre, _) = game.Host.Engine.FindAll<Button>().Single(b => b.name == control).GetComponent<RectTransform>().ScreenRect;
        if (holdFrames == 0) game.Host.Click(centre);
        else game.Host.Tap(centre, holdFrames);
        game.Host.Frames(1);
        Assert.Equal(control, nav.Focused.name);
        Key(game, GearSort.Platform.Key.Down);
        Assert.Equal(below, nav.Focused.name);

        // A press that leaves the control before its release is no click: the focus stays.
        var (other, size) = game.Host.Engine.FindAll<Button>().Single(b => b.name == "CloseButton").GetComponent<RectTransform>().ScreenRect;
        game.Host.Press(other);
        game.Host.Frames(2);
        game.Host.Release(other + new System.Numerics.Vector2(size.X, 0));
        game.Host.Frames(1);
        Assert.Equal(below, nav.Focused.name);
        Assert.NotNull(SettingsPopup.Open);
    }

    [Fact]
    public void Settings_take_the_focus_down_the_switches_to_close_press_with_enter_and_space_and_close_with_escape()
    {
        var game = Game();
        SettingsPopup.show();
        game.Host.Frames(2);
        var nav = Navigator<SettingsPopup>(game);
        Assert.Equal("SoundSwitch", nav.Focused.name);

        // Down the column of switches, stopping at the last control.
        foreach (var next in new[] { "MusicSwitch", "VibrateSwitch", "SpeedButton", "FrameRateButton", "PaletteButton", "TextSizeButton", "MotionSwitch", "CloseButton", "CloseButton" })
        {
            Key(game, GearSort.Platform.Key.Down);
            Assert.Equal(next, nav.Focused.name);
        }
        Key(game, GearSort.Platform.Key.Up);
        Assert.Equal("MotionSwitch", nav.Focused.name);
        Key(game, GearSort.Platform.Key.Tab);
        Assert.Equal("ControlsButton", nav.Focused.name);
        Key(game, GearSort.Platform.Key.Right);
        Assert.Equal("CloseButton", nav.Focused.name);
        // Tab goes round to the first control, the language above the switches.
        Key(game, GearSort.Platform.Key.Tab);
        Assert.Equal("LanguageButton", nav.Focused.name);
        Key(game, GearSort.Platform.Key.Down);
        Assert.Equal("SoundSwitch", nav.Focused.name);

        bool sound = CurrentGame.SoundFx;
        Key(game, GearSort.Platform.Key.Enter);
        Assert.Equal(!sound, CurrentGame.SoundFx);
        Key(game, GearSort.Platform.Key.Space);
        Assert.Equal(sound, CurrentGame.SoundFx);
        // Presses go to the focused control only.
        Key(game, GearSort.Platform.Key.Down);
        Key(game, GearSort.Platform.Key.Down);
        Assert.Equal("VibrateSwitch", nav.Focused.name);
        bool vibrate = CurrentGame.vibrate;
        Key(game, GearSort.Platform.Key.Space);
        Assert.Equal(!vibrate, CurrentGame.vibrate);

        Key(game, GearSort.Platform.Key.Escape);
        game.Host.Seconds(0.4);
        Assert.Null(game.Host.Engine.Find<SettingsPopup>());
        Assert.True(game.GM._GearPlayer.canPlay);
    }

    [Fact]
    public void The_journey_starts_on_the_current_level_walks_the_path_and_scrolls_to_keep_the_focus_in_view()
    {
        var game = Game(levels: 30, stored: 2);
        LevelSelector.Show();
        game.Host.Seconds(0.4);
        var list = game.Host.Engine.Find<LevelSelector>();
        var nav = list.GetComponent<FocusNavigator>();
        int Focused() => nav.Focused.GetComponent<LevelSelectorItem>()?.Index ?? -1;
        Assert.Equal(2, Focused());

        // The path winds, so every arrow walks it: Right and Down to the next level, Left and Up back.
        Key(game, GearSort.Platform.Key.Right);
        Assert.Equal(3, Focused());
        Key(game, GearSort.Platform.Key.Left);
        Key(game, GearSort.Platform.Key.Left);
        Assert.Equal(1, Focused());
        Key(game, GearSort.Platform.Key.Down);
        Assert.Equal(2, Focused());

        // Down past the window's last row, over a chapter's banner: the path follows, whole rows at a time, the focus always shown.
        for (int i = 0; i < 20; i++)
        {
            Key(game, GearSort.Platform.Key.Down);
            Assert.True(nav.Focused.gameObject.activeSelf, $"level {Focused()} has the focus out of view");
        }
        Assert.Equal(22, Focused());
        Assert.True(list.Scroll > 0);
        Assert.Equal(0f, list.Scroll % list.RowPitch, 3);
        // And back up to the top, where the first chapter's banner shows again.
        for (int i = 0; i < 21; i++) Key(game, GearSort.Platform.Key.Up);
        Assert.Equal(1, Focused());
        Assert.Equal(0f, list.Scroll);
        Assert.True(nav.Focused.gameObject.activeSelf);

        // Enter starts the focused level.
        Key(game, GearSort.Platform.Key.Right);
        Key(game, GearSort.Platform.Key.Enter);
        Assert.Equal(2, GameManager.selectedIndex);
        Assert.True(SceneTransition.Busy);
    }

    [Fact]
    public void Escape_backs_out_of_the_level_list_and_the_close_control_takes_the_focus_too()
    {
        var game = Game(levels: 6, stored: 1);
        LevelSelector.Show();
        game.Host.Seconds(0.4);
        var nav = Navigator<LevelSelector>(game);
        Assert.Contains(nav.Controls(), b => b.name == "Close");
        // Up from the first level reaches the header: the daily level's control, and beside it the close control.
        Key(game, GearSort.Platform.Key.Up);
        Assert.Equal("DailyButton", nav.Focused.name);
        Key(game, GearSort.Platform.Key.Right);
        Assert.Equal("Close", nav.Focused.name);
        Key(game, GearSort.Platform.Key.Escape);
        game.Host.Seconds(0.4);
        Assert.Null(game.Host.Engine.Find<LevelSelector>());
    }

    [Theory]
    [InlineData(true, "NextButton")]
    [InlineData(false, "RetryButton")]
    public void The_result_popup_starts_the_focus_on_its_main_button_escape_brings_it_back_and_enter_answers_it(bool win, string button)
    {
        var game = Game();
        ResultPopup.Show(win);
        game.Host.Frames(2);
        var nav = Navigator<ResultPopup>(game);
        Assert.Equal(button, nav.Focused.name);
        Key(game, GearSort.Platform.Key.Tab);
        Assert.NotEqual(button, nav.Focused.name);
        // Escape (or the pad's B) never closes a result: it brings the focus back to Next or Retry.
        Key(game, GearSort.Platform.Key.Escape);
        Assert.Equal(button, nav.Focused.name);
        Assert.NotNull(ResultPopup.Open);
        game.Host.Seconds(1.5);
        Key(game, GearSort.Platform.Key.Enter);
        Assert.True(SceneTransition.Busy);
    }

    [Fact]
    public void Only_the_topmost_popup_listens()
    {
        var game = Game(levels: 30, stored: 2);
        LevelSelector.Show();
        game.Host.Seconds(0.4);
        var list = Navigator<LevelSelector>(game);
        SettingsPopup.show();
        game.Host.Frames(2);
        var settings = Navigator<SettingsPopup>(game);
        Assert.True(settings.IsTop());
        Assert.False(list.IsTop());
        var before = list.Focused;
        Key(game, GearSort.Platform.Key.Down);
        Assert.Equal("MusicSwitch", settings.Focused.name);
        Assert.Same(before, list.Focused);
    }
}
