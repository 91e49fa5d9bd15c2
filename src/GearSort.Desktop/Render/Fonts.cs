using System.Numerics;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>A TrueType font from the system at a few sizes, or raylib's own font when none is found.</summary>
public sealed class Fonts : IDisposable
{
    static readonly int[] Sizes = { 22, 34, 52, 80, 124 };
    readonly Font[] fonts;
    readonly bool own;
    public readonly string Path;

    // A rounded bold face where the system has one; DejaVu Sans Bold is on most Linux machines.
    static readonly string[] Preferred =
    {
        "Nunito-ExtraBold.ttf", "Nunito-Bold.ttf", "Quicksand-Bold.ttf", "Comfortaa-Bold.ttf", "VarelaRound-Regular.ttf",
        "Ubuntu-B.ttf", "NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf",
    };

    public Fonts()
    {
        Path = Find();
        fonts = new Font[Sizes.Length];
        if (Path != null)
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            cps.AddRange("∞×—–’“”…•·✓★éèàüöäñç€£".Select(ch => (int)ch));
            var arr = cps.ToArray();
            for (int i = 0; i < Sizes.Length; i++)
            {
                fonts[i] = Raylib.LoadFontEx(Path, Sizes[i], arr, arr.Length);
                if (fonts[i].Texture.Id == 0) { own = false; Path = null; break; }
                Raylib.GenTextureMipmaps(ref fonts[i].Texture);
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Trilinear);
                own = true;
            }
        }
        if (Path == null)
        {
            var f = Raylib.GetFontDefault();
            for (int i = 0; i < Sizes.Length; i++) fonts[i] = f;
        }
    }

    static string Find()
    {
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home)) { dirs.Add(System.IO.Path.Combine(home, ".local/share/fonts")); dirs.Add(System.IO.Path.Combine(home, ".fonts")); }
        var all = new List<string>();
        foreach (var d in dirs)
        {
            try { if (Directory.Exists(d)) all.AddRange(Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories)); }
            catch (Exception) { }
        }
        foreach (var name in Preferred)
        {
            var hit = all.FirstOrDefault(p => System.IO.Path.GetFileName(p).Equals(name, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
        }
        return all.FirstOrDefault(p => p.Contains("Bold", StringComparison.OrdinalIgnoreCase) && !p.Contains("Mono", StringComparison.OrdinalIgnoreCase))
            ?? all.FirstOrDefault();
    }

    /// <summary>The font loaded at the smallest size that is at least the size asked for.</summary>
    public Font For(float px)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px) return fonts[i];
        return fonts[^1];
    }

    public static float Spacing(float px) => px * 0.02f;

    public Vector2 Measure(string text, float px) => Raylib.MeasureTextEx(For(px), text, px, Spacing(px));

    public void Draw(string text, Vector2 topLeft, float px, Color c) => Raylib.DrawTextEx(For(px), text, topLeft, px, Spacing(px), c);

    public void Dispose()
    {
        if (!own) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
