using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;
using GearSort.Views;

namespace GearSort.Tests;

/// <summary>Stone cells and a level's own board, on the live game: drops, falls, the loss and the search.</summary>
public class StoneTests
{
    static LevelConf OnBoard(int columns, int rows, List<(int x, int y)> stones, List<PrePlacedPlate> placed = null, List<PresetPlate> tray = null)
    {
        var level = Level(moves: 30, placed: placed, tray: tray, colours: new() { 0, 1, 2, 3, 4, 5, 6 });
        level.Grid = (columns, rows);
        level.Blocked = stones;
        return level;
    }

    static (int x, int y) P(int x, int y) => (x, y);

    [Fact]
    public void The_level_brings_its_board_and_its_stones_hold_no_plate()
    {
        var game = Start(OnBoard(7, 8, new() { P(3, 2) }, placed: new() { new((3, 2), Plate((1, 2))) }));
        game.Host.Seconds(1.0);
        var gm = game.GM;
        Assert.Equal(new Vector2(7, 8), gm.gridLevels);
        Assert.Equal(56, gm.gridNodes.Count);
        var stone = game.Cell(3, 2);
        Assert.True(stone.Blocked);
        Assert.Equal(1, gm.gridNodes.Count(n => n.Blocked));
        // A plate set on a stone stays off the board, as one set outside the grid does.
        Assert.Null(stone.assignedGearBox);
        // The stone is never lit, even in a lit column.
        game.Player().HighlightColumn(true, 3);
        Assert.Equal(CellLight.None, stone.Light);
        Assert.Equal(CellLight.Lit, game.Cell(3, 3).Light);
    }

    /// <summary>Where a drop lands, column 0 of a 4 x 5 board: stones and plates as given ("x,y" each), the row it lands in or -1.</summary>
    [Theory]
    [InlineData("", "", 0)]
    [InlineData("0,2", "", 3)]
    // Free cells under a stone are out of reach: the drop stops on the stone.
    [InlineData("0,2", "0,0", 3)]
    [InlineData("0,1 0,3", "", 4)]
    [InlineData("0,2", "0,3 0,4", -1)]
    [InlineData("0,4", "", -1)]
    // A plate standing over an empty cell with no stone below keeps the old rule: the lowest free cell.
    [InlineData("", "0,2", 0)]
    public void A_drop_lands_on_the_lowest_free_cell_above_the_highest_stone(string stones, string plates, int row)
    {
        static List<(int x, int y)> Cells(string s) =>
            s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).ToList();
        // Each plate of its own colour, so none passes gears to another.
        var placed = Cells(plates).Select((c, i) => new PrePlacedPlate(c, Plate((i + 1, 1)))).ToList();
        var game = Start(OnBoard(4, 5, Cells(stones), placed));
        game.Host.Seconds(1.0);
        var gm = game.GM;
        Assert.Equal(row, gm.LandingCell(0) is { } cell ? (int)cell.gridPos.Y : -1);
        Assert.Equal(row, TurnModel.Capture(gm).LandingCell(0) is var i and >= 0 ? (int)gm.gridNodes[i].gridPos.Y : -1);
    }

    [Fact]
    public void A_fall_stops_on_a_stone()
    {
        // Column 1: a stone at row 1, the cell under it free; the plate at row 2 empties into the dropped one, and
        // the plate above it falls to row 2, onto the stone, not past it.
        var game = Start(OnBoard(4, 5, new() { P(1, 1) }, placed: new()
        {
            new((1, 2), Plate((0, 4))), new((1, 3), Plate((3, 2))),
            new((2, 0), Plate((5, 1))), new((2, 1), Plate((6, 1))),
        }, tray: new() { Plate((0, 2)) }));
        game.Ready();
        game.DropInto(2);
        Assert.True(game.Host.Until(() => PlayAids.BoardSettled(game.GM) && game.Cell(2, 2).assignedGearBox == null, 10));
        Assert.Equal(new List<(int, int)> { (3, 2) }, game.Cell(1, 2).assignedGearBox?.GetColorIDs());
        Assert.Null(game.Cell(1, 3).assignedGearBox);
        Assert.Null(game.Cell(1, 1).assignedGearBox);
        Assert.Null(game.Cell(1, 0).assignedGearBox);
    }

    [Fact]
    public void A_board_full_up_to_its_stones_is_lost_for_want_of_room_though_cells_under_them_are_free()
    {
        // Every column's only reachable cell holds a plate of its own colour; rows 0 to 2 are free and out of reach.
        var game = Start(OnBoard(4, 5, Enumerable.Range(0, 4).Select(x => P(x, 3)).ToList(),
            placed: Enumerable.Range(0, 4).Select(x => new PrePlacedPlate((x, 4), Plate((x + 1, 2)))).ToList()));
        Assert.True(game.Host.Until(() => GameFinished, 5), "the level did not end");
        Assert.True(game.GM.NoRoom);
        Assert.Equal(LossReason.NoRoom, game.GM.LastLoss);
    }

    [Fact]
    public void The_snapshot_shows_a_stone_as_a_cell_without_gears_so_no_chain_passes_through_it()
    {
        // A plate between a stone and a plate it shares nothing with: the search finds no move at all.
        var game = Start(OnBoard(4, 5, new() { P(1, 0) }, placed: new() { new((0, 0), Plate((2, 3))), new((0, 1), Plate((4, 2))) }));
        game.Host.Seconds(1.0);
        var snapshot = TableModel.Generate(game.GM.gridNodes);
        Assert.Empty(snapshot.GetNodeByGridPos(new Vector2(1, 0)).AllEntries);
        Assert.Null(MoveSearch.Search(snapshot, new Vector2(0, 0)).Best);
    }
}
