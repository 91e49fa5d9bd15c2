#nullable enable
namespace GearSort.Platform;

/// <summary>
/// How a text breaks into lines in its box: at its own line breaks, and, for a label that may wrap, wherever a
/// line would be wider than the box: between words, or between any two Chinese characters (never before a
/// closing mark). The window draws with this and the tests measure with it, so both see the same lines.
/// </summary>
public static class TextLines
{
    /// <summary>The distance from one line to the next, in multiples of the pixel size.</summary>
    public const float Pitch = 1.1f;

    /// <summary>The height of a block of lines at a pixel size.</summary>
    public static float Height(int lines, float px) => px + px * Pitch * Math.Max(0, lines - 1);

    /// <summary>The lines of a text at a pixel size in a box this wide; measure gives a line's width at that size.</summary>
    public static List<string> Break(string text, float px, float maxWidth, bool wrap, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(line, px) <= maxWidth) { lines.Add(line); continue; }
            var current = "";
            foreach (var piece in Pieces(line))
            {
                var joined = current + piece;
                if (current.Length > 0 && measure(joined.TrimEnd(), px) > maxWidth)
                {
                    lines.Add(current.TrimEnd());
                    current = piece.TrimStart();
                }
                else current = joined;
            }
            if (current.Length > 0 || lines.Count == 0) lines.Add(current.TrimEnd());
        }
        return lines;
    }

    static bool Cjk(char c) => c >= '\u2e80';

    // Marks that close a phrase stay on the line of what they close.
    static bool Closing(char c) => "，。！？：；、）」』%".Contains(c) || c == '!' || c == '?' || c == ':' || c == ',' || c == '.';

    /// <summary>The pieces a line may break between: a word with the space before it, or one Chinese character with any marks after it.</summary>
    static IEnumerable<string> Pieces(string line)
    {
        int i = 0;
        while (i < line.Length)
        {
            int start = i;
            while (i < line.Length && line[i] == ' ') i++;
            if (i < line.Length && Cjk(line[i]))
            {
                i++;
                while (i < line.Length && Closing(line[i])) i++;
            }
            else
            {
                while (i < line.Length && line[i] != ' ' && !Cjk(line[i])) i++;
                while (i < line.Length && Closing(line[i])) i++;
            }
            yield return line[start..i];
        }
    }
}
