using System.Diagnostics;
using GearSort.Platform;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>
/// Looks for the slowest searches among many random boards of every shape the game can have
/// (grids 3 x 4 to 6 x 7, 2 to 9 colours, any fill) and times the slowest again, best of several runs.
/// </summary>
static class Worst
{
    public static void Run(int count)
    {
        var gen = new BoardGenerator(new Engine(99).Random);
        var pick = new Random(98);
        var found = new List<(double ms, SearchBoard board, int firstMoves)>();
        for (int i = 0; i < count; i++)
        {
            var board = gen.RandomMixed(pick.Next(3, 7), pick.Next(4, 8), pick.Next(2, 10), 0.2 + 0.8 * pick.NextDouble());
            var clock = Stopwatch.StartNew();
            MoveSearch.Search(board.Table, board.Input);
            found.Add((clock.Elapsed.TotalMilliseconds, board, OracleSearch.FirstStepMoves(board.Table)));
        }
        Console.WriteLine($"{count} random boards; the slowest, best of 5 runs:");
        var slowest = found.OrderByDescending(f => f.ms).Take(20)
            .Select(f => (f.board, f.firstMoves, ms: BestOf(f.board, 5)))
            .OrderByDescending(f => f.ms).Take(10);
        foreach (var (board, firstMoves, ms) in slowest)
        {
            var r = MoveSearch.Search(board.Table, board.Input);
            Console.WriteLine($"  {ms,7:0.00} ms  {r.EvaluatedChains,7} chains ({ms * 1e6 / r.EvaluatedChains,4:0} ns each)  cap {r.DepthCap,2}  " +
                $"first step {firstMoves,3} moves  {board.Width}x{board.Height}, {board.Colours} colours, {board.Kind}");
        }
    }

    static double BestOf(SearchBoard board, int runs)
    {
        double best = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            var clock = Stopwatch.StartNew();
            MoveSearch.Search(board.Table, board.Input);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
