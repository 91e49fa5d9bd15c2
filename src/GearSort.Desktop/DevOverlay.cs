using System.Globalization;
using System.Numerics;
using GearSort.Content;
using GearSort.Desktop.Render;
using GearSort.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace GearSort.Desktop;

/// <summary>
/// What a designer sees on top of the game: with --dev, F3 shows the level, the seed, the last turn's move
/// search and the frame time; with --watch, a bar says that new content is in play or why it is not.
/// </summary>
public sealed class DevOverlay
{
    readonly Fonts fonts;
    readonly int seed;
    public bool Shown;

    // A turn is the searches since the last drop: each landing plate searches again.
    int turnMoves = int.MinValue;
    double turnSearchMs, lastTurnSearchMs = double.NaN;
    int turnSearches, lastTurnSearches;
    double frameMs, smoothFrameMs;
    double reloadedAt = double.NegativeInfinity;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public DevOverlay(Fonts fonts, int seed)
    {
        this.fonts = fonts;
        this.seed = seed;
    }

    public void SearchTimed(double ms)
    {
        var gm = GameManager.Instance;
        int moves = !ReferenceEquals(gm, null) && gm ? gm.MoveCount : 0;
        if (moves != turnMoves)
        {
            turnMoves = moves;
            turnSearchMs = 0;
            turnSearches = 0;
        }
        turnSearchMs += ms;
        turnSearches++;
        lastTurnSearchMs = turnSearchMs;
        lastTurnSearches = turnSearches;
    }

    public void Frame(double ms)
    {
        if (ms <= 0 || ms > 1000) return;
        frameMs = ms;
        smoothFrameMs = smoothFrameMs == 0 ? ms : smoothFrameMs * 0.9 + ms * 0.1;
    }

    public void Reloaded(double now) => reloadedAt = now;

    public IEnumerable<string> Lines(Engine engine)
    {
        int level = engine.Prefs.GetInt("SelectedLevelIndex", 1);
        yield return $"level {level}   seed {seed}";
        yield return double.IsNaN(lastTurnSearchMs)
            ? "search: none yet"
            : string.Format(Inv, "search: {0:0.000} ms last turn ({1} search{2})", lastTurnSearchMs, lastTurnSearches, lastTurnSearches == 1 ? "" : "es");
        yield return string.Format(Inv, "frame: {0:0.0} ms (mean {1:0.0} ms, {2:0} fps)", frameMs, smoothFrameMs, smoothFrameMs > 0 ? 1000 / smoothFrameMs : 0);
    }

    /// <summary>Draws in pixels of a target <paramref name="width"/> wide, <paramref name="scale"/> pixels a point.</summary>
    public void Draw(Engine engine, ContentWatch watch, double now, int width, float scale)
    {
        float y = 0;
        if (watch?.Fault != null) y = Bar(watch.Fault, new Color(178, 34, 34, 235), width, scale);
        else if (now - reloadedAt < 2.5) y = Bar($"content reloaded ({watch?.Reloads} change{(watch?.Reloads == 1 ? "" : "s")})", new Color(46, 125, 50, 225), width, scale);
        if (!Shown) return;
        float px = 18 * scale, pad = 8 * scale;
        var lines = Lines(engine).ToList();
        float w = lines.Max(l => fonts.Measure(l, px).X) + 2 * pad;
        float h = lines.Count * px * 1.25f + 2 * pad;
        Raylib.DrawRectangleRec(new Rectangle(pad, y + pad, w, h), new Color(20, 20, 28, 200));
        for (int i = 0; i < lines.Count; i++)
            fonts.Draw(lines[i], new Vector2(2 * pad, y + 2 * pad + i * px * 1.25f), px, Color.White);
    }

    /// <summary>A bar across the top with the text wrapped to fit; returns its height.</summary>
    float Bar(string text, Color colour, int width, float scale)
    {
        float px = 17 * scale, pad = 8 * scale;
        var lines = Wrap(text, px, width - 2 * pad);
        float h = lines.Count * px * 1.25f + 2 * pad;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, width, h), colour);
        for (int i = 0; i < lines.Count; i++)
            fonts.Draw(lines[i], new Vector2(pad, pad + i * px * 1.25f), px, Color.White);
        return h;
    }

    List<string> Wrap(string text, float px, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && fonts.Measure(next, px).X > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
