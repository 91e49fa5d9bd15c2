using BenchmarkDotNet.Attributes;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Benchmarks;

/// <summary>
/// The game's own frame (everything but drawing) on a full board: 29 plates of five gears on a 5 x 6 grid and a
/// plate on offer, stepped at 1/60 s. Neighbours never share a colour, so the board stays full and at rest; the
/// drawn frame's budget is 16.7 ms, and this part of it should stay well under 1 ms.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GameUpdateBenchmarks
{
    HeadlessHost host;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var level = content.Levels[1];
        level.PrePlacedPlates = new List<PrePlacedPlate>();
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
                if (x + 5 * y < 29)
                    level.PrePlacedPlates.Add(new PrePlacedPlate((x, y), new PresetPlate(new List<JellyPreset> { new((x + 3 * y) % 9, 5) })));
        level.MoveCount = 99;
        content.Levels[1] = level;
        host = new HeadlessHost(7);
        GameScene.Install(host.Engine, content);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", 2);
        host.Engine.Prefs.SetInt("FtueDone", 1);
        StartCard.MarkAllSeen(host.Engine.Prefs, content.Journey);
        host.Load(GameScene.Name);
        // Past the arrivals, the searches and the goal intro.
        host.Seconds(6);
    }

    [Benchmark(Description = "one frame, full board at rest")]
    public void Frame() => host.Frame();
}
