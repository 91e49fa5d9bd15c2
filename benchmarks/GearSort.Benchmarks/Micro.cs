/*
 * Times a bare read of a board's cells and entries, then the game's search, on an empty grid and
 * on the play board of median work. The first figure shows roughly what walking the board alone
 * costs within the second.
 */
using System.Diagnostics;
using GearSort.Tests.Search;
namespace GearSort.Benchmarks;
static class Micro
{
    /// <summary>
    /// The sum depends on the values read and the caller prints it, so the reads can't be optimised
    /// away.
    /// </summary>
    static long Floor(GameManager.TableModel t)
    {
        long s = 0;
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.AllNodes);
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            s += (long)n.GridPos.X;
            foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n.AllEntries)) s += e.Amount + e.ColorID;
        }
        return s;
    }
    public static void Run()
    {
        var boards = BoardSets.Make(BoardSets.Play, 500);
        var median = Boards.Choose(boards, Boards.GameWork, Pick.Median);
        var empty = BoardGenerator.EmptyGrid(5, 6);
        Console.WriteLine(median.Table);
        for (int round = 0; round < 2; round++)
        foreach (var (name, t) in new[] { ("empty", empty), ("median", median.Table) })
        {
            var sw = Stopwatch.StartNew();
            long total = 0;
            for (int i = 0; i < 2_000_000; i++) total += Floor(t);
            // Milliseconds per call times 1e6 gives nanoseconds: 500 ms in all is 250 ns a call.
            Console.WriteLine($"floor {name}: {sw.Elapsed.TotalMilliseconds / 2_000_000 * 1e6:0.0} ns {total}");
        }
        for (int round = 0; round < 3; round++)
        foreach (var (name, t) in new[] { ("empty", empty), ("median", median.Table) })
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 2_000_000; i++) MoveSearch.Search(t, median.Input);
            Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds / 2_000_000 * 1e6:0.0} ns");
        }
    }
}
