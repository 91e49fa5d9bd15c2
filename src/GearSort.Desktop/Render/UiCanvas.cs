using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;

namespace GearSort.Desktop.Render;

/// <summary>
/// What every interface painter draws with: the frame's viewport and clock, engine pixels to target pixels,
/// text, and the few shapes the pictures are made of.
/// </summary>
public sealed class UiCanvas
{
    public readonly Fonts Fonts;
    public readonly Gfx Gfx;
    public GameViewport Viewport { get; private set; }
    /// <summary>The game clock of the frame being drawn, exact.</summary>
    public double Now { get; private set; }

    /// <summary>The rim round light text over the scene.</summary>
    public static readonly PColor OutlineInk = new(0.27f, 0.15f, 0.19f);

    public UiCanvas(Fonts fonts, Gfx gfx) { Fonts = fonts; Gfx = gfx; }

    public void Begin(GameViewport viewport, double now) { Viewport = viewport; Now = now; }
    public void Begin(GameViewport viewport) => Viewport = viewport;

    /// <summary>The player's text size (1, 1.25 or 1.5), read once a frame: every text is drawn that much larger.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Target pixels per engine pixel.</summary>
    public float S => Viewport.Scale;

    /// <summary>Engine pixels (y up, viewport origin) to target pixels (y down).</summary>
    public Vector2 ToTarget(Vector2 p) => new((Viewport.X + p.X) * S, (Viewport.Y + Viewport.Height - p.Y) * S);

    /// <summary>An element's rectangle in target pixels, and the target pixels of one of its design units.</summary>
    public Rectangle TargetRect(RectTransform rect, out float unit)
    {
        var (c, size) = rect.ScreenRect;
        unit = MathF.Abs(rect.transform.lossyScale.Y) * S;
        var tl = ToTarget(new Vector2(c.X - size.X / 2, c.Y + size.Y / 2));
        return new Rectangle(tl.X, tl.Y, size.X * S, size.Y * S);
    }

    /// <summary>
    /// Text anchored at a point (its left, centre or right, vertically centred), broken into lines where it may wrap,
    /// and shrunk to fit a width when given (a last resort: the layout is made so that no text needs it).
    /// </summary>
    public void DrawText(string text, Vector2 anchor, float px, PColor colour, bool outline, TextAlign align, float maxWidth, bool wrap = false, float maxHeight = 0)
    {
        var lines = TextLines.Break(text, px, maxWidth, wrap, (l, p) => Fonts.Measure(l, p).X);
        // A box built for a smaller text size (the size changed while it was open) takes the lines it can hold.
        for (int tries = 0; wrap && maxHeight > 0 && tries < 4 && TextLines.Height(lines.Count, px) > maxHeight * 1.02f; tries++)
        {
            px *= MathF.Max(0.7f, maxHeight / TextLines.Height(lines.Count, px));
            lines = TextLines.Break(text, px, maxWidth, wrap, (l, p) => Fonts.Measure(l, p).X);
        }
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, Fonts.Measure(l, px).X);
        if (maxWidth > 0 && widest > maxWidth * 1.02f) px *= maxWidth / widest;
        if (lines.Count > 1)
        {
            // raylib starts every line of a block at its left edge; each line is placed on its own to keep the alignment.
            float pitch = px * TextLines.Pitch, top = anchor.Y - TextLines.Height(lines.Count, px) / 2;
            for (int i = 0; i < lines.Count; i++)
                DrawLine(lines[i], new Vector2(anchor.X, top + i * pitch + px / 2), px, colour, outline, align);
            return;
        }
        DrawLine(text, anchor, px, colour, outline, align);
    }

    void DrawLine(string text, Vector2 anchor, float px, PColor colour, bool outline, TextAlign align)
    {
        var size = Fonts.Measure(text, px);
        float x = align switch { TextAlign.Left => anchor.X, TextAlign.Right => anchor.X - size.X, _ => anchor.X - size.X / 2 };
        var pos = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - size.Y / 2));
        if (outline)
        {
            // A dark rim of about 2 px at the designed size and a soft drop below: light text then reads on
            // the pale background and on any plate (the rim's edge, not the background, sets the contrast).
            float o = MathF.Max(1.5f, px * 0.055f);
            var dark = Gfx.ToRl(OutlineInk.WithAlpha(colour.a));
            Fonts.Draw(text, pos + new Vector2(0, px * 0.1f), px, Gfx.ToRl(new PColor(0.2f, 0.1f, 0.12f, 0.35f * colour.a)));
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                Fonts.Draw(text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, dark);
            }
        }
        Fonts.Draw(text, pos, px, Gfx.ToRl(colour));
    }

    public static void Rounded(Rectangle r, float radius, PColor c)
    {
        var rc = Gfx.ToRl(c);
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(r, rc); return; }
        float m = MathF.Min(r.Width, r.Height);
        Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / m, 0f, 1f), 12, rc);
    }

    public static void Shadow(Rectangle r, float radius, float alpha, float offset)
    {
        for (int i = 3; i >= 1; i--)
        {
            float g = i * offset * 0.7f;
            var sr = new Rectangle(r.X - g * 0.5f, r.Y - g * 0.5f + offset, r.Width + g, r.Height + g);
            Rounded(sr, radius + g * 0.5f, new PColor(0.3f, 0.15f, 0.1f, 0.07f * alpha));
        }
    }

    public static void Disc(Vector2 c, float r, PColor col) => Raylib.DrawCircleSector(c, r, 0, 360, Math.Clamp((int)(r * 0.8f), 16, 64), Gfx.ToRl(col));

    public static void TriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>A colour's symbol, centred at c with radius r, y down.</summary>
    public static void Symbol(Vector2 c, float r, int symbol, PColor col)
    {
        var tris = Symbols.Triangles(symbol);
        var rc = Gfx.ToRl(col);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = c + new Vector2(tris[i].X, -tris[i].Y) * r;
            var b = c + new Vector2(tris[i + 1].X, -tris[i + 1].Y) * r;
            var d = c + new Vector2(tris[i + 2].X, -tris[i + 2].Y) * r;
            float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
            if (cross > 0) (b, d) = (d, b);
            Raylib.DrawTriangle(a, b, d, rc);
        }
    }
}
