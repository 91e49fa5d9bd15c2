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
        // The goal cards fly in first; the caption and the hand wait for them.
        Assert.False(FTUE.IntroOver);
        Assert.False(ftue.CaptionPanel.activeInHierarchy);
        Assert.Equal(0f, ftue.Hand.color.a);
        Assert.True(game.Host.Until(() => FTUE.IntroOver, 5));
        game.Host.Frame();

        var captions = new List<string>();
        foreach (var (step, column) in new[] { (0, 2), (1, 1), (2, 3) })
        {
            Assert.Equal(step, ftue.Count);
            Assert.Equal(column, ftue.GetCurrentColumn());
            // On the cell the drop will fill: the column's row 0 on an empty board.
            var cell = game.Cell(column, 0).transform.position;
            Assert.Equal(cell.X, ftue.GetPosition(step).X, 4);
            Assert.Equal(cell.Z, ftue.GetPosition(step).Z, 4);
            Assert.InRange(ftue.GetPosition(step).Y, cell.Y, cell.Y + 0.3f);
            Assert.True(ftue.CaptionPanel.activeInHierarchy);
            captions.Add(ftue.Caption.text);
            game.Host.Seconds(0.35);
            // "DROP HERE" stands over the same column, no wider than it, and away from the cell the ghost shows on.
            var label = ftue.Label.position;
            Assert.Equal(cell.X, label.X, 3);
            Assert.True(MathF.Abs(label.Z - cell.Z) >= 0.9f * GearSort.Content.GameScene.CellSize, "the words cover the landing cell");
            Assert.InRange(ftue.CircleText.maxWidth, 0.5f, GearSort.Content.GameScene.CellSize);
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
        // One caption a step, each its own: where to drop, what completes a plate, what wins.
        Assert.Equal(3, captions.Distinct().Count());
        Assert.Contains("column", captions[0]);
        Assert.Contains("Six gears", captions[1]);
        Assert.Contains("win", captions[2]);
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
    public void The_circle_pulses_only_at_rest_and_stays_readable_and_the_hand_leads_from_the_plate_to_the_column()
    {
        var game = Game(level: 1, ftueDone: false);
        var ftue = game.GM.ftue;
        var host = game.Host;
        Assert.Equal(1f, ftue.Circle.color.a);
        host.Seconds(0.2);
        Assert.False(ftue.IsMarkerAtRest);
        Assert.Equal(1f, ftue.Circle.color.a);

        // At rest: down to half over 0.3 s, back over the next 0.3 s, circle and text together.
        host.Until(() => ftue.IsMarkerAtRest);
        var alphas = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            alphas.Add(ftue.Circle.color.a);
            Assert.Equal(ftue.Circle.color.a, ftue.CircleText.color.a, 3);
        }
        Assert.Equal(FTUE.PulseLowAlpha, alphas.Take(20).Min(), 2);
        Assert.Equal(1f, alphas.Skip(20).Max(), 2);

        // The hand: from beside the tray's plate (never over it) towards the step's column, again and again.
        ftue.done = true;
        host.Until(() => ftue.Count == 1 && ftue.IsMarkerAtRest);
        var (from, to) = ftue.HandPath();
        var cam = Camera.main;
        float scale = ftue.HandCanvas.scaleFactor;
        var origin = ftue.Hand.transform.parent.position;
        float Design(float screenX) => (screenX - origin.X) / scale;
        Assert.Equal(Design(cam.WorldToScreenPoint(game.GM.gearTable.ServePoint.position).X) + FTUE.HandOffset.X, from.X, 1);
        Assert.Equal(Design(cam.WorldToScreenPoint(game.Cell(1, 0).transform.position).X) + FTUE.HandOffset.X, to.X, 1);
        Assert.True(to.Y > from.Y, "the hand heads towards the board");
        bool atStart = false, atEnd = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Frame();
            var p = new Vector2(ftue.Hand.transform.localPosition.X, ftue.Hand.transform.localPosition.Y);
            atStart |= Vector2.Distance(p, from) < 1f;
            atEnd |= Vector2.Distance(p, to) < 1f;
        }
        Assert.True(atStart && atEnd);
        // Where it starts, the hand keeps clear of the plate's centre.
        var (_, hs) = ftue.Hand.rect.ScreenRect;
        var plate = cam.WorldToScreenPoint(game.GM.gearTable.ServePoint.position);
        var handAtStart = new Vector2(origin.X + from.X * scale, origin.Y + from.Y * scale);
        // The whole of the hand's picture keeps clear of the plate's disc.
        float plateRadius = MathF.Abs(cam.WorldToScreenPoint(game.GM.gearTable.ServePoint.position + new Vector3(0.55f * game.GM.gearTable.CurrentGearBox.transform.lossyScale.X, 0, 0)).X - plate.X);
        var nearest = new Vector2(Math.Clamp(plate.X, handAtStart.X - hs.X / 2, handAtStart.X + hs.X / 2), Math.Clamp(plate.Y, handAtStart.Y - hs.Y / 2, handAtStart.Y + hs.Y / 2));
        Assert.True(Vector2.Distance(nearest, new Vector2(plate.X, plate.Y)) > plateRadius, "the hand covers the plate");
        // While the player holds the plate, the hand is not drawn at all.
        game.GM._GearPlayer.clickStarted = true;
        host.Frame();
        Assert.False(ftue.Hand.enabled);
        game.GM._GearPlayer.clickStarted = false;
        host.Frame();
        Assert.True(ftue.Hand.enabled);
    }

    /// <summary>
    /// Beside the board the tray stands near the window's foot, and the hand set below the plate ran out of the
    /// window, its fingertip all that showed: it is lifted to show as much as in a tall one, its wrist at most a little out.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 700)]
    public void The_hand_stands_whole_in_the_window_on_its_way_from_the_plate(int w, int h)
    {
        var game = new TestGame(With(Level(), Level(), Level()), level: 1, width: w, height: h).Start();
        var ftue = game.GM.ftue;
        game.Host.Until(() => FTUE.IntroOver && ftue.IsMarkerAtRest);
        var (from, to) = ftue.HandPath();
        float half = ftue.Hand.rect!.size.Y / 2f;
        float top = ftue.HandCanvas.GetComponent<RectTransform>()!.size.Y;
        Assert.True(from.Y - half >= -FTUE.WristOut - 0.5f, $"{w}x{h}: the hand's foot at {from.Y - half:0.0}, under the window's");
        Assert.True(to.Y + half <= top, $"{w}x{h}: the hand's top at {to.Y + half:0.0}, over the window's {top:0}");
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
