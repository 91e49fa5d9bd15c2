using System.Numerics;
using static GearSort.GameManager;

namespace GearSort.Tests.Search;

internal static class SearchAssert
{
    /// <summary>A chain as "X,Y>X,Y:C" moves from first to last.</summary>
    public static string Describe(Move last) =>
        last == null ? "none" : string.Join(" ", OracleSearch.MakeAllMovesFromLastMove(last).Select(m => m.ToString()));

    public static string Describe(TableModel table, Vector2 input) =>
        $"input {input.X},{input.Y}; {table}";

    /// <summary>
    /// The game's answer is one of the oracle's accepted chains with the lowest score, found under
    /// the same cap; or nothing when the oracle accepted nothing.
    /// </summary>
    public static void Agrees(OracleSearch.Result oracle, SearchResult game, string board)
    {
        Assert.True(oracle.Completed, "oracle did not finish: " + board);
        if (oracle.Best == null)
        {
            Assert.True(game.Best == null, $"game plays {Describe(game.Best)} where the oracle accepts nothing: {board}");
            return;
        }
        Assert.True(game.Best != null, $"game plays nothing, oracle plays {Describe(oracle.Best)} ({oracle.Best.MoveScore}): {board}");
        int lowest = oracle.Best.MoveScore;
        Assert.True(lowest == game.Best.MoveScore,
            $"game scores {game.Best.MoveScore} with {Describe(game.Best)}, oracle {lowest} with {Describe(oracle.Best)}: {board}");
        string chain = Describe(game.Best);
        Assert.True(oracle.Finished.Any(m => m.MoveScore == lowest && Describe(m) == chain),
            $"game's chain {chain} ({game.Best.MoveScore}) is not among the oracle's best accepted chains: {board}");
    }
}
