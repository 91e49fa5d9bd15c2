using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;
using Transform = GearSort.Platform.Transform;
using RlColor = Raylib_cs.Color;
using PImage = GearSort.Platform.Image;
using PCamera = GearSort.Platform.Camera;
using GearSort.Views;


namespace GearSort.Desktop.Render;

/// <summary>Draws the screen-space interface: every canvas by its sorting order, images by sprite name, texts.</summary>
public sealed class UiRenderer
{
    readonly Fonts fonts;
    readonly Gfx gfx;
    readonly List<Canvas> canvases = new();
    GameViewport vp;
    double now;

    static readonly PColor Ink = new(0.25f, 0.22f, 0.31f);
    /// <summary>The rim round light text over the scene.</summary>
    public static readonly PColor OutlineInk = new(0.27f, 0.15f, 0.19f);
    static readonly PColor[] Rainbow =
    {
        new(0.90f, 0.62f, 0f), new(0.96f, 0.78f, 0.06f), new(0f, 0.62f, 0.45f), new(0.17f, 0.71f, 0.64f),
        new(0.34f, 0.71f, 0.91f), new(0f, 0.45f, 0.70f), new(0.48f, 0.44f, 0.66f), new(0.8f, 0.47f, 0.65f), new(0.84f, 0.37f, 0f),
    };

    public UiRenderer(Fonts fonts, Gfx gfx) { this.fonts = fonts; this.gfx = gfx; }

    float S => vp.Scale;

    /// <summary>Engine pixels (y up, viewport origin) to target pixels (y down).</summary>
    Vector2 ToTarget(Vector2 p) => new((vp.X + p.X) * S, (vp.Y + vp.Height - p.Y) * S);

    public void DrawWorldTexts(IReadOnlyList<(TextMesh text, Vector3 pos)> texts, GameViewport viewport)
    {
        vp = viewport;
        var cam = PCamera.main;
        if (cam == null) return;
        float ppu = vp.Height / (2f * cam.orthographicSize);
        foreach (var (tm, pos) in texts)
        {
            var sp = cam.WorldToScreenPoint(pos);
            var c = ToTarget(new Vector2(sp.X, sp.Y));
            DrawText(tm.text, c, tm.size * ppu * S, tm.color, true, TextAlign.Center, tm.maxWidth * ppu * S);
        }
    }

    readonly List<Transform> rising = new();
    bool risingPass;

