/*
 * Plays the tutorial's level and the one after it by dropping plates with the pointer, and checks
 * the tutorial's step, the move count and the board after each drop. Start gives both levels the
 * same board, so a difference in behaviour comes from the level number. Ready waits for a plate to
 * be served and Next moves on to the following one, so each round begins with a plate in the tray.
 */
using GearSort.Tests.Play;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>The tutorial as the player meets it: through the pointer, with the tray's plates.</summary>
public class TutorialPlayTests
{
    // Single gears of different colours: nothing on the board reacts, so every drop is just a drop.
    static TestGame Start(int level, bool ftueDone)
    {
        var tray = Enumerable.Range(0, 6).Select(c => Plate((c, 1))).ToList();
        var conf = Level(moves: 20, tray: tray, colours: new() { 0, 1, 2, 3, 4, 5 });
        return new TestGame(With(conf, conf), level: level, ftueDone: ftueDone).Start();
    }

    [Fact]
    public void Wrong_columns_are_refused_without_a_move_the_marked_ones_advance_and_the_third_ends_it()
    {
        // Starts with the tutorial stored as done, yet the loop expects it to be undone on level
        // 1: the level decides, not the stored flag.
        var game = Start(level: 1, ftueDone: true);
        var ftue = game.GM.ftue;
        int moves = 20;
        // Each pair is the marked column and one that must be refused.
        foreach (var (column, wrong) in new[] { (2, 0), (1, 4), (3, 0) })
        {
            var plate = game.Ready();
            Assert.Equal(column, ftue.GetCurrentColumn());
            Assert.False(FTUE.FtueDone);
            int step = ftue.Count;

            game.DropInto(wrong);
            game.Host.Seconds(0.3);
            // A refused drop leaves everything as it was: the same plate in the tray, the same
            // moves and step, and an empty cell.
            Assert.Same(plate, game.Tray().CurrentGearBox);
            Assert.Equal(moves, game.GM.MoveCount);
            Assert.Equal(step, ftue.Count);
            Assert.Null(game.Cell(wrong, 0).assignedGearBox);

            game.DropInto(column);
            moves--;
            Assert.Same(plate, game.Cell(column, 0).assignedGearBox);
            Assert.Equal(moves, game.GM.MoveCount);
            // The plate and the move are checked at once, but the step only after a further frame.
            game.Host.Frame();
            Assert.Equal(step + 1, ftue.Count);
            game.Next();
        }

        Assert.True(FTUE.FtueDone);
        Assert.False(ftue.Marker.activeSelf);
        Assert.False(ftue.FtueCanvas.activeSelf);
        // Free play from here: any column takes the plate.
        var fourth = game.Tray().CurrentGearBox;
        game.DropInto(0);
        Assert.Same(fourth, game.Cell(0, 0).assignedGearBox);
        // Three accepted drops leave 17 of the 20 moves, and this one makes 16.
        Assert.Equal(moves - 1, game.GM.MoveCount);
    }

    [Fact]
    public void Level_two_is_never_restricted_even_with_the_tutorial_unfinished()
    {
        var game = Start(level: 2, ftueDone: false);
        var plate = game.Ready();
        Assert.True(FTUE.FtueDone);
        game.DropInto(0);
        Assert.Same(plate, game.Cell(0, 0).assignedGearBox);
        Assert.Equal(19, game.GM.MoveCount);
    }

    [Fact]
    public void The_drag_hint_hides_while_the_pointer_is_down()
    {
        var game = Start(level: 1, ftueDone: false);
        game.Ready();
        var hint = game.GM.ftue.DragToMoveCanvas;
        Assert.True(hint.activeSelf);
        // Presses on the served plate and stays down over column 4, so the hint is read in
        // mid-drag.
        game.Hold(game.ServeScreen(), game.OverColumn(4));
        Assert.False(hint.activeSelf);
        game.Host.Release(game.OverColumn(4));
        game.Host.Frames(2);
        Assert.True(hint.activeSelf);
    }
}
