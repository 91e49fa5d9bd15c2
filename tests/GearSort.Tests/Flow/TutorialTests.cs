using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.Flow.FlowSupport;

namespace GearSort.Tests.Flow;

public class TutorialTests
{
    static TestGame Game(int level, bool ftueDone)
    {
        var game = new TestGame(With(Level(), Level(), Level()), level: level, ftueDone: ftueDone).Start();
        game.Host.Frame();
        return game;
    }

    static float ColumnX(TestGame game, int column) => game.Cell(column, 0).transform.position.X;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_one_always_runs_the_three_steps_over_the_content_columns(bool doneBefore)
    {
        var game = Game(level: 1, ftueDone: doneBefore);
        var ftue = game.GM.ftue;
        Assert.NotNull(ftue);
        Assert.False(FTUE.FtueDone);
        Assert.True(ftue.FtueCanvas.activeSelf);
        Assert.True(ftue.Marker.activeSelf);
        Assert.Equal(new[] { 2, 1, 3 }, ftue.Column);

        var serve = ftue.servePostion.position;
        foreach (var (step, column) in new[] { (0, 2), (1, 1), (2, 3) })
        {
            Assert.Equal(step, ftue.Count);
            Assert.Equal(column, ftue.GetCurrentColumn());
            Assert.Equal(new Vector3(ColumnX(game, column), serve.Y, serve.Z), ftue.GetPosition(step));
            game.Host.Seconds(0.35);
            Assert.True(ftue.IsMarkerAtRest);
            Assert.Equal(ftue.GetPosition(step), ftue.Marker.transform.position);
            // Waiting for the drop: nothing advances by itself.
            game.Host.Seconds(1);
            Assert.Equal(step, ftue.Count);
            ftue.done = true;
            game.Host.Frame();
            Assert.False(ftue.done);
        }

        Assert.Equal(3, ftue.Count);
        Assert.True(FTUE.FtueDone);
        Assert.Equal(1, game.Host.Engine.Prefs.GetInt("FtueDone"));
        Assert.False(ftue.Marker.activeSelf);
        Assert.False(ftue.FtueCanvas.activeSelf);
    }

    [Fact]
    public void Any_other_level_marks_the_tutorial_done_and_shows_nothing()
    {
        var game = Game(level: 2, ftueDone: false);
        var ftue = game.GM.ftue;
        Assert.True(FTUE.FtueDone);
        Assert.False(ftue.FtueCanvas.activeSelf);
        Assert.False(ftue.Marker.activeSelf);
        game.Host.Seconds(2);
        Assert.Equal(0, ftue.Count);
    }

    [Fact]
    public void A_drop_accepted_while_the_marker_moves_counts_and_the_next_step_follows()
    {
        var game = Game(level: 1, ftueDone: false);
        var ftue = game.GM.ftue;
        game.Host.Frames(3);
        Assert.False(ftue.IsMarkerAtRest);
        ftue.done = true;
        game.Host.Frame();
        Assert.Equal(1, ftue.Count);
        game.Host.Seconds(0.35);
        Assert.Equal(ftue.GetPosition(1), ftue.Marker.transform.position);
    }

    [Fact]
    public void The_circle_pulses_only_at_rest_and_the_hand_swings_across_the_tray()
    {
        var game = Game(level: 1, ftueDone: false);
        var ftue = game.GM.ftue;
        var host = game.Host;
        Assert.Equal(1f, ftue.Circle.color.a);
        host.Seconds(0.2);
        Assert.False(ftue.IsMarkerAtRest);
        Assert.Equal(1f, ftue.Circle.color.a);

        // At rest: out to nothing over 0.3 s, back over the next 0.3 s, circle and text together.
        host.Until(() => ftue.IsMarkerAtRest);
        var alphas = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            alphas.Add(ftue.Circle.color.a);
            Assert.Equal(ftue.Circle.color.a, ftue.CircleText.color.a, 3);
        }
        Assert.Equal(0f, alphas.Take(20).Min(), 2);
        Assert.Equal(1f, alphas.Skip(20).Max(), 2);

        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Frame();
            low = Math.Min(low, ftue.Hand.transform.localPosition.X);
            high = Math.Max(high, ftue.Hand.transform.localPosition.X);
        }
        Assert.Equal(-140f, low, 1);
        Assert.Equal(200f, high, 1);
    }

    [Fact]
    public void The_drag_hint_shows_while_the_player_is_not_touching_until_the_tutorial_ends()
    {
        var game = Game(level: 1, ftueDone: false);
        var player = Placement(game);
        var ftue = game.GM.ftue;
        game.Host.Frame();
        Assert.True(ftue.DragToMoveCanvas.activeSelf);
        player.clickStarted = true;
        game.Host.Frame();
        Assert.False(ftue.DragToMoveCanvas.activeSelf);
        player.clickStarted = false;
        game.Host.Frame();
        Assert.True(ftue.DragToMoveCanvas.activeSelf);

        for (int i = 0; i < 3; i++) { ftue.done = true; game.Host.Frames(2); }
        Assert.True(FTUE.FtueDone);
        // The hint lives in the tutorial's overlay, which is gone now.
        Assert.False(ftue.DragToMoveCanvas.activeInHierarchy);
        player.clickStarted = true;
        game.Host.Frame();
        Assert.True(ftue.DragToMoveCanvas.activeSelf);
    }
}
