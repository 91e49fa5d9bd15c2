using BenchmarkDotNet.Attributes;
using GearSort.Cli.Commands;
using GearSort.Cli.Reports;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Benchmarks;

/// <summary>
/// <c>report</c> over pooled players' logs as <c>simulate --logs --pooled</c> writes them: about 3.4 kB and 21
/// lines a player, so 30,000 players are some 100 MB. A playtest of a gigabyte (300,000 players) should read
/// within a few tens of seconds on a desktop machine.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class ReportBenchmarks
{
    string dir;
    List<string> files;

    [Params(3000, 30000)] public int Players;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("gearsort-report-bench").FullName;
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var sim = new Simulator(content);
        var levels = Enumerable.Range(1, content.Levels.Count).ToList();
        var results = new Dictionary<(int, string), GameOutcome[]>();
        foreach (int l in levels)
            foreach (var b in Bots.Names)
                results[(l, b)] = Enumerable.Range(0, 3).Select(g =>
                {
                    var o = sim.Play(l, Bots.ByName(b), Simulator.GameSeed(5, l, g));
                    o.Game = g;
                    return o;
                }).ToArray();
        PlayerLogs.Write(dir, Players, 5, levels, Bots.Names, results, pooled: true);
        files = LogLines.Find(new[] { dir }, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Description = "report over pooled logs")]
    public int Report() => AnalyticsReport.Read(files).Levels.Count;
}
