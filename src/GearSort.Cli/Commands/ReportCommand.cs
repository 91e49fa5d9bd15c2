/*
 * Loads analytics logs into an in-memory DuckDB database and reports how players fared on each
 * level. Run checks the arguments and finds the files, then either prints the queries for --sql or
 * lets AnalyticsReport.Read fill a report that Print writes and Plot draws. Read depends on its
 * order: table, rows, setup statements, then the three queries. It takes columns by position, so
 * the select lists in AnalyticsQueries and the indexes here must change together.
 */
using System.CommandLine;
using System.Diagnostics;
using GearSort.CommandLineKit;
using System.Globalization;
using DuckDB.NET.Data;
using GearSort.Cli.Reports;

namespace GearSort.Cli.Commands;

/// <summary>
/// Reads the analytics logs of many players with an embedded analytical database and prints, per level, how
/// players fared: the funnel, attempts, wins and losses, and where players stop.
/// </summary>
public sealed class ReportCommand : ICommand
{
    public string Name => "report";
    public string Summary => "per-level figures from players' analytics logs (PATH... files or folders)";

    public Command Define(TextWriter output, TextWriter errors)
    {
        // Zero paths are let through the parser so that Run can answer with its own message.
        var paths = new Argument<string[]>("PATH") { Description = "an analytics log (JSON lines) or a folder, searched for *.jsonl files", Arity = ArgumentArity.ZeroOrMore };
        // The path is checked as the option is read, so one that PlotPath refuses stops the
        // command before any log is opened.
        var plot = Args.Option("--plot", "FILE", "draw the funnel (players per level) and the win rate per level (.png or .svg)", v => SimulateCommand.PlotPath("--plot", v));
        var sql = Args.Flag("--sql", "print the queries, with the files filled in, instead of running them");
        var cmd = new Command(Name, Summary) { paths, plot, sql };
        cmd.SetAction(r => Run(r.GetValue(paths) ?? Array.Empty<string>(), r.GetValue(plot), r.GetValue(sql), output, errors));
        return cmd;
    }

