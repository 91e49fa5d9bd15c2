using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>
/// What sound content can still get wrong: levels nobody can win by counting alone, and levels given twice.
/// Warnings, not faults: the game plays such content, a designer should look at it.
/// </summary>
public static class ContentWarnings
{
    public const string Prefix = "warning: ";

    public static IReadOnlyList<string> Of(GameContent content)
    {
        var warnings = new List<string>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < content.Levels.Count; i++)
        {
            var level = content.Levels[i];
            int number = i + 1;
            string key = Key(level);
            if (seen.TryGetValue(key, out int first)) Add(number, $"the same as level {first}");
            else seen[key] = number;
            Goals(level, number, Add);
        }
        return warnings;

        void Add(int number, string what) => warnings.Add($"{Prefix}{ContentLoader.LevelsFile}: level {number}: {what}");
    }

    /// <summary>
    /// A completed plate takes six gears of its colour, and a level brings only so many: those on its pre-placed
    /// plates, those of the tray's preset plates the budget reaches, and a full random plate for every move after them.
    /// </summary>
    static void Goals(LevelConf level, int number, Action<int, string> add)
    {
        if (level.MoveCount < 0 || level.Goals == null) return;
        int moves = level.MoveCount;
        var presets = level.PresettedPlates ?? new List<PresetPlate>();
        int fromPresets = Math.Min(moves, presets.Count);
        long randomPlates = Math.Max(0, moves - presets.Count);
        var available = new HashSet<int>(level.AvailableColors ?? new List<int>());

        var gears = new Dictionary<int, long>();
        long preset = 0;
        void Count(PresetPlate p)
        {
            foreach (var e in p.Entry ?? new List<JellyPreset>())
            {
                gears[e.ColorID] = gears.GetValueOrDefault(e.ColorID) + e.ColorAmount;
                preset += e.ColorAmount;
            }
        }
        foreach (var p in level.PrePlacedPlates ?? new List<PrePlacedPlate>()) Count(p.Plate);
        for (int i = 0; i < fromPresets; i++) Count(presets[i]);
        // Any offered colour may fill every random plate, but each gear is of one colour only.
        long random = available.Count > 0 ? randomPlates * level.MaxCakeCountPerPlate : 0;
        foreach (var c in available) gears[c] = gears.GetValueOrDefault(c) + random;

        var owned = new HashSet<int>(level.Goals.Where(g => g.ColorId >= 0).Select(g => g.ColorId));
        bool any = false;
        for (int i = 0; i < level.Goals.Count; i++)
        {
            var g = level.Goals[i];
            long brought = g.ColorId >= 0 ? gears.GetValueOrDefault(g.ColorId) : gears.Where(p => !owned.Contains(p.Key)).Sum(p => p.Value);
            long plates = brought / ContentLoader.PlateCapacity;
            if (g.ColorAmount <= plates) continue;
            string colour = g.ColorId >= 0 ? $"colour {g.ColorId}" : "colours without a goal of their own";
            add(number, $"Goals[{i}]: {g.ColorAmount} plates of {colour} cannot be completed: {Moves(moves)} bring at most {brought} gears of it ({plates} plates)");
            any = true;
        }
        if (any) return;
        // Each goal may be in reach alone and all of them together not: a gear completes one plate only.
        long all = preset + random;
        long needed = level.Goals.Sum(g => (long)g.ColorAmount);
        if (needed > all / ContentLoader.PlateCapacity)
            add(number, $"Goals: {needed} plates in all cannot be completed: {Moves(moves)} bring at most {all} gears ({all / ContentLoader.PlateCapacity} plates)");
    }

    static string Moves(int n) => n == 1 ? "1 move" : $"{n} moves";

    /// <summary>Everything that makes a level what it is, in one string.</summary>
    static string Key(LevelConf l)
    {
        static string Plate(PresetPlate p) => string.Join(",", (p.Entry ?? new List<JellyPreset>()).Select(e => $"{e.ColorID}x{e.ColorAmount}"));
        return string.Join("|",
            l.MoveCount, l.MaxCakeCountPerPlate, l.UniqueColorProb,
            string.Join(",", l.AvailableColors ?? new List<int>()),
            string.Join(";", (l.Goals ?? new List<GoalConf>()).Select(g => $"{g.ColorId}x{g.ColorAmount}")),
            string.Join(";", (l.PrePlacedPlates ?? new List<PrePlacedPlate>()).Select(p => $"{p.GridPosition.x},{p.GridPosition.y}:{Plate(p.Plate)}")),
            string.Join(";", (l.PresettedPlates ?? new List<PresetPlate>()).Select(Plate)),
            l.Grid is { } g ? $"{g.x}x{g.y}" : "",
            string.Join(";", (l.Blocked ?? new List<(int x, int y)>()).Select(b => $"{b.x},{b.y}")));
    }
}
