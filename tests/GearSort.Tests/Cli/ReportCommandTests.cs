using System.Globalization;
using System.Text.Json;
using GearSort.Cli;
using GearSort.Cli.Commands;
using GearSort.Cli.Reports;
using GearSort.Tests.Properties;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public class ReportCommandTests
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "analytics");

    sealed record Ev(string Player, string Event, int Level, DateTime Time)
    {
        public int Order => Event == "level_started" ? 1 : 0;
    }

    /// <summary>The figures worked out the long way, line by line, to hold the queries to.</summary>
    static (List<Ev> events, int malformed) ReadByHand(string dir)
    {
        var events = new List<Ev>();
        int malformed = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*.jsonl", SearchOption.AllDirectories))
            foreach (var line in File.ReadAllLines(file).Where(l => l.Trim().Length > 0))
            {
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var o = doc.RootElement;
                    if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("event", out var e) || !o.TryGetProperty("level", out var l)
                        || l.ValueKind != JsonValueKind.Number || !o.TryGetProperty("time", out var t)) { malformed++; continue; }
                    string player = o.TryGetProperty("install", out var i) ? i.GetString() : "file:" + file;
                    events.Add(new Ev(player, e.GetString(), l.GetInt32(), DateTime.Parse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)));
                }
                catch (JsonException) { malformed++; }
            }
        return (events.Where(e => e.Event.StartsWith("level_", StringComparison.Ordinal)).ToList(), malformed);
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    [Fact]
    public void The_figures_per_level_match_the_logs_read_line_by_line()
    {
        var report = AnalyticsReport.Read(LogLines.Find(new[] { Fixture }, out _));
        var (events, malformed) = ReadByHand(Fixture);
        var byPlayer = events.GroupBy(e => e.Player).ToDictionary(g => g.Key, g => g.OrderBy(e => e.Time).ThenBy(e => e.Order).ToList());

        Assert.Equal(41, report.Players);
        Assert.Equal(1, report.PlayersByFile);
        Assert.Equal(4, report.Malformed);
        Assert.Equal(malformed, report.Malformed);
        Assert.Equal(41, report.Files);
        Assert.Equal(Enumerable.Range(1, 6), report.Levels.Select(l => l.Number));
        foreach (var l in report.Levels)
        {
            var at = events.Where(e => e.Level == l.Number).ToList();
            Assert.Equal(at.Where(e => e.Event == "level_started").Select(e => e.Player).Distinct().Count(), l.Players);
            Assert.Equal(at.Count(e => e.Event == "level_started"), l.Attempts);
            Assert.Equal(at.Count(e => e.Event == "level_completed"), l.Wins);
            Assert.Equal(at.Count(e => e.Event == "level_failed"), l.Losses);

            var toWin = new List<double>();
            var toResult = new List<double>();
            int stopped = 0;
            foreach (var (_, evs) in byPlayer)
            {
                var firstWin = evs.FirstOrDefault(e => e.Level == l.Number && e.Event == "level_completed");
                if (firstWin != null) toWin.Add(evs.Count(e => e.Level == l.Number && e.Event == "level_started" && e.Time <= firstWin.Time));
                Ev lastStart = null;
                foreach (var e in evs)
                {
                    if (e.Event == "level_started") lastStart = e;
                    else if (e.Level == l.Number && lastStart?.Level == l.Number) toResult.Add((e.Time - lastStart.Time).TotalSeconds);
                }
                if (evs[^1].Level == l.Number && evs[^1].Event != "level_completed") stopped++;
            }
            Assert.Equal(Median(toWin), l.AttemptsToFirstWin, 9);
            Assert.Equal(Median(toResult), l.MedianSecondsToResult, 6);
            Assert.Equal(stopped, l.StoppedHere);
        }
        // The older log is one player who won level 1 and failed level 2 once before stopping on it.
        Assert.True(report.Levels[1].StoppedHere >= 1);
    }

    [Fact]
    public void The_report_prints_a_row_per_level_and_names_each_malformed_line_without_failing()
    {
        var plot = Path.Combine(Path.GetTempPath(), $"gearsort-report-{Guid.NewGuid():N}.png");
        try
        {
            var (status, output, errors) = Run("report", Path.Combine(Fixture, "players"), Path.Combine(Fixture, "older", "analytics.jsonl"), "--plot", plot);
            Assert.True(status == 0, errors);
            var lines = Lines(output);
            Assert.Matches(@"^report: 41 files, \d+ lines, 41 players \(1 counted by file, without ids\), 4 malformed lines, read in [\d.]+ s$", lines[0]);
            Assert.Equal(AnalyticsReport.Header, lines[1]);
            Assert.Equal(8, lines.Length);
            Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, lines.Skip(2).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]));
            var bad = Lines(errors);
            Assert.Equal(4, bad.Length);
            Assert.All(bad, b => Assert.StartsWith(Path.Combine(Fixture, "players", "player-000007", "analytics.jsonl") + ": malformed line (", b));
            Assert.Contains(bad, b => b.Contains("(not JSON): not json at all"));
            Assert.Contains(bad, b => b.Contains("(no whole \"level\"): {\"event\":\"level_started\",\"level\":\"three\""));
            Assert.Contains(bad, b => b.Contains("(not a JSON object): [1,2]"));
            var png = File.ReadAllBytes(plot);
            Assert.True(png.Length > 5000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G');
        }
        finally { File.Delete(plot); }
    }

    [Fact]
    public void Sql_prints_the_queries_with_the_files_filled_in()
    {
        var (status, output, _) = Run("report", Fixture, "--sql");
        Assert.Equal(0, status);
        Assert.Contains($"read_csv(['{Path.Combine(Fixture, "**", "*.jsonl")}']", output);
        Assert.Contains("CREATE OR REPLACE TEMP TABLE events", output);
        Assert.Contains(AnalyticsQueries.PerLevel.Trim(), output);
    }

    [Theory]
    [InlineData(new[] { "report" }, "gearsort-cli report: give the analytics logs to read: files or folders")]
    [InlineData(new[] { "report", "/nonexistent/logs" }, "gearsort-cli report: /nonexistent/logs: no such file or folder")]
    [InlineData(new[] { "report", "x.jsonl", "--plot", "a.gif" }, "gearsort-cli report: --plot: the file name must end in .png or .svg")]
    [InlineData(new[] { "report", "x.jsonl", "--fast" }, "gearsort-cli report: unknown option \"--fast\"")]
    [InlineData(new[] { "report", "/dev/zero" }, "gearsort-cli report: /dev/zero: a character device, not a regular file")]
    public void A_wrong_argument_is_one_line_with_status_2(string[] args, string message)
    {
        var (status, output, errors) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.StartsWith(message, Assert.Single(Lines(errors)));
    }

    [Fact]
    public void A_folder_without_logs_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("gearsort-nologs").FullName;
        try
        {
            var (status, _, errors) = Run("report", dir);
            Assert.Equal(2, status);
            Assert.Equal($"gearsort-cli report: {dir}: no analytics logs (*.jsonl) in this folder", Assert.Single(Lines(errors)));
        }
        finally { Directory.Delete(dir, true); }
    }

    const string Good = "{\"event\":\"level_started\",\"level\":3,\"time\":\"2026-01-01T00:00:00Z\",\"install\":\"p\"}";

    public static TheoryData<string, string, string> BadLines() => new()
    {
        { "a level past 32 bits", "{\"event\":\"level_started\",\"level\":99999999999,\"time\":\"2026-01-01T00:00:00Z\"}", "\"level\" out of range (1 to 2147483647)" },
        { "level 0", "{\"event\":\"level_started\",\"level\":0,\"time\":\"2026-01-01T00:00:00Z\"}", "\"level\" out of range (1 to 2147483647)" },
        { "binary", "\u0000\u0001\u00ff\u00fe", "not UTF-8 text" },
        { "a control byte", "{\"event\":\"x\u001b]0;PWNED\u0007\u001b[2J\",\"level\":1,\"time\":\"2026-01-01T00:00:00Z\"}", "a control character" },
        { "a line past the limit", "{\"event\":\"" + new string('x', LogLines.MaxLineBytes) + "\"}", $"longer than {LogLines.MaxLineBytes} bytes" },
    };

    /// <summary>A line the game never writes is one malformed line among good ones: counted, named, and shown without its control bytes.</summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_the_game_never_writes_is_counted_and_named_and_the_rest_is_read(string what, string line, string fault)
    {
        var dir = Directory.CreateTempSubdirectory("gearsort-badline").FullName;
        try
        {
            var file = Path.Combine(dir, "analytics.jsonl");
            // Binary rows are written byte for byte: each char below 256 is one byte.
            var bytes = what == "binary" ? line.Select(c => (byte)c).ToArray() : System.Text.Encoding.UTF8.GetBytes(line);
            File.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(Good + "\n").Concat(bytes).Concat("\n"u8.ToArray()).ToArray());
            var (status, output, errors) = Run("report", dir);
            Assert.True(status == 0, errors);
            Assert.Contains("1 players (0 counted by file, without ids), 1 malformed line,", output);
            var bad = Assert.Single(Lines(errors));
            Assert.StartsWith($"{file}: malformed line ({fault}): ", bad);
            Assert.DoesNotContain(bad, c => char.IsControl(c));
            Assert.Equal("3", Lines(output)[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string, string, string> Paths() => new()
    {
        // A name is a name: brackets and question marks are not patterns.
        { "glob/[ab].jsonl", "glob/[ab].jsonl", null },
        { "gl?b", "gl?b/x.jsonl", null },
        // A pipe given by name would block the report; inside a folder it is passed over.
        { "pipe.jsonl", "pipe.jsonl", "a named pipe, not a regular file" },
        { "logs", "logs/pipe.jsonl", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_are_taken_literally_and_only_regular_files_are_read(string given, string target, string fault)
    {
        var dir = Directory.CreateTempSubdirectory("gearsort-paths").FullName;
        try
        {
            string P(string rel) => Path.Combine(dir, rel);
            // Decoys that a pattern would match: each holds a player of its own.
            foreach (var decoy in new[] { "glob/a.jsonl", "glob/b.jsonl", "glob/x.jsonl", "logs/a.jsonl" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(P(decoy)));
                File.WriteAllText(P(decoy), Good.Replace("\"p\"", $"\"{decoy}\"") + "\n");
            }
            Directory.CreateDirectory(Path.GetDirectoryName(P(target)));
            if (target.Contains("pipe")) SpecialFiles.Fifo(P(target));
            else File.WriteAllText(P(target), Good + "\n" + Good.Replace("level_started", "level_completed") + "\n");

            var (status, output, errors) = Bounded.Within(() => Run("report", P(given)), "report");
            if (fault != null)
            {
                Assert.Equal(2, status);
                Assert.Equal($"gearsort-cli report: {P(given)}: {fault}", Assert.Single(Lines(errors)));
                return;
            }
            Assert.True(status == 0, errors);
            // The target alone (two lines, one player), or the folder's regular files only.
            Assert.Contains(given == "logs" ? "1 file, 1 lines, 1 players" : "1 file, 2 lines, 1 players", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
