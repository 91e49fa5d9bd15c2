/*
 * Turns a sprite id into the routine that paints it with Raylib shapes. SpritePainters.For picks a
 * SpritePainter, which gets the canvas and a SpriteArea holding the target rectangle, scale,
 * colour and opacity. The private routines below then size everything as fractions of that
 * rectangle or of its inner radius, so one picture serves at any size. Layers are laid from back
 * to front, usually shadow, body, then detail, so the order of the draw calls is part of each
 * picture. Opacity is multiplied into each layer, which lets a picture fade as a whole.
 */
using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using static GearSort.Desktop.Render.UiCanvas;
using GearSort.Views;
using PColor = GearSort.Platform.Color;

namespace GearSort.Desktop.Render;

/// <summary>Where a picture goes on the target and in what colour, for its painter.</summary>
/// <param name="Rect">the element's rectangle in target pixels</param>
/// <param name="Unit">target pixels of one design unit of the element</param>
/// <param name="Colour">the element's colour times the sprite's tint</param>
/// <param name="Alpha">the element's own opacity (a colour's icon keeps its colour and takes only this)</param>
public readonly record struct SpriteArea(Rectangle Rect, float Corner, float Unit, PColor Colour, float Alpha, Sprite Sprite)
{
    /// <summary>
    /// Half the size is added to the top left corner: a 40 by 60 rectangle at (10, 20) has its
    /// centre at (30, 50).
    /// </summary>
    public Vector2 Centre => new(Rect.X + Rect.Width / 2, Rect.Y + Rect.Height / 2);
    /// <summary>The radius of the circle inside the rectangle.</summary>
    public float Radius => MathF.Min(Rect.Width, Rect.Height) / 2;
}

/// <summary>Draws one kind of picture.</summary>
public delegate void SpritePainter(UiCanvas ui, in SpriteArea at);

/// <summary>
/// The painter of each picture: a new picture is a new <see cref="SpriteId"/> and its case here, and the build
/// fails until it has one.
/// </summary>
public static class SpritePainters
{
    /// <summary>
    /// Dark glyph colour, used on light badges and for the star of the any-colour icon.
    /// </summary>
    static readonly PColor Ink = new(0.25f, 0.22f, 0.31f);
    /// <summary>
    /// The ring segments of AnyColour, in order from the top. Their width comes from the array's
    /// length, so nine entries give 40 degrees each and a tenth would give 36.
    /// </summary>
    static readonly PColor[] Rainbow =
    {
        new(0.90f, 0.62f, 0f), new(0.96f, 0.78f, 0.06f), new(0f, 0.62f, 0.45f), new(0.17f, 0.71f, 0.64f),
        new(0.34f, 0.71f, 0.91f), new(0f, 0.45f, 0.70f), new(0.48f, 0.44f, 0.66f), new(0.8f, 0.47f, 0.65f), new(0.84f, 0.37f, 0f),
    };

    /// <summary>A plain rounded rectangle in the element's colour: a picture without a sprite, and the white one.</summary>
    public static void Plain(UiCanvas ui, in SpriteArea at) => Rounded(at.Rect, at.Corner, at.Colour);

