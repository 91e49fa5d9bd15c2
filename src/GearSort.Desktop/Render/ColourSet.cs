using PColor = GearSort.Platform.Color;

namespace GearSort.Desktop.Render;

/// <summary>
/// The player's colour set, applied as the scene is drawn: each colour of the table is swapped for the chosen set's
/// wherever it shows (gears, their icons, trails, sparks), matched by value so that every copy of a colour follows.
/// One window draws one world, so the set is the window's.
/// </summary>
public static class ColourSet
{
    static readonly Dictionary<uint, PColor> map = new();
    static GlobalConfig config;
    static int index;

    public static float SymbolScale { get; private set; } = 1f;

    public static void Use(GlobalConfig cfg, int chosen)
    {
        if (ReferenceEquals(cfg, config) && chosen == index) return;
        config = cfg; index = chosen;
        map.Clear();
        SymbolScale = 1f;
        if (cfg == null || chosen <= 0 || chosen > cfg.palettes.Count) return;
        var set = cfg.palettes[chosen - 1];
        SymbolScale = set.symbolScale;
        for (int i = 0; i < cfg.materials.Count && i < set.colours.Count; i++) map[Key(cfg.materials[i].color)] = set.colours[i];
    }

    public static PColor Map(PColor c) => map.Count > 0 && map.TryGetValue(Key(c), out var m) ? m.WithAlpha(c.a) : c;

    static uint Key(PColor c) =>
        (uint)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255) << 16 | (uint)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255) << 8 | (uint)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255);
}
