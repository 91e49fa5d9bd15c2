/*
 * Checks the board model that the search tests build on: making a table from cells, playing a
 * move, clearing full cells, copying, comparing, looking up by position, and linking moves into
 * chains. Most boards come from Boards.Grid and are read back with Boards.Describe, so contents
 * are compared as text in which the order of runs counts. A cell has room for six gears, and the
 * expected amounts follow from that.
 */
using System.Numerics;
using static GearSort.GameManager;

namespace GearSort.Tests.Search;

public class TableModelTests
{
    [Fact]
    public void FromCellsKeepsTheOrderOfCellsAndRunsAndCountsFreeSpace()
    {
        // The cells are listed out of x order on purpose, so a table that sorted them would fail.
        // A null run list must give an empty cell, just as an empty list does.
        var table = TableModel.FromCells(new (Vector2, IReadOnlyList<(int, int)>)[]
        {
            (new Vector2(1, 0), new List<(int, int)> { (0, 2), (4, 3) }),
            (new Vector2(0, 0), new List<(int, int)>()),
            (new Vector2(2, 0), null),
        });

        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(2, 0) }, table.AllNodes.Select(n => n.GridPos));
        Assert.Equal("0x2 4x3", Boards.Describe(table.AllNodes[0]));
        // Two gears of colour 0 and three of colour 4 leave 6 - 5 = 1 place; colour 0 counts like
        // the others.
        Assert.Equal(1, table.AllNodes[0].EmptySpace);
        Assert.Empty(table.AllNodes[1].AllEntries);
        Assert.Equal(6, table.AllNodes[1].EmptySpace);
        Assert.Equal(6, table.AllNodes[2].EmptySpace);
    }

    [Theory]
    // As many as fit move; the rest stays behind.
    [InlineData("1x4", "1x1 3x3", "1x2", "1x3 3x3")]
    // All of them fit: the colour leaves the source.
    [InlineData("1x2", "1x3", "", "1x5")]
    [InlineData("1x2 5x1", "2x1 1x3", "5x1", "2x1 1x5")]
    // A destination without room takes nothing.
    [InlineData("1x2", "1x3 2x3", "1x2", "1x3 2x3")]
    // A move whose colour is missing on either side changes nothing.
    [InlineData("2x2", "1x3", "2x2", "1x3")]
    [InlineData("1x2", "2x3", "1x2", "2x3")]
    public void PlayMovesAsManyGearsOfTheColourAsFit(string source, string destination, string sourceAfter, string destinationAfter)
    {
        var table = Boards.Grid(2, 1, ("0,0", source), ("1,0", destination));
        // The amount moved is the smaller of what the source holds and what the destination has
        // free. In the first case the destination holds 1 + 3 = 4, so 2 of the 4 gears move and 2
        // stay.
        table.Play(new Move(new Vector2(0, 0), new Vector2(1, 0), 1));
        Assert.Equal(sourceAfter, Boards.Describe(table.AllNodes[0]));
        Assert.Equal(destinationAfter, Boards.Describe(table.AllNodes[1]));
    }

    [Fact]
    public void ExplodeFilledNodesClearsOnlyCellsFullOfOneColour()
    {
        // Cell 1,0 holds six gears but of two colours, and 4,0 holds one colour but only five
        // gears, so both must survive. Cell 2,0 is not given and starts empty.
        var table = Boards.Grid(5, 1, ("0,0", "2x6"), ("1,0", "2x3 5x3"), ("3,0", "5x6"), ("4,0", "1x5"));
        Assert.Equal(2, table.ExplodeFilledNodes());
        Assert.Equal(new[] { "", "2x3 5x3", "", "", "1x5" }, table.AllNodes.Select(Boards.Describe));
        // Cleared cells are now empty and must not be counted again.
        Assert.Equal(0, table.ExplodeFilledNodes());
    }

    [Fact]
    public void ACopyIsIndependentAndCompareTellsTheDifference()
    {
        var table = Boards.Grid(2, 1, ("0,0", "1x2"), ("1,0", "1x3 2x1"));
        var copy = table.Copy();
        Assert.True(table.Compare(copy));
        Assert.True(copy.Compare(table));

        // The destination has two places free, so this move changes both cells of the copy.
        // Entries shared with the original would show up in either of the next two checks.
        copy.Play(new Move(new Vector2(0, 0), new Vector2(1, 0), 1));
        Assert.Equal("1x2", Boards.Describe(table.AllNodes[0]));
        Assert.Equal("1x3 2x1", Boards.Describe(table.AllNodes[1]));
        Assert.False(table.Compare(copy));
    }

    [Fact]
    public void CompareWantsTheSameEntriesInTheSameOrderAtTheSamePositions()
    {
        var node = new GridNodeModel(new Vector2(1, 2)) { AllEntries = Boards.Runs("1x2 3x1") };
        Assert.True(node.Compare(node.Copy()));
        Assert.False(node.Compare(new GridNodeModel(new Vector2(1, 2)) { AllEntries = Boards.Runs("3x1 1x2") }));
        // Same entries, but with x and y swapped.
        Assert.False(node.Compare(new GridNodeModel(new Vector2(2, 1)) { AllEntries = Boards.Runs("1x2 3x1") }));
        Assert.False(node.Compare(new GridNodeModel(new Vector2(1, 2)) { AllEntries = Boards.Runs("1x2") }));
        // Tables with different numbers of cells must compare as unequal.
        Assert.False(Boards.Grid(2, 1).Compare(Boards.Grid(3, 1)));
    }

    [Fact]
    public void GetNodeByGridPosFindsTheFirstCellAtAPositionOrNone()
    {
        var table = Boards.Grid(3, 2, ("2,1", "4x1"));
        Assert.Equal("4x1", Boards.Describe(table.GetNodeByGridPos(new Vector2(2, 1))));
        // The grid is 3 wide, so x ends at 2 and this position lies just outside.
        Assert.Null(table.GetNodeByGridPos(new Vector2(3, 0)));
    }

    [Fact]
    public void ChainLengthCountsBackThroughPreviousMoves()
    {
        var first = new Move(new Vector2(0, 0), new Vector2(1, 0), 1);
        var second = new Move(new Vector2(1, 0), new Vector2(1, 1), 2, first);
        Assert.Equal(1, first.GetMoveCount());
        Assert.Equal(2, second.GetMoveCount());
        // A move starts at the highest possible score until one is set, so an unscored move cannot
        // beat a scored one when the lowest wins.
        Assert.Equal(int.MaxValue, new Move().MoveScore);
        Assert.Equal(int.MaxValue, second.MoveScore);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, true, false)]   // the exact reverse
    [InlineData(1, 0, 0, 0, 1, false, true)]   // the same move again
    [InlineData(0, 0, 1, 0, 2, false, false)]  // the reverse in another colour
    [InlineData(1, 0, 0, 0, 2, false, false)]  // the same cells in another colour
    [InlineData(1, 0, 1, 1, 1, false, false)]  // another destination
    public void ReverseAndIdenticalMoves(int fromX, int fromY, int toX, int toY, int colour, bool reverse, bool identical)
    {
        var move = new Move(new Vector2(1, 0), new Vector2(0, 0), 1);
        var other = new Move(new Vector2(fromX, fromY), new Vector2(toX, toY), colour);
        Assert.Equal(reverse, move.IsReverse(other));
        // Being a reverse must hold from either side.
        Assert.Equal(reverse, other.IsReverse(move));
        Assert.Equal(identical, move.IsIdentical(other));
    }
}