    /// <summary>
    /// The switch has no default arm, so an id without a case throws when it is asked for at run
    /// time. The lambdas are static and capture nothing: whatever a picture needs must come through
    /// the canvas or the SpriteArea. The check, toggles, board, stone, stars and hand use only the
    /// alpha of the colour and keep their own hues.
    /// </summary>
    public static SpritePainter For(SpriteId id) => id switch
    {
        SpriteId.White or SpriteId.GoalBack => Plain,
        SpriteId.Pill => static (UiCanvas ui, in SpriteArea at) =>
        {
            // The shadow goes down first so that the body covers its middle. Half the height as
            // corner gives fully round ends.
            Shadow(at.Rect, at.Rect.Height / 2, at.Colour.a, 3 * ui.S);
            Rounded(at.Rect, at.Rect.Height / 2, at.Colour);
        },
        SpriteId.Panel => static (UiCanvas ui, in SpriteArea at) =>
        {
            // A corner of zero means none was given, and 26 design units stand in: with 2 target
            // pixels to a unit that is 52 pixels.
            float corner = at.Corner > 0 ? at.Corner : 26 * at.Unit;
            Shadow(at.Rect, corner, at.Colour.a, 8 * ui.S);
            Rounded(at.Rect, corner, at.Colour);
        },
        SpriteId.Button => Button,
        SpriteId.Circle => static (UiCanvas ui, in SpriteArea at) =>
            Raylib.DrawEllipse((int)at.Centre.X, (int)at.Centre.Y, at.Rect.Width / 2, at.Rect.Height / 2, Gfx.ToRl(at.Colour)),
        SpriteId.Highlight => static (UiCanvas ui, in SpriteArea at) =>
            Raylib.DrawTexturePro(ui.Gfx.Glow, new Rectangle(0, 0, ui.Gfx.Glow.Width, ui.Gfx.Glow.Height), at.Rect, Vector2.Zero, 0, Gfx.ToRl(at.Colour)),
        SpriteId.ColourIcon => static (UiCanvas ui, in SpriteArea at) =>
            ColourIcon(at.Centre, at.Radius, ColourSet.Map(at.Sprite.tint).WithAlpha(1f), at.Sprite.symbol, at.Alpha),
        SpriteId.AnyColour => static (UiCanvas ui, in SpriteArea at) => AnyColour(at.Centre, at.Radius, at.Alpha),
        SpriteId.Check => static (UiCanvas ui, in SpriteArea at) => Check(at.Centre, at.Radius, at.Colour),
        SpriteId.Lock => static (UiCanvas ui, in SpriteArea at) => Lock(at.Rect, at.Colour),
        SpriteId.Coin => static (UiCanvas ui, in SpriteArea at) => Coin(at.Centre, at.Radius, at.Colour),
        SpriteId.Infinity => static (UiCanvas ui, in SpriteArea at) => Infinity(at.Centre, at.Rect.Width / 2, at.Rect.Height / 2, at.Colour),
        SpriteId.ToggleOn => static (UiCanvas ui, in SpriteArea at) => Toggle(at.Rect, true, at.Colour.a),
        SpriteId.ToggleOff => static (UiCanvas ui, in SpriteArea at) => Toggle(at.Rect, false, at.Colour.a),
        SpriteId.Settings or SpriteId.Restart or SpriteId.Levels or SpriteId.Undo or SpriteId.Hint =>
            static (UiCanvas ui, in SpriteArea at) => Badge(at.Centre, at.Radius, at.Colour, at.Sprite.id),
        SpriteId.Hand => static (UiCanvas ui, in SpriteArea at) => Hand(at.Rect, at.Colour),
        SpriteId.Board => static (UiCanvas ui, in SpriteArea at) => MiniBoard(at.Rect, at.Colour.a),
        SpriteId.Stone => static (UiCanvas ui, in SpriteArea at) => StoneCell(at.Rect, at.Colour.a),
        SpriteId.Star => static (UiCanvas ui, in SpriteArea at) => Star(at.Centre, at.Radius, true, at.Colour.a),
        SpriteId.StarEmpty => static (UiCanvas ui, in SpriteArea at) => Star(at.Centre, at.Radius, false, at.Colour.a),
    };

