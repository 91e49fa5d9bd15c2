/*
 * Builds a Markdown table with one row per level from the level content and statistics the caller
 * has already gathered; no games are played here. The header, the alignment row and the level rows
 * are written in turn, and their cells must keep the same order and number. Helpers turn one
 * level's settings into cell text, and the "New" cell also reads the levels before it. Level
 * numbers start at 1, so level n sits at index n - 1.
 */
using System.Globalization;
using System.Text;
using GearSort.Content;

namespace GearSort.Cli.Simulation;

/// <summary>The designers' table of levels in Markdown: what each level asks and how the bots fared.</summary>
public static class LevelTable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Each number in levels must lie between 1 and the count of content.Levels, or the indexing
    /// throws. A level and bot pair may be missing from stats; its cells then stay empty.
    /// </summary>
    public static string Markdown(GameContent content, IReadOnlyList<int> levels, IReadOnlyList<string> bots,
        IReadOnlyDictionary<(int level, string bot), LevelStats> stats)
    {
        var sb = new StringBuilder();
        string lengthBot = LengthBot(bots);
        // This flag, the bot list and lengthBot each switch columns in three places: header,
        // alignment row and level rows. Change all three together, or cells slip under the wrong
        // heading.
        bool targets = content.Generator > 0;
        sb.Append("| Level | New | Board | Colours | Budget | Goals | Stars | On the board |");
        if (targets) sb.Append(" Target |");
        foreach (var b in bots) sb.Append(' ').Append(Capital(b)).Append(" |");
        if (lengthBot != null) sb.Append(' ').Append(Capital(lengthBot)).Append(" median game |");
        sb.AppendLine();
        sb.Append("|---:|---|---|---|---:|---|---:|---:|");
        if (targets) sb.Append("---:|");
        foreach (var _ in bots) sb.Append("---:|");
        if (lengthBot != null) sb.Append("---:|");
        sb.AppendLine();
        foreach (int n in levels)
        {
            var l = content.Levels[n - 1];
            // The text ends with an open cell, which the count of pre-placed plates fills and
            // closes below.
            sb.Append($"| {n} | {New(content, n)} | {Board(content, l)} | {Colours(content, l)} | {(l.MoveCount < 0 ? "unlimited" : l.MoveCount.ToString(Inv))} | {Goals(content, l)} | {Stars(l)} | ");
            int placed = l.PrePlacedPlates?.Count ?? 0;
            sb.Append(placed == 0 ? "" : placed.ToString(Inv)).Append(" |");
            if (targets) sb.Append(' ').Append(LevelGenerator.Target(n).ToString(Inv)).Append(" % |");
            // A win rate of 0.456 prints as "46 %". Statistics over zero games print "0 %", unlike
            // a missing entry, which leaves the cell blank.
            foreach (var b in bots)
                sb.Append(' ').Append(stats.TryGetValue((n, b), out var s) ? (s.WinRate * 100).ToString("0", Inv) + " %" : "").Append(" |");
            // The median stays NaN when no games were played, so it is tested here to keep "NaN s"
            // out of the table.
            if (lengthBot != null)
                sb.Append(' ').Append(stats.TryGetValue((n, lengthBot), out var m) && !double.IsNaN(m.MedianGameSeconds)
                    ? m.MedianGameSeconds.ToString("0", Inv) + " s" : "").Append(" |");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>The bot whose median game length the table shows: the greedy one, which plays as a person would.</summary>
    public static string LengthBot(IReadOnlyList<string> bots) => bots.Contains("greedy") ? "greedy" : (bots.Count > 0 ? bots[0] : null);

    /// <summary>Moves left for two and for three stars, as "10 / 20"; empty where the game gives none.</summary>
    public static string Stars(GameManager.LevelConf l) =>
        StarThresholds.Of(l) is { } t ? $"{t.two.ToString(Inv)} / {t.three.ToString(Inv)}" : "";

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>
    /// An id outside the colour list is shown as its number instead of throwing.
    /// </summary>
    static string Name(GameContent c, int id) => id >= 0 && id < c.Colors.Count ? c.Colors[id].Name : id.ToString(Inv);

    /// <summary>Colours random plates draw from, each once; a colour listed twice is marked so.</summary>
    static string Colours(GameContent c, GameManager.LevelConf l) =>
        string.Join(", ", l.AvailableColors.GroupBy(x => x).OrderBy(g => g.Key)
            .Select(g => g.Count() > 1 ? $"{Name(c, g.Key)} ×{g.Count()}" : Name(c, g.Key)));

    static string Goals(GameContent c, GameManager.LevelConf l) =>
        string.Join(", ", l.Goals.Select(g => $"{g.ColorAmount} {(g.ColorId < 0 ? "any" : Name(c, g.ColorId))}"));

    /// <summary>
    /// Yields colours with repeats, so callers must remove duplicates. Goal colours are not
    /// included, and null plate lists count as empty.
    /// </summary>
    static IEnumerable<int> ColoursOf(GameManager.LevelConf l)
    {
        foreach (int c in l.AvailableColors) yield return c;
        foreach (var p in l.PresettedPlates ?? new()) foreach (var e in p.Entry) yield return e.ColorID;
        foreach (var p in l.PrePlacedPlates ?? new()) foreach (var e in p.Plate.Entry) yield return e.ColorID;
    }

    /// <summary>The level's board, columns × rows, and its stone cells.</summary>
    static string Board(GameContent c, GameManager.LevelConf l)
    {
        // A level without its own grid uses the content-wide size, cut to whole numbers.
        var (x, y) = l.Grid ?? ((int)c.GridLevels.X, (int)c.GridLevels.Y);
        int stones = l.Blocked?.Count ?? 0;
        return $"{x} × {y}" + (stones == 0 ? "" : stones == 1 ? ", 1 stone" : $", {stones} stones");
    }

    /// <summary>What the level shows the player for the first time: colours, the any-colour goal, a board, stone.</summary>
    static string New(GameContent c, int n)
    {
        // Scans from level 1 whatever levels the table lists, so a table of level 7 alone still
        // knows what levels 1 to 6 showed. For level 1 the loop does not run and all its colours
        // are new.
        var seen = new HashSet<int>();
        bool anyBefore = false;
        for (int i = 0; i < n - 1; i++)
        {
            seen.UnionWith(ColoursOf(c.Levels[i]));
            anyBefore |= c.Levels[i].Goals.Any(g => g.ColorId < 0);
        }
        var l = c.Levels[n - 1];
        var parts = ColoursOf(l).Distinct().Where(x => !seen.Contains(x)).OrderBy(x => x).Select(x => Name(c, x)).ToList();
        if (!anyBefore && l.Goals.Any(g => g.ColorId < 0)) parts.Add("any-colour goal");
        // Stone takes precedence: a level that introduces it does not also get a board entry.
        if (l.Introduces == GameManager.Novelty.Stone) parts.Add("stone");
        else if (l.Grid is { } g && !c.Levels.Take(n - 1).Any(p => p.Grid == g)) parts.Add($"{g.x} × {g.y} board");
        return string.Join(", ", parts);
    }
}
