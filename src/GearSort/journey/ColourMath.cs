using GearSort.Platform;

namespace GearSort;

/// <summary>What a theme is checked by: text contrast as WCAG measures it, and how far apart two colours look (CIELAB ΔE*ab).</summary>
public static class ColourMath
{
    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double RelativeLuminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    /// <summary>(lighter + 0.05) / (darker + 0.05): 1 for the same colour, 21 for black on white.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static (double L, double A, double B) Lab(Color c) => Lab(c.r, c.g, c.b);

    /// <summary>CIELAB of an sRGB colour given as three components from 0 to 1.</summary>
    public static (double L, double A, double B) Lab(double red, double green, double blue)
    {
        double r = Linear(red), g = Linear(green), b = Linear(blue);
        // sRGB to XYZ (D65), relative to the white point.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE(Color a, Color b)
    {
        var p = Lab(a); var q = Lab(b);
        return Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }
}
