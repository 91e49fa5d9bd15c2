/*
 * For each named board set, measures the time and memory one search takes per board and prints the
 * median, 99th percentile and worst figures. Run builds a set and hands Report a delegate that
 * reduces either search to its chain count and depth cap, so the same loop measures both. The
 * oracle search runs only on sets marked feasible for it, and once per board instead of five
 * times.
 */
using System.Diagnostics;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>
/// Times every board of a set one search at a time (best of a few runs per board) and prints the
/// spread per search: what the frame of each arrival would cost.
/// </summary>
static class Stats
{
    public static void Run(int count)
    {
        foreach (var name in BoardSets.Names)
        {
            var boards = BoardSets.Make(name, count);
            Console.WriteLine($"{name}: {boards.Count} boards");
            Report("game", boards, b => { var r = MoveSearch.Search(b.Table, b.Input); return (r.EvaluatedChains, r.DepthCap); }, 5);
            if (BoardSets.OracleFeasible(name))
                Report("oracle", boards, b => { var r = OracleSearch.Search(b.Table, b.Input); return (r.EvaluatedChains, r.DepthCap); }, 1);
        }
    }

    static void Report(string label, List<SearchBoard> boards, Func<SearchBoard, (long chains, int cap)> search, int runs)
    {
        // Untimed searches on up to 20 boards come first, so that JIT compilation and first-use
        // setup weigh less on the first times measured.
        foreach (var b in boards.Take(20)) search(b);
        var times = new double[boards.Count];
        var chains = new long[boards.Count];
        var caps = new Dictionary<int, int>();
        long allocated = 0, maxAllocated = 0;
        for (int i = 0; i < boards.Count; i++)
        {
            double best = double.MaxValue;
            for (int r = 0; r < runs; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                var (n, cap) = search(boards[i]);
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // Bytes, chains and caps come from the first run, so a board counts once however
                // many runs there are; only the time uses them all.
                if (r == 0)
                {
                    allocated += bytes;
                    maxAllocated = Math.Max(maxAllocated, bytes);
                    chains[i] = n;
                    caps[cap] = caps.GetValueOrDefault(cap) + 1;
                }
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            times[i] = best;
        }
        var sortedTimes = times.OrderBy(t => t).ToArray();
        var sortedChains = chains.OrderBy(c => c).ToArray();
        // Looked up in the unsorted array, where an index is still the board number; on a tie the
        // first board wins.
        int worst = Array.IndexOf(times, sortedTimes[^1]);
        // With 250 boards the median is element 125 of the sorted times and p99 element 247 (247.5
        // cut down). The set must hold at least one board.
        Console.WriteLine($"  {label,-6} median {sortedTimes[sortedTimes.Length / 2]:0.000} ms, p99 {sortedTimes[(int)(sortedTimes.Length * 0.99)]:0.000} ms, worst {sortedTimes[^1]:0.000} ms (board {worst}, {chains[worst]} chains)");
        Console.WriteLine($"         chains median {sortedChains[sortedChains.Length / 2]}, worst {sortedChains[^1]}; caps {string.Join(", ", caps.OrderBy(k => -k.Key).Select(k => $"{k.Key}: {k.Value}"))}");
        Console.WriteLine($"         allocated {allocated / boards.Count} B per search on average, {maxAllocated} B at most");
    }
}
