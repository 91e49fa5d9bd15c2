/*
 * Covers the result of a level from the deciding moment to the reloaded scene: the failure and
 * success popups, the coins and level they store, and the event sent when the player moves on.
 * Some tests play to the result with the pointer, others call ResultPopup.Show directly to fix the
 * outcome. A success writes money and level as soon as it is shown, while the analytics event
 * waits for the button, so the tests check the two moments apart. Several end by starting a second
 * TestGame on the same Prefs, which stands for quitting and coming back.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

public class ResultTests
{
    /// <summary>
    /// Single throws on no popup or on two, so each use also checks that exactly one exists; call
    /// it only after a result has been shown.
    /// </summary>
    static ResultPopup Popup(TestGame g) => g.Host.Engine.FindAll<ResultPopup>().Single();

    /// <summary>
    /// The list belongs to the engine and outlives a scene reload, so events from before and after
    /// it can be read together.
    /// </summary>
    static List<(string evt, int level)> Events(TestGame g) => ((RecordingAnalytics)g.Host.Engine.Analytics).Events;

    /// <summary>Presses the popup's button and waits for the reloaded scene.</summary>
    static void PressButton(TestGame g, string name)
    {
        // Kept to recognise the reload: a different Instance means a new scene, and a filled level
        // text means that scene has set itself up.
        var before = g.GM;
        // Once the panel is up.
        var panel = Popup(g).insideBgr.transform;
        Assert.True(g.Host.Until(() => panel.localScale == Vector3.One, 3));
        g.Tap(g.Control(name));
        Assert.True(g.Host.Until(() => GameManager.Instance != before && GameManager.Instance.levelNoText.text != "", 5), "the scene was not reloaded");
        g.Host.Frames(2);
    }

    [Theory]
    // The last free cell filled: the level fails with the standing delay before the popup.
    [InlineData("full board", 10, true, 1.0)]
    // The last move spent: no delay.
    [InlineData("no moves", 1, false, 0.0)]
    // Both at once: the full board is the failure shown, with its delay, and only once.
    [InlineData("both", 1, true, 1.0)]
    public void A_lost_level_shows_the_failure_popup_once_and_leaves_money_and_level_alone(string _, int moves, bool fillBoard, double delay)
    {
        // The one free cell is in column 4, where the plate is dropped below, so that drop fills
        // the board.
        var placed = fillBoard ? FullBoardBut((4, 5)) : new();
        var game = Start(Level(moves: moves, placed: placed, tray: new() { Plate((7, 1)), Plate((8, 1)) }));
        // ShownCount is static, so the test compares against this starting value and not against
        // zero.
        int shown = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(4);
        double dropped = game.Host.Time;

        Assert.True(game.Host.Until(() => ResultPopup.ShownCount > shown, 5));
        double failed = game.Host.Time;
        int made = game.Tray().MadeCount;
        // The board comes to rest after the arrival, and the check waits one more second.
        Assert.InRange(failed - dropped, 1.3, 1.6);
        Assert.False(ResultPopup.LastResult);
        Assert.False(game.Player().canPlay);
        var popup = Popup(game);
        Assert.Equal("ResultPopup", popup.name);
        Assert.False(popup.successArea.activeSelf);
        Assert.True(popup.failArea.activeSelf);
        Assert.Equal("Level 2 Failed", popup.failTitleText.text);
        Assert.Equal(0, popup.EarnedCoins);

        // The sound plays when the popup appears, not when Show is called, so its time measures
        // the delay. For a full board it must come 0.98 to 1.05 seconds after the failure, for
        // spent moves within 0.05.
        Assert.True(game.Host.Until(() => game.Played("fail") > 0, 3));
        Assert.InRange(game.Host.Time - failed, delay - 0.02, delay + 0.05);

        // Longer than the longest delay, so that a second failure, possible when both causes meet,
        // would have time to show itself.
        game.Host.Seconds(4);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.Single(game.Host.Engine.FindAll<ResultPopup>());
        Assert.Equal(1, game.Played("fail"));
        Assert.Equal(0, CurrentGame.money);
        Assert.Equal(LevelNo, GameManager.selectedIndex);
        // No plate follows a decided level (with moves left, one came while the check waited).
        Assert.Equal(made, game.Tray().MadeCount);
        // With 10 moves the second tray plate arrives before the failure is settled, which makes
        // 2; with a single move nothing follows the first, which makes 1.
        Assert.Equal(moves > 1 ? 2 : 1, made);
        if (moves == 1) Assert.Null(game.Tray().CurrentGearBox);
        Assert.DoesNotContain(Events(game), e => e.evt is "level_completed" or "level_failed");

        // The first result stands: a later success changes nothing.
        game.GM.PopMoney(Vector3.Zero);
        // Had this call been accepted, the plate popped just before would be credited and the
        // level would advance; the checks below rule out both.
        ResultPopup.Show(true);
        game.Host.Seconds(2);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.Single(game.Host.Engine.FindAll<ResultPopup>());
        Assert.Equal(0, game.Played("complete"));
        Assert.Equal(0, CurrentGame.money);
        Assert.Equal(LevelNo, GameManager.selectedIndex);
    }

    [Theory]
    [InlineData(7, "14")]
    [InlineData(0, "0")]
    public void A_success_credits_the_money_and_advances_the_level_at_once_and_the_save_survives(int completed, string earned)
    {
        var game = Start(Level());
        game.Host.Frames(2);
        // Each popped plate is worth 2 coins: 7 pops earn 14 and raise the stored 5 to 19, and no
        // pops leave it at 5.
        for (int i = 0; i < completed; i++) game.GM.PopMoney(game.Cell(1, 1).transform.position);
        game.Host.Engine.Prefs.SetInt("money", 5);

        // No frame runs between this call and the checks on money and level, so both must be
        // stored inside Show and not when the popup appears or is left.
        ResultPopup.Show(true);
        var popup = Popup(game);
        Assert.True(popup.successArea.activeSelf);
        Assert.False(popup.failArea.activeSelf);
        Assert.Equal("Level 2 Complete!", popup.successTitleText.text);
        Assert.Equal(Texts.Format("result.earned", earned), popup.earnedText.text);
        Assert.Equal(5 + 2 * completed, CurrentGame.money);
        Assert.Equal(CurrentGame.ShortMoney(5 + 2 * completed), game.GM.moneyText.text);
        Assert.Equal(LevelNo + 1, GameManager.selectedIndex);
        Assert.True(ResultPopup.IsActive);

        // Quitting now loses nothing: a new game on the same save starts the next level with the money.
        var store = game.Host.Engine.Prefs;
        // The save has to be handed over before Start, because starting reads the level and the
        // money from it.
        var again = new TestGame(game.Content);
        again.Host.Engine.Prefs = store;
        again.Start();
        again.Host.Frame();
        Assert.Equal("Level 3", again.GM.levelNoText.text);
        Assert.Equal(CurrentGame.ShortMoney(5 + 2 * completed), again.GM.moneyText.text);
        // Level numbers start at 1 and the list at 0, so level 3 plays entry 2; comparing the
        // Goals object itself proves which entry was used.
        Assert.Same(game.Content.Levels[2].Goals, again.GM.CurrentLevelConf.Goals);
        Assert.Equal(("level_started", 3), Events(again).Last());
    }

    /// <summary>
    /// In the first row the level is already at the limit and stays there, while money goes from 0
    /// to 2. In the second the level takes its last step, and money, one below the limit, gains 2
    /// and stops at int.MaxValue. In the third only the money is at its limit.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, int.MaxValue, 2, "2")]
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue, int.MaxValue, "2.1B")]
    [InlineData(2147483000, int.MaxValue, 2147483001, int.MaxValue, "2.1B")]
    public void Level_and_money_stop_at_their_limits_instead_of_wrapping_round(int level, int money, int nextLevel, int moneyAfter, string shown)
    {
        var game = new TestGame(With(Level(), Level()), level: level).Start();
        game.Host.Frames(2);
        game.GM.PopMoney(game.Cell(1, 1).transform.position);
        // Stored after the pop and before Show, so the success adds its 2 coins to exactly this
        // amount.
        game.Host.Engine.Prefs.SetInt("money", money);

        ResultPopup.Show(true);
        Assert.Equal($"Level {level} Complete!", Popup(game).successTitleText.text);
        Assert.Equal(nextLevel, GameManager.selectedIndex);
        Assert.Equal(moneyAfter, CurrentGame.money);
        Assert.Equal(shown, game.GM.moneyText.text);

        // The next start plays a level (the one the list replays past its end), never level 1 again.
        var again = new TestGame(game.Content);
        again.Host.Engine.Prefs = game.Host.Engine.Prefs;
        again.Start();
        again.Host.Frame();
        Assert.Equal($"Level {nextLevel}", again.GM.levelNoText.text);
        // The level number lies far beyond the list, so LevelEntryIndex maps it to an existing
        // entry; the started game must have used that same entry.
        Assert.Same(game.Content.Levels[GameManager.LevelEntryIndex(nextLevel, game.Content.Levels.Count)].Goals, again.GM.CurrentLevelConf.Goals);
    }

    [Fact]
    public void The_longest_level_title_stays_clear_of_the_controls_beside_it()
    {
        // The title shrinks to its box; the box must leave the level-list control and the money alone.
        var game = new TestGame(With(Level(), Level()), level: int.MaxValue).Start();
        game.Host.Frames(2);
        Assert.Equal($"Level {int.MaxValue}", game.GM.levelNoText.text);
        var title = game.GM.levelNoText.GetComponent<RectTransform>().ScreenRect;
        foreach (var name in new[] { "LevelsButton", "MoneyText", "SettingsButton" })
        {
            var other = game.Host.Engine.FindAll<RectTransform>().Single(r => r.name == name && r.isActiveAndEnabled).ScreenRect;
            // Two boxes are clear of each other when, on at least one axis, their centres are as
            // far apart as half their sizes added together. Boxes 100 and 60 wide need centres 80
            // apart; boxes that only touch pass.
            bool apart = MathF.Abs(title.center.X - other.center.X) >= (title.size.X + other.size.X) / 2
                         || MathF.Abs(title.center.Y - other.center.Y) >= (title.size.Y + other.size.Y) / 2;
            Assert.True(apart, $"the title's box {title} overlaps {name} {other}");
        }
    }

    [Fact]
    public void The_popup_appears_after_its_delay_on_real_time_with_its_sound()
    {
        var game = Start(Level());
        game.Host.Frames(2);
        double now = game.Host.Time;
        // Stops game time before the popup is shown, so whatever moves from here on must run on
        // real time.
        Time.timeScale = 0f;
        ResultPopup.Show(true);
        var popup = Popup(game);
        Assert.Equal(0f, popup.bgr.color.a);
        Assert.Equal(Vector3.Zero, popup.insideBgr.transform.localScale);

        // Game time stands still; the popup runs on real time, one second late.
        game.Host.Frames(57);
        Assert.Equal(0f, popup.bgr.color.a);
        Assert.Equal(Vector3.Zero, popup.insideBgr.transform.localScale);
        Assert.Equal(0, game.Played("complete"));
        // The 57 frames before stop just short of the one-second delay, and these 6 carry the
        // popup past it. The two counts bracket the moment without relying on an exact frame.
        game.Host.Frames(6);
        Assert.Equal(1, game.Played("complete"));
        Assert.True(popup.bgr.color.a > 0f);
        game.Host.Frames(20);
        Assert.Equal(0.86f, popup.bgr.color.a, 3);
        Assert.Equal(Vector3.One, popup.insideBgr.transform.localScale);
        // Proves that game time really did stand still during the whole appearance.
        Assert.Equal(now, game.Host.Time, 6);

        // Hiding clears IsActive at once, but the object stays while the panel shrinks: it is part
        // way after 15 frames and destroyed after 20.
        popup.hideClass();
        Assert.False(ResultPopup.IsActive);
        game.Host.Frames(15);
        Assert.InRange(popup.insideBgr.transform.localScale.X, 0.3f, 0.9f);
        game.Host.Frames(5);
        Assert.True(popup.IsDestroyed);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(true, "NextButton", "level_completed", 3)]
    [InlineData(false, "RetryButton", "level_failed", 2)]
    public void The_button_reports_the_result_and_reloads_into_the_stored_level(bool success, string button, string evt, int next)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        game.Host.Frames(2);
        // Set before Show; without the wait, 30 frames are enough to bring the panel up.
        ResultPopup.appearDelay = 0f;
        ResultPopup.Show(success);
        game.Host.Frames(30);
        Assert.DoesNotContain(Events(game), e => e.evt == evt);

        PressButton(game, button);
        Assert.Single(Events(game), e => e.evt == evt);
        // The event carries the level that was played, although after a success the stored level
        // is already one further.
        Assert.Equal((evt, LevelNo), Events(game).Single(e => e.evt == evt));
        // A success moved the stored level to 3 when it was shown, so the reload starts level 3; a
        // failure left it alone and level 2 starts again.
        Assert.Equal("Level " + next, game.GM.levelNoText.text);
        Assert.False(ResultPopup.IsActive);
        Assert.Empty(game.Host.Engine.FindAll<ResultPopup>());
        Assert.Equal(("level_started", next), Events(game).Last());
        // The new scene plays again.
        Assert.False(GameManager.GameFinished);
        Assert.True(game.Player().canPlay);
    }

    [Theory]
    [InlineData(true, Key.Enter, "level_completed", 3)]
    [InlineData(false, Key.Space, "level_failed", 2)]
    public void Enter_or_Space_presses_the_button_once_the_panel_is_up(bool success, Key key, string evt, int next)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        game.Host.Frames(2);
        var before = game.GM;
        ResultPopup.appearDelay = 1f;
        ResultPopup.Show(success);

        // A key still pressed from play while the popup waits to appear does not skip it.
        game.Press(key);
        game.Host.Frames(10);
        // The early key press must neither report the result nor reload the scene. The same key is
        // pressed again below, once the panel is at full size, and then it does both.
        Assert.DoesNotContain(Events(game), e => e.evt == evt);
        Assert.Same(before, GameManager.Instance);

        var panel = Popup(game).insideBgr.transform;
        Assert.True(game.Host.Until(() => panel.localScale == Vector3.One, 3));
        game.Press(key);
        Assert.True(game.Host.Until(() => GameManager.Instance != before && GameManager.Instance.levelNoText.text != "", 5), "the scene was not reloaded");
        Assert.Equal((evt, LevelNo), Events(game).Single(e => e.evt == evt));
        Assert.Equal("Level " + next, game.GM.levelNoText.text);
    }

    [Fact]
    public void A_level_played_with_the_pointer_from_its_first_plate_to_the_success_popup_and_on_to_the_next()
    {
        // Two goals, met by two full plates from the tray; the first completion alone does not win.
        var level = Level(moves: 5, goals: new() { new(0, 1), new(1, 1) }, tray: new() { Plate((0, 6)), Plate((1, 6)) });
        var game = Start(level);
        game.Ready();
        game.DropInto(0);
        // The next plate comes while the full one still flies to its goal.
        Assert.NotNull(game.Next());
        // A goal without progress may have no entry yet, and GetValueOrDefault reads that as 0
        // instead of throwing.
        Assert.True(game.Host.Until(() => game.GM._goalManager.GoalsDone.GetValueOrDefault(0) == 1, 5));
        Assert.False(GameManager.GameFinished);
        game.DropInto(4);

        Assert.True(game.Host.Until(() => GameManager.GameFinished, 15), "the level was not won");
        Assert.True(ResultPopup.LastResult);
        Assert.Equal(1, game.Played("confetti"));
        Assert.False(game.Player().canPlay);
        var popup = Popup(game);
        Assert.Equal("Level 2 Complete!", popup.successTitleText.text);
        // Two completed plates at 2 coins each.
        Assert.Equal(Texts.Format("result.earned", 4), popup.earnedText.text);
        Assert.Equal(4, CurrentGame.money);
        Assert.Equal("4", game.GM.moneyText.text);
        Assert.Equal(LevelNo + 1, GameManager.selectedIndex);
        // The level is finished before the popup appears, so its sound has to be waited for and
        // cannot be checked straight away.
        Assert.True(game.Host.Until(() => game.Played("complete") == 1, 2));
        Assert.Equal(0, game.Played("fail"));

        PressButton(game, "NextButton");
        Assert.Single(Events(game), e => e.evt == "level_completed");
        Assert.Contains(("level_completed", LevelNo), Events(game));
        Assert.Equal("Level 3", game.GM.levelNoText.text);

        var again = new TestGame(game.Content);
        // The second game shares only the content and the save, so the level and the coins it
        // shows must have come from the save.
        again.Host.Engine.Prefs = game.Host.Engine.Prefs;
        again.Start();
        again.Host.Frame();
        Assert.Equal("Level 3", again.GM.levelNoText.text);
        Assert.Equal("4", again.GM.moneyText.text);
    }

    [Fact]
    public void A_level_won_through_a_transfer_chain_played_with_the_pointer()
    {
        // One goal: a full plate of colour 0. Three gears wait on the board, three more come from the tray.
        var level = Level(moves: 5, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 3)) });
        var game = Start(level);
        game.Ready();
        // The plate lands in the column of the waiting gears, and 3 + 3 makes the full plate of 6
        // that the goal asks for.
        game.DropInto(0);

        Assert.True(game.Host.Until(() => GameManager.GameFinished, 15), "the level was not won");
        Assert.True(ResultPopup.LastResult);
        Assert.Equal(1, game.Played("confetti"));
        var popup = Popup(game);
        Assert.Equal("Level 2 Complete!", popup.successTitleText.text);
        Assert.Equal(Texts.Format("result.earned", 2), popup.earnedText.text);
        Assert.Equal(2, CurrentGame.money);
        Assert.Equal(LevelNo + 1, GameManager.selectedIndex);
        Assert.False(game.Player().canPlay);

        game.Host.Seconds(2);
        PressButton(game, "NextButton");
        Assert.Contains(("level_completed", LevelNo), Events(game));
        Assert.Equal("Level 3", game.GM.levelNoText.text);

        var again = new TestGame(game.Content);
        again.Host.Engine.Prefs = game.Host.Engine.Prefs;
        again.Start();
        again.Host.Frame();
        Assert.Equal("Level 3", again.GM.levelNoText.text);
        Assert.Equal("2", again.GM.moneyText.text);
    }

    [Fact]
    public void The_coin_counter_rises_with_each_popped_plate_and_the_win_credits_those_coins_once()
    {
        // Each waiting plate holds 5 of its colour and lacks one gear, so the first tray plate
        // completes column 0 and the second completes column 4.
        var game = Start(Level(moves: 10, placed: new() { At(0, 0, 0, 5), At(4, 0, 1, 5) },
            tray: new() { Plate((0, 1)), Plate((1, 1)), Plate((2, 1)) }));
        // Written after the start, so the counter still shows the old amount until ShowMoney reads
        // the save again.
        game.Host.Engine.Prefs.SetInt(CurrentGame.MoneyKey, 40);
        game.GM.ShowMoney();
        game.Ready();
        Assert.Equal("40", game.GM.moneyText.text);
        game.DropInto(0);
        // PoppedMoneyAmount holds the coins earned in this level. The counter shows them on top of
        // the save: 40 + 2 now, 40 + 4 after the second plate.
        Assert.True(game.Host.Until(() => game.GM.PoppedMoneyAmount == 2, 10));
        Assert.Equal("42", game.GM.moneyText.text);
        // Not in the save until the win.
        Assert.Equal(40, CurrentGame.money);
        game.Next();
        game.DropInto(4);
        Assert.True(game.Host.Until(() => game.GM.PoppedMoneyAmount == 4, 10));
        Assert.Equal("44", game.GM.moneyText.text);

        // With the development keys on, A wins the level at once, whatever its goals.
        game.Host.Engine.DevKeys = true;
        game.Press(Key.A);
        Assert.True(game.Host.Until(() => game.Host.Engine.FindAll<ResultPopup>().Any(), 5));
        game.Host.Seconds(1.5);
        // The save takes the 4 coins once, 40 + 4. Crediting them twice would store 48, and a
        // counter that still added the popped coins to the new save would show 48.
        Assert.Equal(44, CurrentGame.money);
        Assert.Equal("44", game.GM.moneyText.text);
    }
}
