/*
 * Exercises the cells of the board: how a column closes up when a plate is destroyed, and how a
 * cell shows its selection. Each gravity test destroys a plate through its cell, lets simulated
 * time pass and checks which cell now owns which plate. Row 0 is the bottom, and plates move
 * towards it.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Pieces;

public class GridNodeTests
{
    static TestGame Column()
    {
        // Three plates of colours that never match, stacked in column 1.
        var level = Level(placed: new()
        {
            new((1, 0), Plate((0, 1))),
            new((1, 1), Plate((1, 1))),
            new((1, 2), Plate((2, 1))),
        });
        // The second of simulated time lets the plates settle, so that later movement comes only
        // from the plate a test removes.
        var game = new TestGame(With(level)).Start();
        game.Host.Seconds(1);
        return game;
    }

    [Fact]
    public void Removing_the_bottom_plate_drops_the_column_one_row_each()
    {
        var game = Column();
        var middle = game.Cell(1, 1).assignedGearBox;
        var top = game.Cell(1, 2).assignedGearBox;
        GameObject.Destroy(game.Cell(1, 0).assignedGearBox.gameObject);
        // The cell reads as empty straight after Destroy, before another frame has run.
        Assert.True(game.Cell(1, 0).assignedGearBox == null);
        game.Host.Seconds(1.5);

        Assert.Same(middle, game.Cell(1, 0).assignedGearBox);
        Assert.Same(top, game.Cell(1, 1).assignedGearBox);
        Assert.True(game.Cell(1, 2).assignedGearBox == null);
        // A plate at rest sits 0.3 above its cell. It also becomes a child of that cell, which is
        // checked next.
        var expected = game.Cell(1, 0).transform.position + new Vector3(0, 0.3f, 0);
        Assert.True(Vector3.Distance(expected, middle.transform.position) < 1e-3f);
        Assert.Same(game.Cell(1, 0).transform, middle.transform.parent);
        // The count of moving plates must return to zero, or the board would still look busy.
        Assert.Equal(0, game.GM.IsMoving);
    }

    [Fact]
    public void A_freed_top_cell_or_one_with_nothing_above_moves_nothing()
    {
        var game = Column();
        var bottom = game.Cell(1, 0).assignedGearBox;
        // Row 2 holds the highest plate, so freeing it leaves nothing to fall and the rows below
        // keep theirs.
        GameObject.Destroy(game.Cell(1, 2).assignedGearBox.gameObject);
        game.Host.Seconds(1);
        Assert.Same(bottom, game.Cell(1, 0).assignedGearBox);
        Assert.NotNull(game.Cell(1, 1).assignedGearBox);
        Assert.True(game.Cell(1, 2).assignedGearBox == null);
    }

    [Fact]
    public void A_plate_still_moving_in_is_taken_at_once_by_the_cell_below()
    {
        var game = new TestGame(With(Level(placed: new() { new((0, 0), Plate((0, 1))), new((0, 1), Plate((1, 1))) }))).Start();
        // This is the precondition of the test: five frames in, the plate has not yet reached its
        // first cell.
        game.Host.Frames(5);
        var upper = game.Cell(0, 1).assignedGearBox;
        Assert.True(upper.isMoving);
        GameObject.Destroy(game.Cell(0, 0).assignedGearBox.gameObject);
        // Two frames are too few for the plate to finish its first move, so the lower cell must
        // have claimed it in flight.
        game.Host.Frames(2);
        Assert.Same(upper, game.Cell(0, 0).assignedGearBox);
        game.Host.Seconds(1);
        var expected = game.Cell(0, 0).transform.position + new Vector3(0, 0.3f, 0);
        Assert.True(Vector3.Distance(expected, upper.transform.position) < 1e-3f);
    }

    [Fact]
    public void Highlight_follows_the_last_selection()
    {
        var game = new TestGame(With(Level())).Start();
        game.Host.Frame();
        var cell = game.Cell(2, 3);
        cell.ToggleSelection(true);
        Assert.True(cell.highlight.enabled);
        // Switching off and on with no frame between must leave the highlight on; an earlier
        // switch-off may not win later.
        cell.ToggleSelection(false);
        cell.ToggleSelection(true);
        Assert.True(cell.IsSelected && cell.highlight.enabled);
        cell.ToggleSelection(false);
        Assert.False(cell.highlight.enabled);
    }
}
