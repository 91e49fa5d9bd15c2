using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using Raylib_cs;
using GearSort.Views;
using PColor = GearSort.Platform.Color;
using PImage = GearSort.Platform.Image;

namespace GearSort.Desktop;

/// <summary>
/// Checks a screenshot of the start of a level against the same level played headless for the same time:
/// the picture is not blank, the empty cells show tiles, the plate on offer is where the tray serves it,
/// and the goal icons show their colours. Regions and colours, not exact pixels.
/// </summary>
public static unsafe class ScreenshotCheck
{
    public const double After = 4.0;

    public static int Run(string path, GameContent content, int level)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"check: {path}: no such file"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) { Console.Error.WriteLine($"check: {path}: not a readable image"); return 1; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        int w = img.Width, h = img.Height;
        var px = new Raylib_cs.Color[w * h];
        new Span<Raylib_cs.Color>(img.Data, w * h).CopyTo(px);
        Raylib.UnloadImage(img);

        var failures = new List<string>();
        var notes = new List<string>();

        // Not blank: a spread of brightness and of colours.
        double sum = 0, sum2 = 0;
        var distinct = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 7)
        {
            var c = px[i];
            double l = (c.R + c.G + c.B) / 765.0;
            sum += l; sum2 += l * l;
            distinct.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
        }
        int n = (px.Length + 6) / 7;
        double sd = Math.Sqrt(Math.Max(0, sum2 / n - (sum / n) * (sum / n)));
        if (sd < 0.03 || distinct.Count < 40) failures.Add($"the picture is nearly blank (brightness spread {sd:0.000}, {distinct.Count} colours)");
        else notes.Add($"picture: brightness spread {sd:0.000}, {distinct.Count} colours");

        // The same level, headless, at the moment the screenshot was taken.
        var host = new HeadlessHost(1, w, h);
        GameScene.Install(host.Engine, content);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", level);
        host.Engine.Prefs.SetInt("FtueDone", 1);
        StartCard.MarkAllSeen(host.Engine.Prefs, content.Journey);
        host.Load(GameScene.Name);
        host.Seconds(After);
        var gm = GameManager.Instance;
        var cam = Platform.Camera.main;

        PColor At(int x, int y) { var c = px[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)]; return new PColor(c.R / 255f, c.G / 255f, c.B / 255f); }
        (int x, int y) Pixel(Vector3 world) { var s = cam.WorldToScreenPoint(world); return ((int)MathF.Round(s.X), (int)MathF.Round(h - s.Y)); }

        // Tiles: every empty cell shows the tile's colour at its centre (lit, so brighter or darker).
        var tile = gm.gridNodes.Count > 0 ? gm.gridNodes[0].MeshRenderer.material.color : GameScene.TileMaterial.color;
        int empty = 0, tiles = 0;
        foreach (var cell in gm.gridNodes)
        {
            // A stone shows its block, not a tile.
            if (cell.assignedGearBox != null || cell.Blocked) continue;
            empty++;
            float s = cell.transform.lossyScale.Y;
            var (x, y) = Pixel(cell.transform.position + new Vector3(0, 0.1f * s, 0));
            // The tile's top in its colour, and its front edge in shade below it: a flat picture has neither.
            var (fx, fy) = Pixel(cell.transform.position + new Vector3(0, -0.03f * s, 0.47f * s));
            if (Fraction(At, x, y, 5, tile) >= 0.6f && Brightness(At(fx, fy)) < Brightness(At(x, y)) * 0.93f) tiles++;
        }
        if (empty == 0) notes.Add("no empty cell to check");
        else if (tiles < empty * 0.8f) failures.Add($"the board: only {tiles} of {empty} empty cells show a tile where they belong");
        else notes.Add($"board: {tiles} of {empty} empty cells show their tile");

        // The plate on offer: a plate on no cell, at rest in view, shows its dish or its gears.
        var offered = host.Engine.FindAll<GearBox>().FirstOrDefault(b => b.GetComponentInParent<GridNode>() == null && OnScreen(cam, b.transform.position, w, h));
        if (offered == null) notes.Add("no plate on offer in this scene to check");
        else
        {
            var colours = new List<PColor> { GameScene.PlateMaterial.color };
            colours.AddRange(offered.currentGears.Where(g => g && g.mesh?.material != null).Select(g => g.mesh.material.color));
            var (x, y) = Pixel(offered.transform.position);
            float ppu = h / (2f * cam.orthographicSize);
            int r = (int)(0.4f * ppu);
            float f = FractionAny(At, x, y, r, colours);
            if (f < 0.35f) failures.Add($"the plate on offer: only {f:P0} of the pixels round ({x}, {y}) show the plate or its gears");
            else notes.Add($"plate on offer at ({x}, {y}): {f:P0} of its pixels match");
        }

        // Goal icons: each shows its colour.
        var icons = host.Engine.FindAll<PImage>().Where(i => i.isActiveAndEnabled && i.sprite is Sprite { IsColourIcon: true } or Sprite { id: Sprites.AnyColour } && i.rect != null).ToList();
        if (icons.Count == 0) notes.Add("no goal icons in this scene to check");
        int good = 0;
        foreach (var icon in icons)
        {
            var (c, size) = icon.rect.ScreenRect;
            int x = (int)c.X, y = (int)(h - c.Y), r = (int)(Math.Min(size.X, size.Y) * 0.3f);
            bool ok = icon.sprite is Sprite { IsColourIcon: true } colour ? Fraction(At, x, y, r, colour.tint) >= 0.25f : Colourful(At, x, y, (int)(Math.Min(size.X, size.Y) * 0.45f));
            if (ok) good++;
            else failures.Add($"the goal panel: the icon at ({x}, {y}) does not show its colour");
        }
        if (icons.Count > 0 && good == icons.Count) notes.Add($"goal panel: {good} icons show their colours");

        foreach (var s in notes) Console.WriteLine($"check: {s}");
        foreach (var s in failures) Console.Error.WriteLine($"check: FAILED: {s}");
        Console.WriteLine(failures.Count == 0 ? $"check: {path}: passed" : $"check: {path}: {failures.Count} failed");
        return failures.Count == 0 ? 0 : 1;
    }


    static float Brightness(PColor c) => (c.r + c.g + c.b) / 3;

    static bool OnScreen(Platform.Camera cam, Vector3 p, int w, int h)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.X > 20 && s.X < w - 20 && s.Y > 20 && s.Y < h - 20;
    }

    /// <summary>A lit surface of colour base: the same hue at a brightness from dim to bright.</summary>
    static bool Matches(PColor c, PColor b)
    {
        float mb = (b.r + b.g + b.b) / 3, mc = (c.r + c.g + c.b) / 3;
        if (mb < 0.02f) return mc < 0.2f;
        float k = mc / mb;
        if (k < 0.55f || k > 1.35f) return false;
        return MathF.Abs(c.r / k - b.r) < 0.11f && MathF.Abs(c.g / k - b.g) < 0.11f && MathF.Abs(c.b / k - b.b) < 0.11f;
    }

    static float Fraction(Func<int, int, PColor> at, int cx, int cy, int r, PColor colour) => FractionAny(at, cx, cy, r, new List<PColor> { colour });

    static float FractionAny(Func<int, int, PColor> at, int cx, int cy, int r, List<PColor> colours)
    {
        int hit = 0, all = 0;
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
            {
                if (x * x + y * y > r * r) continue;
                all++;
                var c = at(cx + x, cy + y);
                foreach (var col in colours) if (Matches(c, col)) { hit++; break; }
            }
        return all == 0 ? 0 : hit / (float)all;
    }

    static bool Colourful(Func<int, int, PColor> at, int cx, int cy, int r)
    {
        var hues = new HashSet<int>();
        for (int y = -r; y <= r; y += 2)
            for (int x = -r; x <= r; x += 2)
            {
                var c = at(cx + x, cy + y);
                float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
                if (max - min < 0.25f) continue;
                float hue = max == c.r ? (c.g - c.b) / (max - min) : max == c.g ? 2 + (c.b - c.r) / (max - min) : 4 + (c.r - c.g) / (max - min);
                hues.Add((int)((hue + 6) % 6));
            }
        return hues.Count >= 3;
    }
}