    /// <summary>
    /// Returns 0 on success, 2 when the paths do not resolve to logs, and 1 when reading the logs
    /// or writing the plot fails.
    /// </summary>
    static int Run(string[] paths, string plot, bool sql, TextWriter output, TextWriter errors)
    {
        var unknown = paths.FirstOrDefault(p => p.StartsWith("--", StringComparison.Ordinal));
        if (unknown != null) throw new UsageException($"unknown option \"{unknown}\" (try --help)");
        if (paths.Length == 0) throw new UsageException("give the analytics logs to read: files or folders");

        // Null means failure, with the reason in fault. This runs before the --sql branch, so a
        // bad path is reported there as well.
        var found = LogLines.Find(paths, out var fault);
        if (found == null) { errors.WriteLine($"gearsort-cli report: {Args.Printable(fault, 500)}"); return 2; }
        if (sql)
        {
            // For the database's shell, which reads the files itself: folders as their patterns.
            var patterns = paths.Select(p => Directory.Exists(p) ? Path.Combine(Path.GetFullPath(p), "**", "*.jsonl") : Path.GetFullPath(p));
            output.Write(AnalyticsQueries.Script(AnalyticsQueries.FileList(patterns)));
            return 0;
        }

        var clock = Stopwatch.StartNew();
        AnalyticsReport report;
        try { report = AnalyticsReport.Read(found); }
        catch (DuckDBException e)
        {
            errors.WriteLine($"gearsort-cli report: the logs cannot be read: {Args.Printable(OneLine(e.Message), 500)}");
            return 1;
        }
        catch (LogException e)
        {
            errors.WriteLine($"gearsort-cli report: {Args.Printable(e.Message, 500)}");
            return 1;
        }
        // Covers loading and querying. It must be set before Print, which shows it in its first
        // line.
        report.Seconds = clock.Elapsed.TotalSeconds;
        report.Print(output);
        // Malformed lines go to the error writer, so the output holds only the report. File and
        // line text are made printable and cut short because they come from the logs.
        foreach (var m in report.MalformedLines) errors.WriteLine($"{Args.Printable(m.File, 500)}: malformed line ({m.Fault}): {Args.Printable(m.Line, 80)}");
        // Malformed is the full count, while the list may hold fewer: with 57 counted and 20
        // listed, this says 37 more.
        if (report.Malformed > report.MalformedLines.Count)
            errors.WriteLine($"... and {report.Malformed - report.MalformedLines.Count} more malformed lines");
        if (plot != null)
        {
            // The figures are already printed, so a plot that cannot be written costs only the
            // picture and turns the status to 1.
            try { report.Plot(plot); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"gearsort-cli report: --plot {plot}: cannot be written ({OutputPath.Fault(e, plot)})");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Puts a message on one line. "a\r\nb" splits into "a", "" and "b" and becomes "a  b" with two
    /// spaces; null becomes an empty string.
    /// </summary>
    static string OneLine(string s) => string.Join(" ", (s ?? "").Split('\n', '\r')).Trim();
}

/// <summary>A log that could not be read, named.</summary>
public sealed class LogException(string message) : Exception(message);

/// <summary>The figures of <c>report</c>, read through the queries of <see cref="AnalyticsQueries"/>.</summary>
public sealed class AnalyticsReport
{
    /// <summary>
    /// One row of the table. The two double figures are NaN when the query has no value for them,
    /// and Print shows that as "-".
    /// </summary>
    public sealed record Level(int Number, long Players, long Attempts, long Wins, long Losses,
        double AttemptsToFirstWin, double MedianSecondsToResult, long StoppedHere)
    {
        /// <summary>
        /// The share of wins among results, not among attempts: 3 wins and 1 loss give 0.75 even
        /// with 6 attempts. NaN when there is no result, so that such a level does not look like
        /// one that is always lost.
        /// </summary>
        public double WinRate => Wins + Losses == 0 ? double.NaN : Wins / (double)(Wins + Losses);
    }

    public sealed record BadLine(string File, string Fault, string Line);

    public readonly List<Level> Levels = new();
    public readonly List<BadLine> MalformedLines = new();
    public long Files, Lines, Players, PlayersByFile, Malformed;
    public double Seconds;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The figures of the files named, read line by line (<see cref="LogLines"/>); a file that cannot be read is a <see cref="LogException"/>.</summary>
    public static AnalyticsReport Read(IReadOnlyList<string> files)
    {
        var r = new AnalyticsReport();
        // The database lives in memory and ends with its connection, so every step below has to
        // use this one.
        using var conn = new DuckDBConnection("DataSource=:memory:");
        conn.Open();
        using (var make = conn.CreateCommand())
        {
            // The table must exist before the appender opens on it.
            make.CommandText = AnalyticsQueries.LinesTable;
            make.ExecuteNonQuery();
        }
        // Appends in bulk rather than by INSERT statements. Disposing the appender writes out the
        // rows it still buffers, so it must end before the setup and the queries run.
        using (var appender = conn.CreateAppender("log_lines"))
            foreach (var file in files)
            {
                try
                {
                    // The values go in by position: file, line, fault, in the order of the table's
                    // columns.
                    foreach (var (line, fault) in LogLines.Read(file))
                        appender.CreateRow().AppendValue(file).AppendValue(line).AppendValue(fault).EndRow();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One unreadable file ends the whole report, so the figures never rest on part
                    // of the logs without a word.
                    throw new LogException($"{file}: cannot be read ({OneLine(e.Message)})");
                }
            }
        using (var setup = conn.CreateCommand())
        {
            setup.CommandText = AnalyticsQueries.Setup("SELECT file, line, fault FROM log_lines");
            setup.ExecuteNonQuery();
        }
        using (var q = conn.CreateCommand())
        {
            q.CommandText = AnalyticsQueries.PerLevel;
            using var rd = q.ExecuteReader();
            // The level number is read directly and must be a non-null int. The other columns go
            // through Long and Double, which turn null into 0 and NaN.
            while (rd.Read())
                r.Levels.Add(new Level(rd.GetInt32(0), Long(rd, 1), Long(rd, 2), Long(rd, 3), Long(rd, 4),
                    Double(rd, 5), Double(rd, 6), Long(rd, 7)));
        }
        using (var q = conn.CreateCommand())
        {
            q.CommandText = AnalyticsQueries.Totals;
            using var rd = q.ExecuteReader();
            // The totals are a single row, so there is one Read and no loop.
            rd.Read();
            (r.Files, r.Lines, r.Players, r.PlayersByFile, r.Malformed) = (Long(rd, 0), Long(rd, 1), Long(rd, 2), Long(rd, 3), Long(rd, 4));
        }
        using (var q = conn.CreateCommand())
        {
            // File and fault must not be null here; a null line becomes an empty string.
            q.CommandText = AnalyticsQueries.Malformed;
            using var rd = q.ExecuteReader();
            while (rd.Read()) r.MalformedLines.Add(new BadLine(rd.GetString(0), rd.GetString(1), rd.IsDBNull(2) ? "" : rd.GetString(2)));
        }
        return r;
    }

    static string OneLine(string s) => string.Join(" ", (s ?? "").Split('\n', '\r')).Trim();

    /// <summary>
    /// DuckDB returns sums of integers as 128-bit values, which arrive as BigInteger. Convert
    /// cannot take that type, hence the separate cast, which throws if the value does not fit a
    /// long.
    /// </summary>
    static long Long(System.Data.Common.DbDataReader rd, int i) => rd.IsDBNull(i) ? 0
        : rd.GetValue(i) is System.Numerics.BigInteger b ? (long)b : Convert.ToInt64(rd.GetValue(i), Inv);
    /// <summary>
    /// Null becomes NaN rather than 0, as 0 would read as a real figure: a level without a win has
    /// no number of attempts to the first one.
    /// </summary>
    static double Double(System.Data.Common.DbDataReader rd, int i) => rd.IsDBNull(i) ? double.NaN : Convert.ToDouble(rd.GetValue(i), Inv);

    /// <summary>
    /// The column widths match the format string in Print (5, 7, 8, 6, 6, 6, 19, 18, 12, two spaces
    /// apart); change both together.
    /// </summary>
    public const string Header =
        "level  players  attempts    wins  losses   win %  attempts to 1st win  median s to result  stopped here";

    /// <summary>
    /// Formats with the invariant culture, so the decimal point is the same on every machine.
    /// </summary>
    public void Print(TextWriter o)
    {
        o.WriteLine(string.Format(Inv, "report: {0} file{1}, {2} lines, {3} players ({4} counted by file, without ids), {5} malformed line{6}, read in {7:0.0} s",
            Files, Files == 1 ? "" : "s", Lines, Players, PlayersByFile, Malformed, Malformed == 1 ? "" : "s", Seconds));
        o.WriteLine(Header);
        foreach (var l in Levels)
            o.WriteLine(string.Format(Inv, "{0,5}  {1,7}  {2,8}  {3,6}  {4,6}  {5,6}  {6,19}  {7,18}  {8,12}",
                l.Number, l.Players, l.Attempts, l.Wins, l.Losses, Num(l.WinRate * 100, "0.0"),
                Num(l.AttemptsToFirstWin, "0.#"), Num(l.MedianSecondsToResult, "0.0"), l.StoppedHere));
    }

    /// <summary>
    /// NaN stays NaN when multiplied by 100, so a level without results prints "-"; a rate of 0.75
    /// prints "75.0".
    /// </summary>
    static string Num(double v, string f) => double.IsNaN(v) ? "-" : v.ToString(f, Inv);

    public void Plot(string path)
    {
        var plot = new ScottPlot.Plot();
        double[] xs = Levels.Select(l => (double)l.Number).ToArray();
        var bars = plot.Add.Bars(xs, Levels.Select(l => (double)l.Players).ToArray());
        bars.Color = ScottPlot.Color.FromHex("#90CAF9");
        bars.LegendText = "players who started the level";
        var win = plot.Add.Scatter(xs, Levels.Select(l => l.WinRate * 100).ToArray());
        win.LegendText = "win % of results (right)";
        win.Color = ScottPlot.Color.FromHex("#2E7D32");
        win.LineWidth = 2.5f;
        // Percentages get the right axis, since on the scale of the player counts the line could
        // be squashed flat or dwarf the bars.
        win.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "win %";
        plot.Axes.Right.Min = 0;
        plot.Axes.Right.Max = 105;
        plot.Axes.Left.Label.Text = "players";
        plot.Axes.Left.Min = 0;
        // Leaves 8 % of room above the tallest bar: 200 players give 216. DefaultIfEmpty keeps Max
        // from throwing when there are no levels, and the outer Max keeps the axis from having no
        // height.
        plot.Axes.Left.Max = Math.Max(1, Levels.Select(l => l.Players).DefaultIfEmpty(1).Max() * 1.08);
        plot.Axes.Bottom.Label.Text = "level";
        // Level numbers are whole, so a tick such as 2.5 would mean nothing.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Title($"{Players} players: the funnel and the win rate per level");
        plot.ShowLegend(ScottPlot.Edge.Bottom);
        GearSort.Cli.Simulation.LevelPlot.Write(plot, path, 1200, 560);
    }
}
