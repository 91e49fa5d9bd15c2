/*
 * Plays a small level to a win or a loss with the pointer and checks what the player can do from
 * there. Each test starts a level, drops the deciding plate and, where a button is needed, waits
 * through Shown until the result panel is at full size. The reload that a choice causes is seen as
 * a new GameManager.Instance, and the recorded analytics events tell whether the result was
 * reported, and how often.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>The choices after a result: Next, Replay and Journey after a win; Journey after a loss; no plate offered once it is won.</summary>
public class ResultChoicesTests
{
    static List<(string evt, int level)> Events(TestGame g) => ((RecordingAnalytics)g.Host.Engine.Analytics).Events;

    // Three orange gears wait at (0, 0); the first tray plate completes them in column 1, which meets the goal.
    static LevelConf Winnable() => Level(moves: 5, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 3)), Plate((1, 1)) });

    /// <summary>
    /// Waits for full size because the panel grows from nothing after a delay, and its buttons are
    /// tapped right afterwards.
    /// </summary>
    static ResultPopup Shown(TestGame g)
    {
        Assert.True(g.Host.Until(() => ResultPopup.Open != null && ResultPopup.Open.insideBgr.transform.localScale == Vector3.One, 10));
        return ResultPopup.Open;
    }

    [Fact]
    public void No_plate_is_offered_between_the_last_goal_met_and_the_win()
    {
        var game = Start(Winnable());
        game.Ready();
        // Counted before the drop, so the equal count at the end proves that the second tray plate
        // was never made.
        int made = game.Tray().MadeCount;
        game.DropInto(1);
        int shown = ResultPopup.ShownCount;
        // The frame limit ends the loop even if no result comes, and the checks after it then
        // decide.
        for (int frame = 0; frame < 600 && ResultPopup.ShownCount == shown; frame++)
        {
            game.Host.Frame();
            Assert.Null(game.Tray().CurrentGearBox);
        }
        Assert.True(ResultPopup.LastResult);
        Assert.Equal(made, game.Tray().MadeCount);
    }

    [Fact]
    public void Replay_after_a_win_plays_the_same_level_again_and_keeps_the_win()
    {
        var game = Start(Winnable());
        game.Ready();
        game.DropInto(1);
        var popup = Shown(game);
        Assert.Equal(new[] { "NextButton", "ReplayButton", "WinJourneyButton" }, new[] { popup.nextButton, popup.replayButton, popup.winJourneyButton }.Select(b => b.name));
        var before = game.GM;
        game.Tap(popup.replayButton);
        Assert.True(game.Host.Until(() => GameManager.Instance != before && !SceneTransition.Busy, 5));
        // The win has already moved the highest level to LevelNo + 1, so the replay must carry its
        // own level number and not take the stored one.
        Assert.Equal(LevelNo, game.GM.PlayedLevel);
        Assert.True(Progress.IsWon(game.Host.Engine.Prefs, LevelNo));
        Assert.Equal(LevelNo + 1, Progress.HighestReached(game.Host.Engine.Prefs));
        Assert.Single(Events(game), e => e == ("level_completed", LevelNo));
    }

    [Fact]
    public void Journey_from_a_loss_opens_the_level_list_over_it_closing_comes_back_and_a_level_chosen_leaves_with_the_loss_reported()
    {
        // The only move drops a gear of colour 0 while the goal wants colour 8, so the level is
        // lost for lack of moves.
        var game = Start(Level(moves: 1, goals: new() { new(8, 1) }, tray: new() { Plate((0, 1)) }));
        game.Ready();
        game.DropInto(2);
        var popup = Shown(game);
        game.Tap(popup.journeyButton);
        game.Host.Seconds(0.5);
        var list = game.Host.Engine.Find<LevelSelector>();
        Assert.NotNull(list);
        Assert.True(list.GetComponent<Canvas>().sortingOrder > popup.GetComponent<Canvas>().sortingOrder);
        Assert.True(list.GetComponent<FocusNavigator>().IsTop());
        // Enter is the list's now, not the popup's.
        var before = game.GM;

        game.Press(Key.Escape);
        game.Host.Seconds(0.5);
        Assert.Null(game.Host.Engine.Find<LevelSelector>());
        Assert.Same(popup, ResultPopup.Open);
        Assert.True(GameFinished);
        // Looking at the list reports nothing; the loss is reported once, when a chosen level
        // leaves the result.
        Assert.DoesNotContain(Events(game), e => e.evt == "level_failed");

        game.Tap(popup.journeyButton);
        game.Host.Seconds(0.5);
        var first = game.Host.Engine.Find<LevelSelector>().items.First(i => i.State != LevelSelectorItem.Mark.Locked);
        game.Tap(first.GetComponent<Button>());
        Assert.True(game.Host.Until(() => GameManager.Instance != before && !SceneTransition.Busy, 5));
        Assert.Equal(1, game.GM.PlayedLevel);
        Assert.Single(Events(game), e => e == ("level_failed", LevelNo));
    }
}
