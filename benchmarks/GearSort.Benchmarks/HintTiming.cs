using System.Diagnostics;
using GearSort.Content;
using GearSort.Platform;
using GearSort.Testing;
using static GearSort.GameManager;

namespace GearSort.Benchmarks;

/// <summary>
/// The hint's cost per call: every open column of a board played to rest on the turn model, for boards met in
/// play on the 5 x 6 grid and for full boards (every column open at the top only). Best of a few runs per board.
/// </summary>
static class HintTiming
{
    public const string FullBoards = "full 5x6";

    public static void Run(int count)
    {
        var config = Config();
        foreach (var (name, boards) in new[] { (BoardSets.Play, PlayBoards(count)), (FullBoards, Full(count)) })
        {
            var times = new List<double>();
            var rng = new Random(7);
            var gen = new BoardGenerator(new Engine(303).Random);
            foreach (var table in boards)
            {
                var plate = gen.RandomPlate(5, 4, 30).SelectMany(e => Enumerable.Repeat(e.ColorID, e.Amount)).ToList();
                var model = TurnModel.FromBoard(table, 9, config, new Dictionary<int, int> { [0] = 5, [-1] = 10 });
                double best = double.MaxValue;
                for (int r = 0; r < 3; r++)
                {
                    var sw = Stopwatch.StartNew();
                    PlayAids.Best(model, plate);
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                }
                times.Add(best);
            }
            times.Sort();
            Console.WriteLine($"{name}: {times.Count} boards, hint per call median {times[times.Count / 2]:0.000} ms, " +
                $"p99 {times[(int)(times.Count * 0.99)]:0.000} ms, worst {times[^1]:0.000} ms; one column alone at worst {WorstColumn(boards, config):0.000} ms");
        }
    }

    static double WorstColumn(List<TableModel> boards, GlobalConfig config)
    {
        double worst = 0;
        var plate = new List<int> { 0, 1, 1 };
        foreach (var table in boards.Take(100))
        {
            var model = TurnModel.FromBoard(table, 9, config, new Dictionary<int, int> { [0] = 5 });
            for (int x = 0; x < model.Columns; x++)
            {
                if (model.LandingCell(x) < 0) continue;
                var sw = Stopwatch.StartNew();
                model.Play(plate, x);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            }
        }
        return worst;
    }

    internal static GlobalConfig Config()
    {
        try { return ContentLoader.Load(ContentLoader.DefaultDirectory).Config; }
        catch (ContentException)
        {
            return new GlobalConfig { traverseTime = 0.3f, riseTime = 0.1f, hangTime = 0.1f, mainDestroyDelay = 0.1f, dissappearDuration = 0.6f };
        }
    }

    /// <summary>Boards met in simulated play, put to rest: the searched board as it stands.</summary>
    internal static List<TableModel> PlayBoards(int count) => BoardSets.Make(BoardSets.Play, count).Select(b => b.Table).ToList();

    /// <summary>Every cell below the top row holds a plate of up to four gears of five colours; the top row is free.</summary>
    internal static List<TableModel> Full(int count)
    {
        var gen = new BoardGenerator(new Engine(404).Random);
        var list = new List<TableModel>();
        for (int i = 0; i < count; i++)
        {
            var t = BoardGenerator.EmptyGrid(5, 6);
            foreach (var node in t.AllNodes)
                if (node.GridPos.Y < 5) node.AllEntries = gen.RandomPlate(5, 4, 30);
            list.Add(t);
        }
        return list;
    }
}

/// <summary>
/// The hint on one board per case (every open column played to rest on the turn model): boards met in play and full
/// boards, the one in the middle of its set and the one with the most work, ranked by the chains their searches score.
/// </summary>
[BenchmarkDotNet.Attributes.MemoryDiagnoser]
[BenchmarkDotNet.Attributes.SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class HintBoard
{
    TurnModel model;
    List<int> plate;

    [BenchmarkDotNet.Attributes.Params(BoardSets.Play, HintTiming.FullBoards)]
    public string Set;

    [BenchmarkDotNet.Attributes.Params(Pick.Median, Pick.Worst)]
    public Pick Pick;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        var config = HintTiming.Config();
        var tables = Set == BoardSets.Play ? HintTiming.PlayBoards(200) : HintTiming.Full(200);
        var gen = new BoardGenerator(new Engine(303).Random);
        var cases = tables.Select((t, i) =>
        {
            var m = TurnModel.FromBoard(t, 9, config, new Dictionary<int, int> { [0] = 5, [-1] = 10 });
            var p = gen.RandomPlate(5, 4, 30).SelectMany(e => Enumerable.Repeat(e.ColorID, e.Amount)).ToList();
            long work = 0;
            for (int x = 0; x < m.Columns; x++) if (m.LandingCell(x) >= 0) work += m.PlayMeasured(p, x).chains;
            return (m, p, work, i);
        }).OrderBy(c => c.work).ThenBy(c => c.i).ToList();
        var chosen = Pick == Pick.Worst ? cases[^1] : cases[cases.Count / 2];
        (model, plate) = (chosen.m, chosen.p);
    }

    [BenchmarkDotNet.Attributes.Benchmark]
    public int Hint() => PlayAids.Best(model, plate)?.Column ?? -1;
}