    /// <summary>A raised button: a darker lip below, the face, and a soft shine across its top.</summary>
    static void Button(UiCanvas ui, in SpriteArea at)
    {
        var r = at.Rect; var col = at.Colour;
        // Without a given corner the radius follows the height: 100 pixels high gives 32.
        float br = at.Corner > 0 ? at.Corner : r.Height * 0.32f;
        // At least 2 pixels, so the lip stays visible on small buttons: a height of 100 gives 8, a
        // height of 20 gives 2 instead of 1.6.
        float lip = MathF.Max(2, r.Height * 0.08f);
        Shadow(r, br, col.a, 3 * ui.S);
        // The lip is a full copy of the face moved down, of which only the bottom strip stays
        // uncovered. It therefore reaches below the element's rectangle by the lip's height.
        Rounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height), br, Gfx.Mix(col, PColor.Black, 0.22f).WithAlpha(col.a));
        Rounded(r, br, col);
        // The shine is inset by 0.4 of the corner on both sides to keep clear of the rounded
        // corners. Its radius, 0.17 of the height, is half its own 0.34, so its ends are round.
        Rounded(new Rectangle(r.X + br * 0.4f, r.Y + r.Height * 0.1f, r.Width - br * 0.8f, r.Height * 0.34f), r.Height * 0.17f,
            new PColor(1, 1, 1, 0.18f * col.a));
    }

    /// <summary>Three by three light tiles on a warm table, two of them holding a plate.</summary>
    static void MiniBoard(Rectangle r, float alpha)
    {
        // The board stays square: it takes the shorter side and is centred along the longer one.
        float side = MathF.Min(r.Width, r.Height);
        var box = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        Rounded(box, side * 0.14f, new PColor(0.886f, 0.769f, 0.667f, alpha));
        // Tiles repeat every 0.325 of the side. On a board 200 pixels wide a tile is 54, the gap
        // 11, and the tiles start at 11, 76 and 141.
        float cell = side * 0.27f, gap = side * 0.055f;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var t = new Rectangle(box.X + gap + x * (cell + gap), box.Y + gap + y * (cell + gap), cell, cell);
                Rounded(t, cell * 0.2f, new PColor(0.96f, 0.92f, 0.87f, alpha));
                // Three tiles get a pale disc. Rows count downward, so (0, 2) is the bottom left
                // tile.
                if ((x, y) is (0, 2) or (1, 2) or (2, 1))
                    Raylib.DrawCircleV(new Vector2(t.X + cell / 2, t.Y + cell / 2), cell * 0.38f, Gfx.ToRl(new PColor(0.98f, 0.97f, 0.95f, alpha)));
                // Two of those discs get a smaller blue one on top, and the disc at (1, 2) stays
                // empty. This must follow the pale disc, which would otherwise hide it.
                if ((x, y) is (0, 2) or (2, 1))
                    Raylib.DrawCircleV(new Vector2(t.X + cell / 2, t.Y + cell / 2), cell * 0.22f, Gfx.ToRl(new PColor(0.34f, 0.71f, 0.91f, alpha)));
            }
    }

    /// <summary>A grey block of stone with a crack across it.</summary>
    static void StoneCell(Rectangle r, float alpha)
    {
        // The margin leaves room for the darker copy below: in a 100 pixel square the block spans
        // 7 to 93, and the copy, 6% of the block lower, ends near 98.
        float side = MathF.Min(r.Width, r.Height) * 0.86f;
        var box = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        Rounded(new Rectangle(box.X, box.Y + side * 0.06f, side, side), side * 0.18f, new PColor(0.36f, 0.35f, 0.37f, alpha));
        Rounded(box, side * 0.18f, new PColor(0.55f, 0.54f, 0.56f, alpha));
        var ink = Gfx.ToRl(new PColor(0.32f, 0.31f, 0.33f, alpha));
        float w = MathF.Max(2, side * 0.05f);
        // The two strokes of the crack share the point (0.48, 0.52) of the block, so moving one
        // end means moving the other.
        Raylib.DrawLineEx(new Vector2(box.X + side * 0.2f, box.Y + side * 0.3f), new Vector2(box.X + side * 0.48f, box.Y + side * 0.52f), w, ink);
        Raylib.DrawLineEx(new Vector2(box.X + side * 0.48f, box.Y + side * 0.52f), new Vector2(box.X + side * 0.78f, box.Y + side * 0.44f), w, ink);
    }

    /// <summary>A colour's icon: a disc in its colour with its symbol on top.</summary>
    static void ColourIcon(Vector2 c, float r, PColor tint, int symbol, float alpha)
    {
        // The drop shadow is slightly larger than the disc and lower by 8% of the radius, so it
        // shows mainly underneath.
        Disc(c + new Vector2(0, r * 0.08f), r * 1.02f, new PColor(0.2f, 0.1f, 0.1f, 0.22f * alpha));
        Disc(c, r, Gfx.Mix(tint, PColor.Black, 0.18f).WithAlpha(alpha));
        // The face is smaller than the rim disc and sits 4% higher, which leaves a rim of 0.14 of
        // the radius at the bottom and only 0.06 at the top, as if lit from above.
        Disc(c - new Vector2(0, r * 0.04f), r * 0.9f, tint.WithAlpha(alpha));
        Disc(c - new Vector2(r * 0.3f, r * 0.34f), r * 0.22f, new PColor(1, 1, 1, 0.25f * alpha));
        // The symbol's colour is derived from the tint, so it follows when the colour set maps the
        // tint to something else.
        Symbol(c, r * 0.52f, symbol, Gfx.SymbolColour(tint).WithAlpha(alpha));
    }

    /// <summary>
    /// The icon for no particular colour: a ring of all the Rainbow colours around a white disc
    /// with a star, which is symbol 4 in Symbols.
    /// </summary>
    static void AnyColour(Vector2 c, float r, float alpha)
    {
        Disc(c + new Vector2(0, r * 0.08f), r * 1.02f, new PColor(0.2f, 0.1f, 0.1f, 0.22f * alpha));
        float step = 360f / Rainbow.Length;
        // Raylib measures angles clockwise from the right, so -90 puts the first segment at the
        // top. Each segment runs 0.6 degrees into the next to keep hairline gaps from showing
        // between them.
        for (int i = 0; i < Rainbow.Length; i++)
            Raylib.DrawRing(c, r * 0.62f, r, i * step - 90, (i + 1) * step - 90 + 0.6f, 8, Gfx.ToRl(Rainbow[i].WithAlpha(alpha)));
        // A little wider than the ring's inner radius of 0.62, so no gap shows where the two meet.
        Disc(c, r * 0.64f, new PColor(1, 1, 1, alpha));
        Symbol(c, r * 0.42f, 4, Ink.WithAlpha(alpha));
    }

    /// <summary>A padlock: a rounded body under a shackle.</summary>
    static void Lock(Rectangle r, PColor col)
    {
        float w = r.Width, h = r.Height;
        var body = new Rectangle(r.X + w * 0.12f, r.Y + h * 0.45f, w * 0.76f, h * 0.55f);
        // The shackle is centred on the middle of the body's top edge, which makes its half ring
        // stand on the body.
        var c = new Vector2(r.X + w / 2, r.Y + h * 0.45f);
        float outer = w * 0.3f, thick = MathF.Max(1.5f, w * 0.1f);
        // With y pointing down, 180 to 360 degrees is the upper half of the ring.
        Raylib.DrawRing(c, outer - thick, outer, 180, 360, 24, Gfx.ToRl(col));
        // The legs start half a pixel above the ring's ends and run into the body, which closes
        // the seams at both joints.
        Raylib.DrawRectangleRec(new Rectangle(c.X - outer, c.Y - 0.5f, thick, h * 0.06f + 1), Gfx.ToRl(col));
        Raylib.DrawRectangleRec(new Rectangle(c.X + outer - thick, c.Y - 0.5f, thick, h * 0.06f + 1), Gfx.ToRl(col));
        Rounded(body, w * 0.12f, col);
    }

    /// <summary>
    /// A white tick on a green disc. The given colour supplies only the opacity.
    /// </summary>
    static void Check(Vector2 c, float r, PColor col)
    {
        var green = new PColor(0.18f, 0.68f, 0.36f, col.a);
        Disc(c + new Vector2(0, r * 0.08f), r, new PColor(0.1f, 0.2f, 0.1f, 0.25f * col.a));
        Disc(c, r, green);
        var w = Gfx.ToRl(new PColor(1, 1, 1, col.a));
        float t = r * 0.2f;
        // Offsets are in radii with y down: for a radius of 50 the tick runs from (-22.5, 1)
        // through its low point (-6, 18) to (25, -17), measured from the centre.
        var p0 = c + new Vector2(-0.45f, 0.02f) * r; var p1 = c + new Vector2(-0.12f, 0.36f) * r; var p2 = c + new Vector2(0.5f, -0.34f) * r;
        Raylib.DrawLineEx(p0, p1, t, w); Raylib.DrawLineEx(p1, p2, t, w);
        // Thick lines have square ends, so a dot of the same width rounds both tips and fills the
        // notch at the bend.
        Raylib.DrawCircleV(p0, t / 2, w); Raylib.DrawCircleV(p1, t / 2, w); Raylib.DrawCircleV(p2, t / 2, w);
    }

    /// <summary>
    /// Concentric gold discs over a darker copy set 10% lower, which shows as the coin's edge. The
    /// given colour supplies only the opacity.
    /// </summary>
    static void Coin(Vector2 c, float r, PColor col)
    {
        float a = col.a;
        Disc(c + new Vector2(0, r * 0.1f), r, new PColor(0.55f, 0.35f, 0f, 0.9f * a));
        Disc(c, r, new PColor(0.85f, 0.6f, 0.05f, a));
        Disc(c, r * 0.8f, new PColor(0.98f, 0.78f, 0.1f, a));
        Raylib.DrawRing(c, r * 0.56f, r * 0.66f, 0, 360, 32, Gfx.ToRl(new PColor(0.86f, 0.62f, 0.04f, a)));
        Disc(c - new Vector2(r * 0.3f, r * 0.32f), r * 0.16f, new PColor(1, 1, 0.9f, 0.7f * a));
    }

    /// <summary>
    /// Traces a figure of eight lying on its side with a round pen. hw and hh are half the width
    /// and half the height, and hw must be above zero because the height is scaled by hh / hw.
    /// </summary>
    static void Infinity(Vector2 c, float hw, float hh, PColor col)
    {
        var rc = Gfx.ToRl(col);
        float thick = MathF.Max(2, hh * 0.34f);
        // Half the stroke is taken off so that the line's outer side ends exactly at hw: with hw
        // 50 and hh 25 the stroke is 8.5 and the curve reaches 45.75.
        float a = hw - thick / 2;
        Vector2 prev = default;
        const int n = 48;
        // Runs to n inclusive, so the last point falls on the first and the curve closes.
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.Tau * i / n;
            float s = MathF.Sin(t), co = MathF.Cos(t), d = 1 + s * s;
            // A lemniscate stretched vertically. The bare curve rises to about 0.354 of a, so with
            // hw 50 and hh 25 it peaks near 18, or 22.4 with half the stroke, and stays inside hh.
            var p = c + new Vector2(a * co / d, a * s * co / d * 1.6f * (hh / hw) * 1.4f);
            // The first point has no predecessor, and prev still holds the origin then.
            if (i > 0) Raylib.DrawLineEx(prev, p, thick, rc);
            Raylib.DrawCircleV(p, thick / 2, rc);
            prev = p;
        }
    }

    /// <summary>
    /// A pill-shaped track with a white knob at the right end when on and at the left when off. The
    /// track's colour changes too.
    /// </summary>
    static void Toggle(Rectangle r, bool on, float alpha)
    {
        var track = on ? new PColor(0.2f, 0.7f, 0.42f, alpha) : new PColor(0.72f, 0.68f, 0.72f, alpha);
        // The track is 1.8 times as wide as high, so the height is capped by the width as well. A
        // 100 by 40 rectangle gives a 72 by 40 track that starts 14 pixels in.
        float h = MathF.Min(r.Height, r.Width * 0.56f);
        var tr = new Rectangle(r.X + (r.Width - h * 1.8f) / 2, r.Y + (r.Height - h) / 2, h * 1.8f, h);
        Rounded(tr, h / 2, track);
        float k = h * 0.42f;
        // The knob sits half a track height from its end, on the centre of the round cap, with a
        // margin of 0.08 of the height around it.
        var kc = new Vector2(on ? tr.X + tr.Width - h / 2 : tr.X + h / 2, tr.Y + h / 2);
        Disc(kc + new Vector2(0, k * 0.12f), k, new PColor(0, 0, 0, 0.2f * alpha));
        Disc(kc, k, new PColor(1, 1, 1, alpha));
    }

    /// <summary>
    /// A round button face with a glyph chosen by the sprite id. An id without a case of its own,
    /// such as Levels, gets the four squares of the default branch.
    /// </summary>
    static void Badge(Vector2 c, float r, PColor col, SpriteId glyph)
    {
        Disc(c + new Vector2(0, r * 0.1f), r, new PColor(0.3f, 0.15f, 0.1f, 0.22f * col.a));
        Disc(c, r, col);
        // The glyph contrasts with the face: dark ink above a luminance of 0.5, white otherwise.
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
                    // The origin is the pivot inside the tooth, placed on the badge's centre. Each
                    // tooth thus spans 0.275 to 0.575 of the radius outward and stands 0.075 clear
                    // of the ring drawn over it, without reaching the hole.
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, r * 0.2f, r * 0.3f), new Vector2(r * 0.1f, r * 0.3f + ro * 0.55f), ang, ic);
                }
                Raylib.DrawRing(c, r * 0.18f, ro, 0, 360, 32, ic);
                break;
            }
            case Sprites.Restart:
            {
                float ro = r * 0.55f, th = r * 0.17f;
                // The ring leaves an 80 degree opening at the upper right, between 250 and 330
                // degrees, for the arrowhead.
                Raylib.DrawRing(c, ro - th, ro, -30, 250, 32, ic);
                float a = -30 * MathF.PI / 180f;
                // The middle of the stroke at the ring's -30 degree end. It is the centre of the
                // arrowhead's base, not its point.
                var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ro - th / 2);
                var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // p1 and p2 lie across the stroke. p3 is the point, set against the tangent of
                // rising angles, so the arrow aims into the opening, counterclockwise on screen.
                var p1 = tip + normal * th * 1.4f; var p2 = tip - normal * th * 1.4f; var p3 = tip - tangent * th * 1.9f;
                TriangleAnyWinding(p1, p2, p3, ic);
                break;
            }
            case Sprites.Undo:
            {
                // A U-turn: a half ring on the right, a line back to the left from its top ending in an arrowhead.
                float ro = r * 0.36f, th = r * 0.15f;
                var mid = c + new Vector2(r * 0.14f, r * 0.08f);
                // From -90 to 90 degrees is the right half, open to the left, where the two bars
                // continue it at top and bottom.
                Raylib.DrawRing(mid, ro - th / 2, ro + th / 2, -90, 90, 24, ic);
                var top = new Vector2(mid.X, mid.Y - ro);
                float tipX = mid.X - ro * 1.35f;
                // The bar starts one thickness right of tipX, inside the arrowhead's base, so its
                // square end does not blunt the point.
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
                // The neck starts 0.08 of the radius above the bottom of the glass, so the two
                // shapes join without a gap.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.17f, c.Y + r * 0.16f, r * 0.34f, r * 0.24f), 0.4f, 4, ic);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.12f, c.Y + r * 0.44f, r * 0.24f, r * 0.08f), ic);
                float th = MathF.Max(1.5f, r * 0.08f);
                // The rays, at left, right and straight up, begin well outside the glass, whose
                // radius is 0.34: the side ones at about 0.59 and the upper one at 0.5.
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
                    // i % 2 picks the column and i / 2 the row. With a radius of 50 the squares
                    // are 14 wide with a gap of 4, so they span -16 to -2 and 2 to 16 around the
                    // centre.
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
        // Fills one star as ten triangles around its centre, one for each 36 degrees.
        void Fill(Vector2 at, float outer, PColor col)
        {
            var rc = Gfx.ToRl(col);
            float inner = outer * 0.48f;
            for (int i = 0; i < 10; i++)
            {
                float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
                // The edge runs from tip to notch on even steps and back on odd ones. Step 0
                // starts at -90 degrees, so one tip points straight up.
                float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
                TriangleAnyWinding(at, at + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, at + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, rc);
            }
        }
        if (earned)
        {
            // Layers from back to front: shadow, dark rim, gold face, then a small pale star as
            // the shine.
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

    static void Hand(Rectangle r, PColor col)
    {
        // A pointing hand: index finger up, palm below, drawn white on a dark edge.
        float w = r.Width, h = r.Height;
        var fill = new PColor(1, 1, 1, col.a);
        var edge = new PColor(0.2f, 0.15f, 0.22f, 0.85f * col.a);
        var shadow = new PColor(0.1f, 0.05f, 0.1f, 0.25f * col.a);
        // Takes two corners as fractions of the rectangle: in a 100 pixel square, 0.34 to 0.56
        // becomes a part 22 wide starting 34 in.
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
        // Three passes over all parts, not one pass for each part: otherwise the dark edge of a
        // later part would cut across the white of an earlier one. This way the parts merge into a
        // single outline.
        foreach (var (p, rr) in parts) Rounded(new Rectangle(p.X + e, p.Y + e * 1.6f, p.Width, p.Height), rr, shadow);
        // The radius grows by the same amount as the sides, which keeps the edge evenly thick
        // around the corners.
        foreach (var (p, rr) in parts) Rounded(new Rectangle(p.X - e, p.Y - e, p.Width + 2 * e, p.Height + 2 * e), rr + e, edge);
        foreach (var (p, rr) in parts) Rounded(p, rr, fill);
    }
}
