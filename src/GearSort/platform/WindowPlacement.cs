#nullable enable
namespace GearSort.Platform;

/// <summary>
/// Where the window was and how large, and whether it filled the screen, kept with the player's other choices so
/// that the game opens as it was left. Size and position are of the window as it was last outside fullscreen.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinSide = 200, MaxSide = 16384, MaxOffset = 100000;

    /// <summary>The stored placement, or null when none was stored or what is stored cannot be a window.</summary>
    public static WindowPlacement? Read(IPreferenceStore prefs)
    {
        if (!prefs.HasKey("WindowWidth") || !prefs.HasKey("WindowHeight")) return null;
        int w = prefs.GetInt("WindowWidth"), h = prefs.GetInt("WindowHeight");
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide) return null;
        int x = Math.Clamp(prefs.GetInt("WindowX", 0), -MaxOffset, MaxOffset);
        int y = Math.Clamp(prefs.GetInt("WindowY", 0), -MaxOffset, MaxOffset);
        return new WindowPlacement(x, y, w, h, prefs.GetInt("Fullscreen", 0) == 1);
    }

    /// <summary>Stores the placement, writing only what changed (every write replaces the save file).</summary>
    public void Write(IPreferenceStore prefs)
    {
        void Set(string key, int value) { if (!prefs.HasKey(key) || prefs.GetInt(key) != value) prefs.SetInt(key, value); }
        Set("WindowX", X);
        Set("WindowY", Y);
        Set("WindowWidth", Math.Clamp(Width, MinSide, MaxSide));
        Set("WindowHeight", Math.Clamp(Height, MinSide, MaxSide));
        Set("Fullscreen", Fullscreen ? 1 : 0);
    }
}
