using System.Diagnostics;
using GearSort.Benchmarks.Baseline;
using GearSort.Platform;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>
/// Looks for the slowest searches among many random boards of one family of shapes and times the slowest
/// again, best of several runs, beside the frozen search of before the work on deep boards.
/// </summary>
static class Worst
{
    /// <summary>
    /// "usual": grids 3 x 4 to 6 x 7, 2 to 9 colours, any fill. "narrow": 1 to 3 columns of 4 to 12 rows,
    /// where few first moves lead to chains ten deep. "rules": every grid the content allows, 1 to 12 each way.
    /// </summary>
    public static readonly string[] Families = { "usual", "narrow", "rules" };

    public static SearchBoard Next(string family, BoardGenerator gen, Random pick) => family switch
    {
        "usual" => gen.RandomMixed(pick.Next(3, 7), pick.Next(4, 8), pick.Next(2, 10), 0.2 + 0.8 * pick.NextDouble()),
        "narrow" => gen.RandomMixed(pick.Next(1, 4), pick.Next(4, 13), pick.Next(2, 10), 0.2 + 0.8 * pick.NextDouble()),
        "rules" => gen.RandomMixed(pick.Next(1, 13), pick.Next(1, 13), pick.Next(1, 10), 0.1 + 0.9 * pick.NextDouble()),
        _ => throw new ArgumentException($"unknown board family {family} (one of {string.Join(", ", Families)})"),
    };

    public static void Run(int count, string family)
    {
        var gen = new BoardGenerator(new Engine(99).Random);
        var pick = new Random(98);
        var found = new List<(double ms, SearchBoard board, int firstMoves)>();
        for (int i = 0; i < count; i++)
        {
            var board = Next(family, gen, pick);
            var clock = Stopwatch.StartNew();
            BaselineSearch.Search(board.Table, board.Input);
            double before = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            MoveSearch.Search(board.Table, board.Input);
            found.Add((Math.Max(before, clock.Elapsed.TotalMilliseconds), board, OracleSearch.FirstStepMoves(board.Table)));
        }
        Console.WriteLine($"{count} random boards ({family}); the slowest, best of 5 runs, before and now:");
        var slowest = found.OrderByDescending(f => f.ms).Take(20)
            .Select(f => (f.board, f.firstMoves, before: BestOf(f.board, 5, baseline: true), now: BestOf(f.board, 5, baseline: false)))
            .OrderByDescending(f => Math.Max(f.before, f.now)).Take(10);
        foreach (var (board, firstMoves, before, now) in slowest)
        {
            var old = BaselineSearch.Search(board.Table, board.Input);
            var r = MoveSearch.Search(board.Table, board.Input);
            Console.WriteLine($"  {before,7:0.00} ms -> {now,6:0.00} ms  {old.EvaluatedChains,7} -> {r.EvaluatedChains,7} chains  cap {old.DepthCap,2} -> {r.DepthCap,2}  " +
                $"first step {firstMoves,3} moves  {board.Width}x{board.Height}, {board.Colours} colours, {board.Kind}");
        }
    }

    static double BestOf(SearchBoard board, int runs, bool baseline)
    {
        double best = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            var clock = Stopwatch.StartNew();
            if (baseline) BaselineSearch.Search(board.Table, board.Input);
            else MoveSearch.Search(board.Table, board.Input);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}

/// <summary>
/// The narrow deep boards: among random boards of 1 to 3 columns, those whose first step offers fewer than
/// eight moves (so the search starts ten deep) with the most chains evaluated; deterministic, so every process
/// picks the same boards.
/// </summary>
static class DeepBoards
{
    public static List<SearchBoard> Make(int pool, int count)
    {
        var gen = new BoardGenerator(new Engine(99).Random);
        var pick = new Random(98);
        var boards = new List<(SearchBoard board, long chains, int index)>();
        for (int i = 0; i < pool; i++)
        {
            var board = Worst.Next("narrow", gen, pick);
            int first = OracleSearch.FirstStepMoves(board.Table);
            if (first == 0 || first >= MoveSearch.WideThreshold) continue;
            boards.Add((board, BaselineSearch.Search(board.Table, board.Input).EvaluatedChains, i));
        }
        return boards.OrderByDescending(b => b.chains).ThenBy(b => b.index).Take(count).Select(b => b.board).ToList();
    }

    /// <summary>Each board, best of five, before and now; and whether both searches play the same chain.</summary>
    public static void Run(int pool, int count)
    {
        var boards = Make(pool, count);
        double sumBefore = 0, sumNow = 0, worstBefore = 0, worstNow = 0;
        int differ = 0;
        foreach (var b in boards)
        {
            double before = double.MaxValue, now = double.MaxValue;
            for (int r = 0; r < 5; r++)
            {
                var clock = Stopwatch.StartNew();
                BaselineSearch.Search(b.Table, b.Input);
                before = Math.Min(before, clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                MoveSearch.Search(b.Table, b.Input);
                now = Math.Min(now, clock.Elapsed.TotalMilliseconds);
            }
            var old = BaselineSearch.Search(b.Table, b.Input);
            var r2 = MoveSearch.Search(b.Table, b.Input);
            if (Same.Chain(old) != Same.Chain(r2)) differ++;
            sumBefore += before; sumNow += now;
            worstBefore = Math.Max(worstBefore, before); worstNow = Math.Max(worstNow, now);
            Console.WriteLine($"  {before,7:0.00} ms -> {now,6:0.00} ms  {old.EvaluatedChains,7} -> {r2.EvaluatedChains,7} chains  cap {old.DepthCap,2} -> {r2.DepthCap,2}  {b.Width}x{b.Height}, {b.Colours} colours, {b.Kind}");
        }
        Console.WriteLine($"{boards.Count} narrow deep boards: worst {worstBefore:0.00} ms -> {worstNow:0.00} ms, total {sumBefore:0.0} ms -> {sumNow:0.0} ms; {differ} play another chain");
    }
}
