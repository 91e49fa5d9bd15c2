using BenchmarkDotNet.Attributes;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Benchmarks;

/// <summary>
/// Simulated games of shipped levels, as <c>simulate</c> plays them: the real game headless at 1/60 s a frame
/// with a bot on the pointer. A full <c>simulate --all</c> of 46 levels, two bots and 200 games is 18,400 of
/// these spread over the machine's cores, and should stay within a few minutes. The same games on the model alone
/// (<c>simulate --model</c>, the same results) are to cost a twentieth of that or less.
/// </summary>
/// <summary>Ten whole games of a level and a bot, the same ten every time, so that each operation does the same work.</summary>
public abstract class GamesOfALevel
{
    protected const int Games = 10;
    Simulator sim;
    IBoardBot bot;

    [Params(2, 20, 45)] public int Level;
    [Params("random", "greedy")] public string Bot;

    [GlobalSetup]
    public void Setup()
    {
        sim = new Simulator(ContentLoader.Load(ContentLoader.DefaultDirectory));
        bot = Bots.ByName(Bot);
    }

    protected abstract int Drops(Simulator sim, int level, IBoardBot bot, int seed);

    protected int PlayAll()
    {
        int drops = 0;
        for (int g = 0; g < Games; g++) drops += Drops(sim, Level, bot, Simulator.GameSeed(1, Level, g));
        return drops;
    }
}

[MemoryDiagnoser, MedianColumn]
// A game takes a tenth of a second or more: one call of ten games per iteration is plenty.
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class SimulationBenchmarks : GamesOfALevel
{
    protected override int Drops(Simulator sim, int level, IBoardBot bot, int seed) => sim.Play(level, bot, seed).Drops;

    [Benchmark(Description = "one simulated game", OperationsPerInvoke = Games)]
    public int Game() => PlayAll();
}

/// <summary>
/// The same games as <see cref="SimulationBenchmarks"/> played on the model alone (<c>simulate --model</c>): the
/// same results, and at least twenty times cheaper. Its floor is the rules' own work, the searches of every arrival.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class ModelSimulationBenchmarks : GamesOfALevel
{
    protected override int Drops(Simulator sim, int level, IBoardBot bot, int seed) => sim.PlayModel(level, bot, seed).Drops;

    [Benchmark(Description = "one game on the model", OperationsPerInvoke = Games)]
    public int Game() => PlayAll();
}
