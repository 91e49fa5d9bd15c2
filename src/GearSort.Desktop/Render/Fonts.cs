using System.Numerics;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>The game's bundled TrueType font at a few sizes; a system font if it is missing, raylib's own when there is none.</summary>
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

    /// <summary>The glyphs of every size drawn into their atlases, in memory: work for any thread, needing no window.</summary>
    public sealed unsafe class Rasterised
    {
        public string Path;
        public readonly List<(int size, IntPtr glyphs, IntPtr recs, int count, Image atlas)> Sizes = new();
    }

    // raylib's own padding around each glyph of a TrueType atlas.
    const int GlyphPadding = 4;

    /// <summary>
    /// Finds the font and rasterises it at every size, as raylib's loader does, but without touching the window: so
    /// it runs while the window opens. Null when no font was found or it could not be read.
    /// </summary>
    public static unsafe Rasterised Rasterise()
    {
        var path = Find();
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        cps.AddRange("∞×—–’“”…•·✓★éèàüöäñç€£".Select(ch => (int)ch));
        // Every character of the game's texts in every language: the Latin face draws what it has, the Chinese face
        // (when it is beside the program) the ideographs and their punctuation, all in one atlas a size.
        var cjk = ReadCjk();
        foreach (var ch in Texts.Characters())
            if (ch >= ' ' && !cps.Contains(ch) && (cjk == null || ch < CjkFrom)) cps.Add(ch);
        var wide = cjk == null ? new List<int>() : Texts.Characters().Where(ch => ch >= CjkFrom).Select(ch => (int)ch).ToList();
        var arr = cps.ToArray();
        var wideArr = wide.ToArray();
        int count = arr.Length + wideArr.Length;
        var r = new Rasterised { Path = path };
        fixed (byte* data = file)
        fixed (byte* cjkData = cjk)
        fixed (int* codepoints = arr)
        fixed (int* wideCodepoints = wideArr)
        {
            foreach (int size in Sizes)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, arr.Length, FontType.Default);
                if (glyphs == null) { Free(r); return null; }
                if (wideArr.Length > 0)
                {
                    GlyphInfo* more = Raylib.LoadFontData(cjkData, cjk.Length, size, wideCodepoints, wideArr.Length, FontType.Default);
                    if (more != null)
                    {
                        // One array for both faces, made by raylib's allocator as the unloading expects.
                        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
                        Buffer.MemoryCopy(glyphs, all, count * sizeof(GlyphInfo), arr.Length * sizeof(GlyphInfo));
                        Buffer.MemoryCopy(more, all + arr.Length, wideArr.Length * sizeof(GlyphInfo), wideArr.Length * sizeof(GlyphInfo));
                        Raylib.MemFree(glyphs);
                        Raylib.MemFree(more);
                        glyphs = all;
                    }
                    else { Free(r); Raylib.UnloadFontData(glyphs, arr.Length); return null; }
                }
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
                // The atlas is a power of two high and up to half of it empty: only the rows that hold glyphs are
                // kept, so that less is copied to the graphics while the window waits.
                float used = 0;
                for (int i = 0; i < count; i++) used = Math.Max(used, recs[i].Y + recs[i].Height);
                int keep = ((int)MathF.Ceiling(used) + GlyphPadding + 15) / 16 * 16;
                if (keep < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, keep));
                // The glyphs' own pictures are cut from the atlas, as the loader leaves them.
                for (int i = 0; i < count; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                // The smaller copies are made here too: on a software renderer the first mipmaps made by the
                // graphics cost more than all the rest of the fonts.
                Raylib.ImageMipmaps(ref atlas);
                r.Sizes.Add((size, (IntPtr)glyphs, (IntPtr)recs, count, atlas));
            }
        }
        return r;
    }

    static unsafe void Free(Rasterised r)
    {
        foreach (var (_, glyphs, recs, count, atlas) in r.Sizes)
        {
            Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
            Raylib.MemFree((void*)recs);
            Raylib.UnloadImage(atlas);
        }
        r.Sizes.Clear();
    }

    /// <summary>The fonts on the window's graphics: the rasterised atlases uploaded, or raylib's own font.</summary>
    public unsafe Fonts(Rasterised r)
    {
        fonts = new Font[Sizes.Length];
        if (r != null && r.Sizes.Count == Sizes.Length)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                var (size, glyphs, recs, count, atlas) = r.Sizes[i];
                var font = new Font
                {
                    BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding,
                    Glyphs = (GlyphInfo*)glyphs, Recs = (Rectangle*)recs,
                    Texture = Raylib.LoadTextureFromImage(atlas),
                };
                Raylib.UnloadImage(atlas);
                fonts[i] = font;
                if (font.Texture.Id == 0) continue;
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Trilinear);
            }
            r.Sizes.Clear();
            if (fonts.All(f => f.Texture.Id != 0)) { own = true; Path = r.Path; return; }
            foreach (var f in fonts) Raylib.UnloadFont(f);
        }
        var fallback = Raylib.GetFontDefault();
        for (int i = 0; i < Sizes.Length; i++) fonts[i] = fallback;
    }

    /// <summary>The face for the Chinese texts, cut down to their characters (licence: fonts/NotoSansCJK-OFL.txt).</summary>
    public const string BundledCjk = "fonts/NotoSansSC-Bold-subset.otf";

    // From the CJK radicals on, characters are drawn by the Chinese face.
    const char CjkFrom = '\u2e80';

    static byte[] ReadCjk()
    {
        try { return File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, BundledCjk)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The game's own face, in the fonts folder beside the program (licence: fonts/OFL.txt).</summary>
    public const string Bundled = "fonts/Quicksand-Bold.ttf";

    static string Find()
    {
        // Our own first, so the game looks the same on every machine; the system's faces only if it is missing.
        var own = System.IO.Path.Combine(AppContext.BaseDirectory, Bundled);
        if (File.Exists(own)) return own;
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
