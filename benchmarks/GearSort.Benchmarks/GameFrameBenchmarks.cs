using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Benchmarks;

/// <summary>Game scenes set up for the frame benchmarks: level 2 of the shipped content with its board replaced.</summary>
static class FrameScenes
{
    /// <summary>A host with the game scene of <paramref name="plates"/> loaded (the tutorial done).</summary>
    public static HeadlessHost Start(List<PrePlacedPlate> plates)
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var level = content.Levels[1];
        level.PrePlacedPlates = plates;
        level.MoveCount = 99;
        content.Levels[1] = level;
        var host = new HeadlessHost(7);
        GameScene.Install(host.Engine, content);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", 2);
        host.Engine.Prefs.SetInt("FtueDone", 1);
        StartCard.MarkAllSeen(host.Engine.Prefs, content.Journey);
        host.Load(GameScene.Name);
        return host;
    }

    static PresetPlate Plate(params (int colour, int count)[] runs) =>
        new(runs.Select(r => new JellyPreset(r.colour, r.count)).ToList());

    /// <summary>
    /// Four rows of plates of two of three colours, neighbours sharing colours everywhere: as they land, every
    /// arrival's search finds a chain, and the chains play, complete plates and let the plates above fall, which
    /// sets off further searches and chains.
    /// </summary>
    public static List<PrePlacedPlate> Chains()
    {
        var plates = new List<PrePlacedPlate>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
            {
                int a = (x + y) % 3, b = (x + 2 * y + 1) % 3;
                if (a == b) b = (b + 1) % 3;
                plates.Add(new((x, y), Plate((Math.Min(a, b), 2 + (x + y) % 2), (Math.Max(a, b), 2))));
            }
        return plates;
    }
}

/// <summary>
/// Whole frames of the game (everything but drawing, which the window's --stats measures) while chains play: the
/// frames of a level's first seconds, in which twenty plates land, every arrival is searched and the chains
/// found are played out with their flights, completions and falls. The drawn frame's budget is 16.7 ms.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class ChainFrameBenchmarks
{
    const int Frames = 240;
    HeadlessHost host;

    [IterationSetup]
    public void Setup()
    {
        host = FrameScenes.Start(FrameScenes.Chains());
        // The first frame builds the scene; what is measured comes after it.
        host.Frame();
    }

    [Benchmark(Description = "one frame while chains play", OperationsPerInvoke = Frames)]
    public int Frame()
    {
        int sorting = 0;
        for (int i = 0; i < Frames; i++)
        {
            host.Frame();
            if (GameManager.Instance.IsSorting) sorting++;
        }
        return sorting;
    }
}

/// <summary>
/// Start-up to the first frame, in a fresh process each time, as the window does it before drawing: the content
/// read, the search warmed up, the game scene built and its first frame stepped. Runtime start and compilation
/// are part of it.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class StartupBenchmarks
{
    [Benchmark(Description = "start-up to first frame")]
    public int FirstFrame()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        MoveSearch.WarmUp();
        var host = new HeadlessHost(7);
        GameScene.Install(host.Engine, content);
        host.Load(GameScene.Name);
        host.Frame();
        return GameManager.Instance.gridNodes.Count;
    }
}
