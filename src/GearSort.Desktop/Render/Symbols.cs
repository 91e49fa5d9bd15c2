/*
 * Builds the flat triangle lists of the colour symbols. Triangles is the way in: it wraps the
 * number, has Build make the shape on first use and keeps the result in a shared cache. Most
 * shapes are an outline that Fan joins to an inner point, while the cross and the crescent lay out
 * their own triangles. Every three points in a result form one triangle.
 */
using System.Numerics;

namespace GearSort.Desktop.Render;

/// <summary>
/// The colour symbols, as triangles in a unit square (y up, within radius 1): 0 circle, 1 triangle, 2 square,
/// 3 diamond, 4 star, 5 heart, 6 cross, 7 hexagon, 8 crescent. Each colour carries one, so no colour has to be
/// told by hue alone.
/// </summary>
public static class Symbols
{
    public const int Count = 9;
    /// <summary>
    /// An entry stays null until its symbol is first asked for. Callers all get the same array, so
    /// changing its points would change the symbol everywhere.
    /// </summary>
    static readonly Vector2[][] cache = new Vector2[Count][];

    public static Vector2[] Triangles(int symbol)
    {
        if (symbol < 0) return Array.Empty<Vector2>();
        // Numbers past the end start over, so 9 gives the circle and 13 the star. A negative
        // number means no symbol and has already returned an empty array.
        symbol %= Count;
        return cache[symbol] ??= Build(symbol).ToArray();
    }

    /// <summary>
    /// The default arm serves only 8, as Triangles has brought the number into 0 to 8. A new symbol
    /// needs an arm here and a higher Count.
    /// </summary>
    static List<Vector2> Build(int s) => s switch
    {
        0 => Fan(Vector2.Zero, Ring(0.78f, 32, 0)),
        1 => Fan(new Vector2(0, -0.12f), Ring(0.95f, 3, 90, new Vector2(0, -0.12f))),
        2 => Fan(Vector2.Zero, Ring(0.95f, 4, 45)),
        3 => Fan(Vector2.Zero, new[] { new Vector2(0, 0.95f), new Vector2(-0.68f, 0), new Vector2(0, -0.95f), new Vector2(0.68f, 0) }),
        4 => Fan(Vector2.Zero, Star(0.98f, 0.42f)),
        5 => Fan(new Vector2(0, 0.05f), Heart()),
        6 => Cross(),
        7 => Fan(Vector2.Zero, Ring(0.88f, 6, 90)),
        _ => Crescent(),
    };

    /// <summary>
    /// Evenly spaced points, counterclockwise with y up. The first is not repeated at the end,
    /// because Fan closes the outline.
    /// </summary>
    static Vector2[] Ring(float r, int n, float startDeg, Vector2 centre = default)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>
    /// Ten points, 36 degrees apart from the top, with tips on even indices and notches on odd
    /// ones.
    /// </summary>
    static Vector2[] Star(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + 36f * i) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return pts;
    }

    static Vector2[] Heart()
    {
        const int n = 48;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            // The well-known heart curve, 16 units to each side and down to -17.
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // Shifted and scaled to fit the unit circle: the notch (t = 0) lands at 0.44 and the
            // bottom tip at -0.85. These points run clockwise, unlike those of Ring and Star, so
            // the triangles' winding differs between symbols.
            pts[i] = new Vector2(x, y + 2.5f) / 17f;
        }
        return pts;
    }

    static List<Vector2> Cross()
    {
        // a is half the thickness of an arm and b its reach from the centre.
        const float a = 0.3f, b = 0.9f;
        var tris = new List<Vector2>();
        void Rect(float x0, float y0, float x1, float y1)
        {
            tris.AddRange(new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x0, y1) });
        }
        // A plus sign drawn as three pieces so that no two overlap (overlaps would double up in alpha).
        Rect(-a, -b, a, b);
        Rect(-b, -a, -a, a);
        Rect(a, -a, b, a);
        return tris;
    }

    static List<Vector2> Crescent()
    {
        // Between an outer circle and an inner one shifted right, tip to tip.
        var tris = new List<Vector2>();
        const int n = 28;
        const float R = 0.9f, r = 0.74f;
        var c2 = new Vector2(0.38f, 0.12f);
        // The tips: where the two circles meet.
        float d = c2.Length();
        // Distance from the outer centre to the line through both tips, measured towards the inner
        // centre: about 0.53 here, with the tips about 0.73 to either side.
        float a = (R * R - r * r + d * d) / (2 * d);
        float h = MathF.Sqrt(MathF.Max(0, R * R - a * a));
        var dir = c2 / d; var perp = new Vector2(-dir.Y, dir.X);
        var p1 = dir * a + perp * h; var p2 = dir * a - perp * h;
        float o1 = MathF.Atan2(p1.Y, p1.X), o2 = MathF.Atan2(p2.Y, p2.X);
        // Atan2 jumps at half a turn, so a full turn is added where needed to make the sweep run
        // counterclockwise from p1 to p2. The outer arc goes from about 72 to 323 degrees, round
        // the left side.
        if (o2 < o1) o2 += MathF.Tau;
        float i1 = MathF.Atan2(p1.Y - c2.Y, p1.X - c2.X), i2 = MathF.Atan2(p2.Y - c2.Y, p2.X - c2.X);
        if (i2 < i1) i2 += MathF.Tau;
        for (int k = 0; k < n; k++)
        {
            // Both arcs are cut at the same fractions, so their points pair up and meet at the
            // tips, where the strip narrows to nothing.
            float t0 = k / (float)n, t1 = (k + 1) / (float)n;
            var oa = new Vector2(MathF.Cos(o1 + (o2 - o1) * t0), MathF.Sin(o1 + (o2 - o1) * t0)) * R;
            var ob = new Vector2(MathF.Cos(o1 + (o2 - o1) * t1), MathF.Sin(o1 + (o2 - o1) * t1)) * R;
            var ia = c2 + new Vector2(MathF.Cos(i1 + (i2 - i1) * t0), MathF.Sin(i1 + (i2 - i1) * t0)) * r;
            var ib = c2 + new Vector2(MathF.Cos(i1 + (i2 - i1) * t1), MathF.Sin(i1 + (i2 - i1) * t1)) * r;
            tris.AddRange(new[] { oa, ob, ib, oa, ib, ia });
        }
        // Centre it on its own ink.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        // The crescent lies to the left of its circle's centre. Moving the middle of its bounding
        // box to the origin makes it look centred on an icon.
        foreach (var p in tris) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var mid = (min + max) / 2;
        for (int k = 0; k < tris.Count; k++) tris[k] -= mid;
        return tris;
    }

    /// <summary>
    /// One triangle for each edge, the last edge leading back to the first point. The whole outline
    /// must be visible from the centre, or triangles would overlap or spill outside it.
    /// </summary>
    static List<Vector2> Fan(Vector2 centre, IReadOnlyList<Vector2> pts)
    {
        var tris = new List<Vector2>();
        for (int i = 0; i < pts.Count; i++) { tris.Add(centre); tris.Add(pts[i]); tris.Add(pts[(i + 1) % pts.Count]); }
        return tris;
    }
}
