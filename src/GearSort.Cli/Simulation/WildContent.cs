using System.Numerics;
using System.Reflection;
using GearSort.Content;
using static GearSort.GameManager;

namespace GearSort.Cli.Simulation;

/// <summary>
/// Content the loader would accept but no designer would ship: grids from one cell to the largest, one move
/// or unlimited ones, one colour or all nine, plates of six, boards that start full, durations of zero.
/// The corners of the content rules are where the game's own rules are least tried.
/// </summary>
public static class WildContent
{
    public static GameContent Make(GameContent shipped, int seed)
    {
        var rng = new Random(seed * 31 + 5);
        int colours = shipped.Config.colors.Count;
        var grids = new[] { new Vector2(1, 1), new Vector2(1, 6), new Vector2(6, 1), new Vector2(2, 2), new Vector2(3, 4), new Vector2(5, 6), new Vector2(12, 12), new Vector2(12, 2) };
        var grid = grids[rng.Next(grids.Length)];
        int w = (int)grid.X, h = (int)grid.Y;

        var levels = new List<LevelConf>();
        for (int i = 0; i < ContentLoader.MinLevels + 1; i++) levels.Add(Level(rng, colours, w, h));

        var tutorial = Enumerable.Range(0, ContentLoader.TutorialSteps).Select(_ => rng.Next(w)).ToList();
        return new GameContent
        {
            Levels = levels, GridLevels = grid, Config = Timings(shipped.Config, rng), TutorialColumns = tutorial, Colors = shipped.Colors,
        };
    }

    static LevelConf Level(Random rng, int colours, int w, int h)
    {
        var moves = new[] { -1, -1, 1, 2, 3, 8, 25, 60 };
        int k = 1 + rng.Next(Math.Min(colours, rng.Next(2) == 0 ? 3 : colours));
        var available = Enumerable.Range(0, colours).OrderBy(_ => rng.Next()).Take(k).ToList();

        var placed = new List<PrePlacedPlate>();
        double fill = rng.Next(4) switch { 0 => 0, 1 => 0.3, 2 => 0.7, _ => 1.0 };
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (rng.NextDouble() < fill) placed.Add(new PrePlacedPlate((x, y), Plate(rng, available, inTray: false)));

        var tray = new List<PresetPlate>();
        for (int i = rng.Next(4) == 0 ? 6 : rng.Next(3); i > 0; i--) tray.Add(Plate(rng, available, inTray: true));

        // Goals only of colours the level brings; now and then an any-colour goal beside them.
        var goals = new List<GoalConf>();
        var goalColours = available.OrderBy(_ => rng.Next()).Take(1 + rng.Next(Math.Min(3, available.Count))).ToList();
        foreach (var c in goalColours) goals.Add(new GoalConf(c, 1 + rng.Next(5)));
        if (goalColours.Count < available.Count && rng.Next(3) == 0) goals.Add(new GoalConf(-1, 1 + rng.Next(4)));

        return new LevelConf
        {
            MoveCount = moves[rng.Next(moves.Length)],
            Goals = goals,
            MaxCakeCountPerPlate = 1 + rng.Next(ContentLoader.PlateCapacity),
            UniqueColorProb = new[] { 0, 30, 100 }[rng.Next(3)],
            AvailableColors = available,
            PrePlacedPlates = placed,
            PresettedPlates = tray,
        };
    }

    static PresetPlate Plate(Random rng, List<int> colours, bool inTray)
    {
        while (true)
        {
            int n = 1 + rng.Next(ContentLoader.PlateCapacity);
            var entries = new List<JellyPreset>();
            int left = n;
            while (left > 0)
            {
                int a = 1 + rng.Next(left);
                entries.Add(new JellyPreset(colours[rng.Next(colours.Count)], a));
                left -= a;
            }
            // Six of one colour in the tray is refused by the loader.
            if (inTray && n == ContentLoader.PlateCapacity && entries.Select(e => e.ColorID).Distinct().Count() == 1) continue;
            return new PresetPlate(entries);
        }
    }

    /// <summary>The shipped tuning, with now and then durations at zero or slow.</summary>
    static GlobalConfig Timings(GlobalConfig shipped, Random rng)
    {
        var c = new GlobalConfig();
        foreach (var f in typeof(GlobalConfig).GetFields(BindingFlags.Public | BindingFlags.Instance)) f.SetValue(c, f.GetValue(shipped));
        switch (rng.Next(4))
        {
            case 0: break;
            case 1:
                // Slow cascades: gears set off one after another, well apart.
                c.gearDelay = 0.3f;
                break;
            case 2:
                c.traverseTime = c.gearDelay = c.riseTime = c.hangTime = c.mainDestroyDelay = 0f;
                c.gearBoxSpawnMoveSpeed = 0f;
                c.dissappearDuration = 0f;
                break;
            default:
                c.traverseTime = 1.5f;
                c.gearDelay = 0.4f;
                c.dissappearDuration = 2f;
                c.gearBoxSpawnMoveSpeed = 1f;
                break;
        }
        return c;
    }
}
