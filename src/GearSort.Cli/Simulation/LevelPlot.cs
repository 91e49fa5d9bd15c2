using GearSort.Content;
using ScottPlot;

namespace GearSort.Cli.Simulation;

/// <summary>
/// The picture of a level set: each bot's win rate per level (the staircase), the greedy bot's median game
/// length on the right-hand axis, and, where the levels have star thresholds, the share of the greedy bot's
/// games that earn two and three stars.
/// </summary>
public static class LevelPlot
{
    public const int Width = 1200, Height = 560;

    static readonly string[] BotColours = { "#9AA5B1", "#2E7D32", "#1565C0", "#6A1B9A" };

    public static void Save(string path, GameContent content, IReadOnlyList<int> levels, IReadOnlyList<string> bots,
        IReadOnlyDictionary<(int level, string bot), LevelStats> stats)
    {
        var plot = Build(content, levels, bots, stats);
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            // The SVG writer draws no dashes (and says so on standard output): solid lines there, told apart by colour.
            foreach (var s in plot.GetPlottables().OfType<ScottPlot.Plottables.Scatter>()) s.LinePattern = LinePattern.Solid;
        }
        Write(plot, path, Width, Height);
    }

    /// <summary>A picture drawn in memory and written whole, only ever over a regular file.</summary>
    public static void Write(Plot plot, string path, int width, int height)
    {
        byte[] bytes = path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
            ? System.Text.Encoding.UTF8.GetBytes(plot.GetSvgXml(width, height))
            : plot.GetImageBytes(width, height, ImageFormat.Png);
        GearSort.Platform.FileReplace.Write(path, bytes);
    }

    public static Plot Build(GameContent content, IReadOnlyList<int> levels, IReadOnlyList<string> bots,
        IReadOnlyDictionary<(int level, string bot), LevelStats> stats)
    {
        var plot = new Plot();
        double[] xs = levels.Select(l => (double)l).ToArray();
        // Many levels: lines alone, markers would blot them out.
        bool dense = levels.Count > 80;
        if (content.Generator > 0)
        {
            // The staircase the levels are made and tuned for: what the greedy bot should win.
            var target = plot.Add.Scatter(xs, levels.Select(l => (double)LevelGenerator.Target(l)).ToArray());
            target.LegendText = "Target: greedy win %";
            target.Color = Color.FromHex("#000000").WithAlpha(0.45);
            target.LineWidth = 1.5f;
            target.MarkerSize = 0;
            target.LinePattern = LinePattern.Dashed;
        }
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            double[] ys = levels.Select(l => stats.TryGetValue((l, b), out var s) ? s.WinRate * 100 : double.NaN).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = $"{Capital(b)} bot: win %";
            line.Color = Color.FromHex(BotColours[i % BotColours.Length]);
            line.LineWidth = b == "greedy" ? 3 : 2;
            line.MarkerSize = dense ? 0 : b == "greedy" ? 7 : 5;
            if (dense) line.LineWidth = b == "greedy" ? 2 : 1.5f;
        }

        string lengthBot = bots.Contains("greedy") ? "greedy" : (bots.Count > 0 ? bots[0] : null);
        if (lengthBot != null)
        {
            // Stars are earned with moves left over; the lines show how often the greedy bot gets there.
            if (levels.Any(l => StarThresholds.Of(content.Levels[l - 1]) != null))
            {
                var two = plot.Add.Scatter(xs, levels.Select(l => stats.TryGetValue((l, lengthBot), out var s) ? s.TwoStarRate * 100 : double.NaN).ToArray());
                two.LegendText = $"{Capital(lengthBot)} bot: 2+ stars %";
                two.Color = Color.FromHex("#F9A825");
                two.LinePattern = LinePattern.Dashed;
                two.MarkerSize = dense ? 0 : 4;
                var three = plot.Add.Scatter(xs, levels.Select(l => stats.TryGetValue((l, lengthBot), out var s) ? s.ThreeStarRate * 100 : double.NaN).ToArray());
                three.LegendText = $"{Capital(lengthBot)} bot: 3 stars %";
                three.Color = Color.FromHex("#EF6C00");
                three.LinePattern = LinePattern.Dotted;
                three.MarkerSize = dense ? 0 : 4;
            }

            var len = plot.Add.Scatter(xs, levels.Select(l => stats.TryGetValue((l, lengthBot), out var s) ? s.MedianGameSeconds : double.NaN).ToArray());
            len.LegendText = $"{Capital(lengthBot)} bot: median game, s (right)";
            len.Color = Color.FromHex("#C62828").WithAlpha(0.75);
            len.LineWidth = 1.5f;
            len.MarkerSize = 0;
            len.LinePattern = LinePattern.DenselyDashed;
            len.Axes.YAxis = plot.Axes.Right;
            plot.Axes.Right.Label.Text = "median game length, game seconds";
            double maxLen = levels.Select(l => stats.TryGetValue((l, lengthBot), out var s) ? s.MedianGameSeconds : 0).Where(v => !double.IsNaN(v)).DefaultIfEmpty(1).Max();
            plot.Axes.Right.Min = 0;
            plot.Axes.Right.Max = Math.Max(1, maxLen * 1.1);
        }

        plot.Title($"{levels.Count} level{(levels.Count == 1 ? "" : "s")}: win rates of the bots");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win %";
        plot.Axes.Left.Min = 0;
        plot.Axes.Left.Max = 105;
        double lo = xs.Length == 0 ? 0 : xs.Min(), hi = xs.Length == 0 ? 1 : xs.Max();
        plot.Axes.Bottom.Min = lo - 0.5;
        plot.Axes.Bottom.Max = hi + 0.5;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.ShowLegend(Edge.Bottom);
        return plot;
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
