#nullable enable
using GearSort.Platform;

namespace GearSort;

/// <summary>Another set of the gear colours, one per colour of the table, in its order (the colour-blind or the high-contrast set).</summary>
public sealed class Palette
{
    public string name = "";
    public List<Color> colours = new();
    /// <summary>How much larger the symbols are drawn with this set.</summary>
    public float symbolScale = 1f;
}

/// <summary>The player's choice of colour set: 0 is the colour table itself, then the content's palettes in order.</summary>
public static class Palettes
{
    public const string PrefKey = "Palette";
    public const string DefaultName = "Default";

    public static int Count(GlobalConfig config) => 1 + (config?.palettes.Count ?? 0);

    /// <summary>The chosen set; a stored number the content does not have reads as the default.</summary>
    public static int Current(GlobalConfig config)
    {
        int v = PlayerPrefs.GetInt(PrefKey, 0);
        return v >= 0 && v < Count(config) ? v : 0;
    }

    public static void Choose(int index) => PlayerPrefs.SetInt(PrefKey, index);

    public static string Name(GlobalConfig config, int index) => index <= 0 || config == null || index > config.palettes.Count ? DefaultName : config.palettes[index - 1].name;

    /// <summary>The colour of the table's colour i in the given set.</summary>
    public static Color Colour(GlobalConfig config, int index, int colour) =>
        index <= 0 || index > config.palettes.Count ? config.materials[colour].color : config.palettes[index - 1].colours[colour];
}