    /// <summary>Draws the canvases whose sorting order lies in [fromOrder, toOrder).</summary>
    public void Draw(Engine engine, GameViewport viewport, int fromOrder = int.MinValue, int toOrder = int.MaxValue)
    {
        vp = viewport;
        now = engine.Clock.timeExact;
        canvases.Clear();
        if (fromOrder == int.MinValue) rising.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o || o.transform.parent != null || !o.activeSelf) continue;
            var c = o.GetComponent<Canvas>();
            if (c != null && c.enabled && c.sortingOrder >= fromOrder && c.sortingOrder < toOrder) canvases.Add(c);
        }
        // Stable by sorting order: later canvases of equal order lie on top.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i]; int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases)
        {
            Visit(c.transform, c.scaleFactor);
            var nav = c.GetComponent<FocusNavigator>();
            if (nav != null && nav.isActiveAndEnabled) FocusRing(nav);
        }
    }

    static readonly PColor FocusColour = new(0f, 0.447f, 0.698f);

    /// <summary>A rounded ring in a strong blue round the focused control, breathing gently.</summary>
    void FocusRing(FocusNavigator nav)
    {
        var b = nav.Focused;
        if (b == null || !b.gameObject.activeInHierarchy) return;
        var rect = b.GetComponent<RectTransform>();
        if (rect == null) return;
        var r = TargetRect(rect, out float unit);
        if (r.Width < 2 || r.Height < 2) return;
        float t = (float)Math.Min(nav.FocusedFor, FocusNavigator.PulseSeconds);
        float pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * (float)FocusNavigator.PulseHz);
        float gap = (4f + 2f * pulse) * unit, thick = 3f * unit;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        var img = b.GetComponent<PImage>();
        float radius = (img != null && img.cornerRadius > 0 ? img.cornerRadius * unit : MathF.Min(r.Width, r.Height) * 0.2f) + gap;
        float m = MathF.Min(ring.Width, ring.Height);
        Raylib.DrawRectangleRoundedLinesEx(ring, Math.Clamp(2 * radius / m, 0f, 1f), 16, thick, Gfx.ToRl(FocusColour.WithAlpha(0.85f + 0.15f * pulse)));
    }

    /// <summary>The rising texts of the game screen (money), kept back from its pass so they show over the flying plates.</summary>
    public void DrawRising(Engine engine, GameViewport viewport)
    {
        vp = viewport;
        now = engine.Clock.timeExact;
        risingPass = true;
        foreach (var t in rising) if (t.gameObject && t.gameObject.activeInHierarchy) Visit(t, 1f);
        risingPass = false;
        rising.Clear();
    }

    void Visit(Transform t, float canvasScale)
    {
        var go = t.gameObject;
        if (!go || !go.activeSelf) return;
        if (!risingPass && go.GetComponent<IRisingText>() != null) { rising.Add(t); return; }
        var rect = go.GetComponent<RectTransform>();
        if (rect != null)
        {
            var img = go.GetComponent<PImage>();
            if (img != null && img.enabled && img.color.a > 0.003f) DrawImage(img, rect);
            var txt = go.GetComponent<Text>();
            if (txt != null && txt.enabled && txt.color.a > 0.003f && !string.IsNullOrEmpty(txt.text)) DrawLabel(txt, rect);
        }
        var fx = go.GetComponent<ParticleEffect>();
        if (fx != null && fx.enabled && now >= fx.playedAt && now - fx.playedAt < fx.duration)
        {
            var p = t.position;
            float unit = 60f * MathF.Abs(t.lossyScale.Y);
            Particles.DrawScreen(fx, ToTarget(new Vector2(p.X, p.Y)), unit * S, now, gfx.Glow);
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], canvasScale);
    }

    Rectangle TargetRect(RectTransform rect, out float unit)
    {
        var (c, size) = rect.ScreenRect;
        unit = MathF.Abs(rect.transform.lossyScale.Y) * S;
        var tl = ToTarget(new Vector2(c.X - size.X / 2, c.Y + size.Y / 2));
        return new Rectangle(tl.X, tl.Y, size.X * S, size.Y * S);
    }

    void DrawLabel(Text txt, RectTransform rect)
    {
        var r = TargetRect(rect, out float unit);
        float px = txt.fontSize * unit;
        if (px < 2f) return;
        var anchor = txt.alignment switch
        {
            TextAlign.Left => new Vector2(r.X, r.Y + r.Height / 2),
            TextAlign.Right => new Vector2(r.X + r.Width, r.Y + r.Height / 2),
            _ => new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2),
        };
        DrawText(txt.text, anchor, px, txt.color, txt.outline, txt.alignment, r.Width);
    }

    /// <summary>Text anchored at a point (its left, centre or right, vertically centred), shrunk to fit a width when given.</summary>
    void DrawText(string text, Vector2 anchor, float px, PColor colour, bool outline, TextAlign align, float maxWidth)
    {
        var size = fonts.Measure(text, px);
        if (maxWidth > 0 && size.X > maxWidth * 1.02f)
        {
            px *= maxWidth / size.X;
            size = fonts.Measure(text, px);
        }
        if (text.Contains('\n'))
        {
            // raylib starts every line of a block at its left edge; each line is placed on its own to keep the alignment.
            var lines = text.Split('\n');
            float pitch = px * 1.1f, top = anchor.Y - (px + pitch * (lines.Length - 1)) / 2;
            for (int i = 0; i < lines.Length; i++)
                DrawLine(lines[i], new Vector2(anchor.X, top + i * pitch + px / 2), px, colour, outline, align);
            return;
        }
        DrawLine(text, anchor, px, colour, outline, align);
    }

    void DrawLine(string text, Vector2 anchor, float px, PColor colour, bool outline, TextAlign align)
    {
        var size = fonts.Measure(text, px);
        float x = align switch { TextAlign.Left => anchor.X, TextAlign.Right => anchor.X - size.X, _ => anchor.X - size.X / 2 };
        var pos = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - size.Y / 2));
        if (outline)
        {
            // A dark rim of about 2 px at the designed size and a soft drop below: light text then reads on
            // the pale background and on any plate (the rim's edge, not the background, sets the contrast).
            float o = MathF.Max(1.5f, px * 0.055f);
            var dark = Gfx.ToRl(OutlineInk.WithAlpha(colour.a));
            fonts.Draw(text, pos + new Vector2(0, px * 0.1f), px, Gfx.ToRl(new PColor(0.2f, 0.1f, 0.12f, 0.35f * colour.a)));
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                fonts.Draw(text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, dark);
            }
        }
        fonts.Draw(text, pos, px, Gfx.ToRl(colour));
    }

    void DrawImage(PImage img, RectTransform rect)
    {
        var r = TargetRect(rect, out float unit);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        var col = img.color;
        var sprite = img.sprite;
        if (sprite != null) col = new PColor(col.r * sprite.tint.r, col.g * sprite.tint.g, col.b * sprite.tint.b, col.a * sprite.tint.a);
        float radius = img.cornerRadius * unit;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        if (sprite == null) { Rounded(r, radius, col); return; }
        switch (sprite.id)
        {
            case Sprites.White:
                Rounded(r, radius, col);
                break;
            case Sprites.Pill:
                Shadow(r, r.Height / 2, col.a, 3 * S);
                Rounded(r, r.Height / 2, col);
                break;
            case Sprites.Panel:
                Shadow(r, radius > 0 ? radius : 26 * unit, col.a, 8 * S);
                Rounded(r, radius > 0 ? radius : 26 * unit, col);
                break;
            case Sprites.Button:
            {
                float br = radius > 0 ? radius : r.Height * 0.32f;
                float lip = MathF.Max(2, r.Height * 0.08f);
                Shadow(r, br, col.a, 3 * S);
                Rounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height), br, Gfx.Mix(col, PColor.Black, 0.22f).WithAlpha(col.a));
                Rounded(r, br, col);
                Rounded(new Rectangle(r.X + br * 0.4f, r.Y + r.Height * 0.1f, r.Width - br * 0.8f, r.Height * 0.34f), r.Height * 0.17f,
                    new PColor(1, 1, 1, 0.18f * col.a));
                break;
            }
            case Sprites.Circle:
                Raylib.DrawEllipse((int)centre.X, (int)centre.Y, r.Width / 2, r.Height / 2, Gfx.ToRl(col));
                break;
            case Sprites.Highlight:
                Raylib.DrawTexturePro(gfx.Glow, new Rectangle(0, 0, gfx.Glow.Width, gfx.Glow.Height), r, Vector2.Zero, 0, Gfx.ToRl(col));
                break;
            case SpriteId.ColourIcon:
                ColourIcon(centre, rad, ColourSet.Map(sprite.tint).WithAlpha(1f), sprite.symbol, img.color.a);
                break;
            case Sprites.AnyColour:
                AnyColour(centre, rad, img.color.a);
                break;
            case Sprites.Check:
                Check(centre, rad, col);
                break;
            case Sprites.Lock:
                Lock(r, col);
                break;
            case Sprites.Coin:
                Coin(centre, rad, col);
                break;
            case Sprites.Infinity:
                Infinity(centre, r.Width / 2, r.Height / 2, col);
                break;
            case Sprites.ToggleOn:
            case Sprites.ToggleOff:
                Toggle(r, sprite.id == Sprites.ToggleOn, col.a);
                break;
            case Sprites.Settings:
            case Sprites.Restart:
            case Sprites.Levels:
            case Sprites.Undo:
            case Sprites.Hint:
                Badge(centre, rad, col, sprite.id);
                break;
            case Sprites.Hand:
                Hand(r, col);
                break;
            case Sprites.Board:
                MiniBoard(r, col.a);
                break;
            case Sprites.Stone:
                StoneCell(r, col.a);
                break;
            case Sprites.Star:
            case Sprites.StarEmpty:
                Star(centre, rad, sprite.id == Sprites.Star, col.a);
                break;
            default:
                Rounded(r, radius, col);
                break;
        }
    }

    /// <summary>Three by three light tiles on a warm table, two of them holding a plate.</summary>
    static void MiniBoard(Rectangle r, float alpha)
    {
        float side = MathF.Min(r.Width, r.Height);
        var box = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        Rounded(box, side * 0.14f, new PColor(0.886f, 0.769f, 0.667f, alpha));
        float cell = side * 0.27f, gap = side * 0.055f;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var t = new Rectangle(box.X + gap + x * (cell + gap), box.Y + gap + y * (cell + gap), cell, cell);
                Rounded(t, cell * 0.2f, new PColor(0.96f, 0.92f, 0.87f, alpha));
                if ((x, y) is (0, 2) or (1, 2) or (2, 1))
                    Raylib.DrawCircleV(new Vector2(t.X + cell / 2, t.Y + cell / 2), cell * 0.38f, Gfx.ToRl(new PColor(0.98f, 0.97f, 0.95f, alpha)));
                if ((x, y) is (0, 2) or (2, 1))
                    Raylib.DrawCircleV(new Vector2(t.X + cell / 2, t.Y + cell / 2), cell * 0.22f, Gfx.ToRl(new PColor(0.34f, 0.71f, 0.91f, alpha)));
            }
    }

    /// <summary>A grey block of stone with a crack across it.</summary>
    static void StoneCell(Rectangle r, float alpha)
    {
        float side = MathF.Min(r.Width, r.Height) * 0.86f;
        var box = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        Rounded(new Rectangle(box.X, box.Y + side * 0.06f, side, side), side * 0.18f, new PColor(0.36f, 0.35f, 0.37f, alpha));
        Rounded(box, side * 0.18f, new PColor(0.55f, 0.54f, 0.56f, alpha));
        var ink = Gfx.ToRl(new PColor(0.32f, 0.31f, 0.33f, alpha));
        float w = MathF.Max(2, side * 0.05f);
        Raylib.DrawLineEx(new Vector2(box.X + side * 0.2f, box.Y + side * 0.3f), new Vector2(box.X + side * 0.48f, box.Y + side * 0.52f), w, ink);
        Raylib.DrawLineEx(new Vector2(box.X + side * 0.48f, box.Y + side * 0.52f), new Vector2(box.X + side * 0.78f, box.Y + side * 0.44f), w, ink);
    }

    static void Rounded(Rectangle r, float radius, PColor c)
    {
        var rc = Gfx.ToRl(c);
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(r, rc); return; }
        float m = MathF.Min(r.Width, r.Height);
        Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / m, 0f, 1f), 12, rc);
    }

    static void Shadow(Rectangle r, float radius, float alpha, float offset)
    {
        for (int i = 3; i >= 1; i--)
        {
            float g = i * offset * 0.7f;
            var sr = new Rectangle(r.X - g * 0.5f, r.Y - g * 0.5f + offset, r.Width + g, r.Height + g);
            Rounded(sr, radius + g * 0.5f, new PColor(0.3f, 0.15f, 0.1f, 0.07f * alpha));
        }
    }

    void Disc(Vector2 c, float r, PColor col) => Raylib.DrawCircleSector(c, r, 0, 360, Math.Clamp((int)(r * 0.8f), 16, 64), Gfx.ToRl(col));

    /// <summary>A colour's icon: a disc in its colour with its symbol on top.</summary>
    void ColourIcon(Vector2 c, float r, PColor tint, int symbol, float alpha)
    {
        Disc(c + new Vector2(0, r * 0.08f), r * 1.02f, new PColor(0.2f, 0.1f, 0.1f, 0.22f * alpha));
        Disc(c, r, Gfx.Mix(tint, PColor.Black, 0.18f).WithAlpha(alpha));
        Disc(c - new Vector2(0, r * 0.04f), r * 0.9f, tint.WithAlpha(alpha));
        Disc(c - new Vector2(r * 0.3f, r * 0.34f), r * 0.22f, new PColor(1, 1, 1, 0.25f * alpha));
        Symbol(c, r * 0.52f, symbol, Gfx.SymbolColour(tint).WithAlpha(alpha));
    }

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

    void AnyColour(Vector2 c, float r, float alpha)
    {
        Disc(c + new Vector2(0, r * 0.08f), r * 1.02f, new PColor(0.2f, 0.1f, 0.1f, 0.22f * alpha));
        float step = 360f / Rainbow.Length;
        for (int i = 0; i < Rainbow.Length; i++)
            Raylib.DrawRing(c, r * 0.62f, r, i * step - 90, (i + 1) * step - 90 + 0.6f, 8, Gfx.ToRl(Rainbow[i].WithAlpha(alpha)));
        Disc(c, r * 0.64f, new PColor(1, 1, 1, alpha));
        Symbol(c, r * 0.42f, 4, Ink.WithAlpha(alpha));
    }

    /// <summary>A padlock: a rounded body under a shackle.</summary>
    static void Lock(Rectangle r, PColor col)
    {
        float w = r.Width, h = r.Height;
        var body = new Rectangle(r.X + w * 0.12f, r.Y + h * 0.45f, w * 0.76f, h * 0.55f);
        var c = new Vector2(r.X + w / 2, r.Y + h * 0.45f);
        float outer = w * 0.3f, thick = MathF.Max(1.5f, w * 0.1f);
        Raylib.DrawRing(c, outer - thick, outer, 180, 360, 24, Gfx.ToRl(col));
        Raylib.DrawRectangleRec(new Rectangle(c.X - outer, c.Y - 0.5f, thick, h * 0.06f + 1), Gfx.ToRl(col));
        Raylib.DrawRectangleRec(new Rectangle(c.X + outer - thick, c.Y - 0.5f, thick, h * 0.06f + 1), Gfx.ToRl(col));
        Rounded(body, w * 0.12f, col);
    }

    void Check(Vector2 c, float r, PColor col)
    {
        var green = new PColor(0.18f, 0.68f, 0.36f, col.a);
        Disc(c + new Vector2(0, r * 0.08f), r, new PColor(0.1f, 0.2f, 0.1f, 0.25f * col.a));
        Disc(c, r, green);
        var w = Gfx.ToRl(new PColor(1, 1, 1, col.a));
        float t = r * 0.2f;
        var p0 = c + new Vector2(-0.45f, 0.02f) * r; var p1 = c + new Vector2(-0.12f, 0.36f) * r; var p2 = c + new Vector2(0.5f, -0.34f) * r;
        Raylib.DrawLineEx(p0, p1, t, w); Raylib.DrawLineEx(p1, p2, t, w);
        Raylib.DrawCircleV(p0, t / 2, w); Raylib.DrawCircleV(p1, t / 2, w); Raylib.DrawCircleV(p2, t / 2, w);
    }

    void Coin(Vector2 c, float r, PColor col)
    {
        float a = col.a;
        Disc(c + new Vector2(0, r * 0.1f), r, new PColor(0.55f, 0.35f, 0f, 0.9f * a));
        Disc(c, r, new PColor(0.85f, 0.6f, 0.05f, a));
        Disc(c, r * 0.8f, new PColor(0.98f, 0.78f, 0.1f, a));
        Raylib.DrawRing(c, r * 0.56f, r * 0.66f, 0, 360, 32, Gfx.ToRl(new PColor(0.86f, 0.62f, 0.04f, a)));
        Disc(c - new Vector2(r * 0.3f, r * 0.32f), r * 0.16f, new PColor(1, 1, 0.9f, 0.7f * a));
    }

    void Infinity(Vector2 c, float hw, float hh, PColor col)
    {
        var rc = Gfx.ToRl(col);
        float thick = MathF.Max(2, hh * 0.34f);
        float a = hw - thick / 2;
        Vector2 prev = default;
        const int n = 48;
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.Tau * i / n;
            float s = MathF.Sin(t), co = MathF.Cos(t), d = 1 + s * s;
            var p = c + new Vector2(a * co / d, a * s * co / d * 1.6f * (hh / hw) * 1.4f);
            if (i > 0) Raylib.DrawLineEx(prev, p, thick, rc);
            Raylib.DrawCircleV(p, thick / 2, rc);
            prev = p;
        }
    }

    void Toggle(Rectangle r, bool on, float alpha)
    {
        var track = on ? new PColor(0.2f, 0.7f, 0.42f, alpha) : new PColor(0.72f, 0.68f, 0.72f, alpha);
        float h = MathF.Min(r.Height, r.Width * 0.56f);
        var tr = new Rectangle(r.X + (r.Width - h * 1.8f) / 2, r.Y + (r.Height - h) / 2, h * 1.8f, h);
        Rounded(tr, h / 2, track);
        float k = h * 0.42f;
        var kc = new Vector2(on ? tr.X + tr.Width - h / 2 : tr.X + h / 2, tr.Y + h / 2);
        Disc(kc + new Vector2(0, k * 0.12f), k, new PColor(0, 0, 0, 0.2f * alpha));
        Disc(kc, k, new PColor(1, 1, 1, alpha));
    }

    void Badge(Vector2 c, float r, PColor col, SpriteId glyph)
    {
        Disc(c + new Vector2(0, r * 0.1f), r, new PColor(0.3f, 0.15f, 0.1f, 0.22f * col.a));
        Disc(c, r, col);
        var ink = (Gfx.Luminance(col) > 0.5f ? Ink : PColor.White).WithAlpha(col.a);
        var ic = Gfx.ToRl(ink);
        switch (glyph)
        {
            case Sprites.Settings:
            {
                float ro = r * 0.5f;
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * 45f;
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, r * 0.2f, r * 0.3f), new Vector2(r * 0.1f, r * 0.3f + ro * 0.55f), ang, ic);
                }
                Raylib.DrawRing(c, r * 0.18f, ro, 0, 360, 32, ic);
                break;
            }
            case Sprites.Restart:
            {
                float ro = r * 0.55f, th = r * 0.17f;
                Raylib.DrawRing(c, ro - th, ro, -30, 250, 32, ic);
                float a = -30 * MathF.PI / 180f;
                var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ro - th / 2);
                var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p1 = tip + normal * th * 1.4f; var p2 = tip - normal * th * 1.4f; var p3 = tip - tangent * th * 1.9f;
                TriangleAnyWinding(p1, p2, p3, ic);
                break;
            }
            case Sprites.Undo:
            {
                // A U-turn: a half ring on the right, a line back to the left from its top ending in an arrowhead.
                float ro = r * 0.36f, th = r * 0.15f;
                var mid = c + new Vector2(r * 0.14f, r * 0.08f);
                Raylib.DrawRing(mid, ro - th / 2, ro + th / 2, -90, 90, 24, ic);
                var top = new Vector2(mid.X, mid.Y - ro);
                float tipX = mid.X - ro * 1.35f;
                Raylib.DrawRectangleRec(new Rectangle(tipX + th, top.Y - th / 2, top.X - tipX - th, th), ic);
                Raylib.DrawRectangleRec(new Rectangle(mid.X - ro * 0.5f, mid.Y + ro - th / 2, ro * 0.5f, th), ic);
                TriangleAnyWinding(new Vector2(tipX - th * 0.4f, top.Y), new Vector2(tipX + th * 1.3f, top.Y - th * 1.5f), new Vector2(tipX + th * 1.3f, top.Y + th * 1.5f), ic);
                break;
            }
            case Sprites.Hint:
            {
                // A light bulb: the glass, its base and two short rays.
                var bulb = c - new Vector2(0, r * 0.1f);
                Raylib.DrawCircleV(bulb, r * 0.34f, ic);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.17f, c.Y + r * 0.16f, r * 0.34f, r * 0.24f), 0.4f, 4, ic);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.12f, c.Y + r * 0.44f, r * 0.24f, r * 0.08f), ic);
                float th = MathF.Max(1.5f, r * 0.08f);
                Raylib.DrawLineEx(bulb + new Vector2(-r * 0.5f, -r * 0.32f), bulb + new Vector2(-r * 0.62f, -r * 0.42f), th, ic);
                Raylib.DrawLineEx(bulb + new Vector2(r * 0.5f, -r * 0.32f), bulb + new Vector2(r * 0.62f, -r * 0.42f), th, ic);
                Raylib.DrawLineEx(bulb + new Vector2(0, -r * 0.5f), bulb + new Vector2(0, -r * 0.64f), th, ic);
                break;
            }
            default:
            {
                float s = r * 0.28f, g = r * 0.08f;
                for (int i = 0; i < 4; i++)
                {
                    float x = c.X + (i % 2 == 0 ? -s - g / 2 : g / 2), y = c.Y + (i / 2 == 0 ? -s - g / 2 : g / 2);
                    Raylib.DrawRectangleRounded(new Rectangle(x, y, s, s), 0.4f, 4, ic);
                }
                break;
            }
        }
    }

    /// <summary>A five-pointed star: gold with a darker rim when earned, a pale outline when not.</summary>
    static void Star(Vector2 c, float r, bool earned, float alpha)
    {
        void Fill(Vector2 at, float outer, PColor col)
        {
            var rc = Gfx.ToRl(col);
            float inner = outer * 0.48f;
            for (int i = 0; i < 10; i++)
            {
                float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
                float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
                TriangleAnyWinding(at, at + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, at + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, rc);
            }
        }
        if (earned)
        {
            Fill(c + new Vector2(0, r * 0.08f), r, new PColor(0.45f, 0.25f, 0.05f, 0.3f * alpha));
            Fill(c, r, new PColor(0.85f, 0.55f, 0.05f, alpha));
            Fill(c, r * 0.8f, new PColor(1f, 0.8f, 0.15f, alpha));
            Fill(c - new Vector2(r * 0.12f, r * 0.14f), r * 0.3f, new PColor(1f, 0.95f, 0.7f, 0.6f * alpha));
        }
        else
        {
            Fill(c, r, new PColor(0.55f, 0.5f, 0.55f, 0.55f * alpha));
            Fill(c, r * 0.78f, new PColor(0.9f, 0.87f, 0.88f, alpha));
        }
    }

    static void TriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    void Hand(Rectangle r, PColor col)
    {
        // A pointing hand: index finger up, palm below, drawn white on a dark edge.
        float w = r.Width, h = r.Height;
        var fill = new PColor(1, 1, 1, col.a);
        var edge = new PColor(0.2f, 0.15f, 0.22f, 0.85f * col.a);
        var shadow = new PColor(0.1f, 0.05f, 0.1f, 0.25f * col.a);
        Rectangle Finger(float x0, float y0, float x1, float y1) => new(r.X + x0 * w, r.Y + y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        var parts = new[]
        {
            (Finger(0.34f, 0.02f, 0.56f, 0.62f), 0.11f * w),
            (Finger(0.52f, 0.36f, 0.72f, 0.66f), 0.1f * w),
            (Finger(0.68f, 0.42f, 0.86f, 0.7f), 0.09f * w),
            (Finger(0.12f, 0.46f, 0.38f, 0.72f), 0.1f * w),
            (Finger(0.22f, 0.5f, 0.86f, 0.98f), 0.2f * w),
        };
        float e = MathF.Max(1.5f, w * 0.045f);
        foreach (var (p, rr) in parts) Rounded(new Rectangle(p.X + e, p.Y + e * 1.6f, p.Width, p.Height), rr, shadow);
        foreach (var (p, rr) in parts) Rounded(new Rectangle(p.X - e, p.Y - e, p.Width + 2 * e, p.Height + 2 * e), rr + e, edge);
        foreach (var (p, rr) in parts) Rounded(p, rr, fill);
    }
}
