/*
 * Scores how different two colours look to a given viewer, larger meaning further apart.
 * Difference sends both colours through Simulate, then Lab, then DeltaE2000, so whatever a
 * dichromacy merges is already lost before the comparison. Nothing is kept between calls.
 */
using GearSort.Platform;

namespace GearSort.Testing;

/// <summary>How far apart two colours look: CIEDE2000 on CIELAB (D65), for normal vision and for the three
/// dichromacies as simulated by Machado, Oliveira and Fernandes (2009) at severity 1.0.</summary>
public static class ColourVision
{
    /// <summary>
    /// The order is load-bearing: Simulate indexes Machado with the value minus one, so Normal must
    /// stay 0 and the rest must follow the matrices' order.
    /// </summary>
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }
    public static readonly Vision[] All = { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    // Applied to linear RGB.
    static readonly double[][,] Machado =
    {
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    /// <summary>
    /// Clamping comes first because a matrix can leave the range: pure green under Protanopia gives
    /// a red of 1.052583, pure blue one of -0.204868.
    /// </summary>
    static double ToSrgb(double c) { c = Math.Clamp(c, 0, 1); return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055; }

    /// <summary>The colour as a viewer with the given vision sees it, in sRGB.</summary>
    public static (double r, double g, double b) Simulate(Color c, Vision v)
    {
        // Normal vision skips the round trip, so its channels come back exact and unclamped.
        if (v == Vision.Normal) return (c.r, c.g, c.b);
        var m = Machado[(int)v - 1];
        double r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        return (ToSrgb(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b), ToSrgb(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b), ToSrgb(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    public static (double L, double a, double b) Lab((double r, double g, double b) c) => ColourMath.Lab(c.r, c.g, c.b);

    /// <summary>CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b), cm = (c1 + c2) / 2;
        // Stretches a for dull colours: g nears 0.5 at zero mean chroma, is about 0.146 at 25 and
        // fades towards 0 beyond.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cm, 7) / (Math.Pow(cm, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        // Atan2's -180 to 180 becomes 0 to 360 (-90 turns into 270); a grey has no hue and takes
        // 0.
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.b, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.b, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p, dh = 0;
        // Takes the short way round the circle: 350 to 10 gives -340, then 20. With a grey, dh
        // stays 0.
        if (c1p * c2p != 0) { dh = h2 - h1; if (dh > 180) dh -= 360; else if (dh < -180) dh += 360; }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh) / 2);
        double lm = (p.L + q.L) / 2, cmp = (c1p + c2p) / 2;
        // A grey's hue is 0, so the sum is the other colour's hue. Hues 350 and 10 average to 0,
        // not 180.
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cmp, 7) / (Math.Pow(cmp, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cmp, sh = 1 + 0.015 * cmp * t;
        // Couples chroma and hue differences around hue 275, where dTheta peaks at 30; far from it
        // the term all but vanishes.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    /// <summary>The difference of two colours as a viewer with the given vision sees them.</summary>
    public static double Difference(Color x, Color y, Vision v) => DeltaE2000(Lab(Simulate(x, v)), Lab(Simulate(y, v)));
}
