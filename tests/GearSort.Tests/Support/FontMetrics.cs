using System.Buffers.Binary;

namespace GearSort.Tests;

/// <summary>
/// The advance widths of a TrueType or OpenType face, read from its own tables, measured as the window's text
/// measures them: advances scaled to a pixel height of ascender minus descender, plus 2 % of the size between letters.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> advanceOf = new();
    readonly float unitsPerPixelHeight;

    public FontMetrics(string path)
    {
        var f = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        int count = U16(f, 4);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(f, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 8));
        }
        int hhea = tables["hhea"];
        unitsPerPixelHeight = (short)U16(f, hhea + 4) - (short)U16(f, hhea + 6);
        int metrics = U16(f, hhea + 34);
        int hmtx = tables["hmtx"];
        int Advance(int glyph) => U16(f, hmtx + 4 * Math.Min(glyph, metrics - 1));
        // The Unicode map: format 4 (the basic plane) is all the game's characters need.
        int cmap = tables["cmap"];
        for (int i = 0; i < U16(f, cmap + 2); i++)
        {
            int rec = cmap + 4 + 8 * i;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            if (U16(f, sub) != 4) continue;
            int segs = U16(f, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s), delta = (short)U16(f, deltas + 2 * s), ro = U16(f, offsets + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g = ro == 0 ? (c + delta) & 0xFFFF : U16(f, offsets + 2 * s + ro + 2 * (c - start));
                    if (ro != 0 && g != 0) g = (g + delta) & 0xFFFF;
                    if (g != 0) advanceOf.TryAdd(c, Advance(g));
                }
            }
        }
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    public bool Has(char c) => advanceOf.ContainsKey(c);

    /// <summary>The widest line of a text at a pixel size; a character the face lacks counts as a full em square.</summary>
    public static float Width(string text, float px, Func<char, FontMetrics> faceFor)
    {
        float widest = 0;
        foreach (var line in text.Split('\n'))
        {
            float w = 0;
            foreach (var c in line)
            {
                var face = faceFor(c);
                w += face.advanceOf.TryGetValue(c, out var a) ? a * px / face.unitsPerPixelHeight : px;
            }
            w += Math.Max(0, line.Length - 1) * px * 0.02f;
            widest = Math.Max(widest, w);
        }
        return widest;
    }
}
