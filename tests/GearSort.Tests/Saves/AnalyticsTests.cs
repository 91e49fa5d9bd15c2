using System.Text.Json;
using GearSort.Platform;

namespace GearSort.Tests.Saves;

public class AnalyticsTests
{
    static readonly DateTime Stamp = new(2026, 12, 23, 14, 15, 0, DateTimeKind.Utc);

    [Fact]
    public void Each_call_appends_one_JSON_line()
    {
        using var f = new TempFolder();
        var log = new JsonLinesAnalytics(f.Dir, new StringWriter(), () => Stamp);
        log.LevelStarted(3);
        log.LevelCompleted(3);
        log.LevelFailed(4);
        log.CustomEvent("tutorial \"skipped\"", 1);
        // A second client, as after a restart, appends to the same log.
        new JsonLinesAnalytics(f.Dir, new StringWriter(), () => Stamp.AddSeconds(1.25)).LevelStarted(4);

        var lines = File.ReadAllLines(f.PathOf("analytics.jsonl"));
        Assert.Equal(5, lines.Length);
        Assert.Equal("{\"event\":\"level_started\",\"level\":3,\"time\":\"2026-12-23T14:15:00.000Z\"}", lines[0]);
        Assert.Equal("{\"event\":\"level_completed\",\"level\":3,\"time\":\"2026-12-23T14:15:00.000Z\"}", lines[1]);
        Assert.Equal("{\"event\":\"level_failed\",\"level\":4,\"time\":\"2026-12-23T14:15:00.000Z\"}", lines[2]);
        using (var custom = JsonDocument.Parse(lines[3]))
        {
            Assert.Equal("custom", custom.RootElement.GetProperty("event").GetString());
            Assert.Equal("tutorial \"skipped\"", custom.RootElement.GetProperty("type").GetString());
            Assert.Equal(1, custom.RootElement.GetProperty("level").GetInt32());
        }
        Assert.Equal("{\"event\":\"level_started\",\"level\":4,\"time\":\"2026-12-23T14:15:01.250Z\"}", lines[4]);
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_does_not_swallow_the_next_one()
    {
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("analytics.jsonl"), "{\"event\":\"level_started\",\"lev");
        new JsonLinesAnalytics(f.Dir, new StringWriter(), () => Stamp).LevelFailed(2);

        var lines = File.ReadAllLines(f.PathOf("analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"event\":\"level_failed\",\"level\":2,\"time\":\"2026-12-23T14:15:00.000Z\"}", lines[1]);
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_so_once_and_never_stops_the_game()
    {
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("blocker"), "");
        var errors = new StringWriter();
        var log = new JsonLinesAnalytics(Path.Combine(f.PathOf("blocker"), "gearsort"), errors);
        log.LevelStarted(1);
        log.LevelFailed(1);
        log.CustomEvent("x", 1);
        Assert.EndsWith("analytics will not be recorded", Assert.Single(Lines.Of(errors)));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a character device")]
    public void A_log_that_is_not_a_regular_file_is_left_alone_and_said_once(string kind)
    {
        using var f = new TempFolder();
        string path = f.PathOf(JsonLinesAnalytics.FileName);
        if (kind == "a named pipe") SpecialFiles.Fifo(path);
        else File.CreateSymbolicLink(path, "/dev/null");
        var errors = new StringWriter();
        var log = new JsonLinesAnalytics(f.Dir, errors);
        Assert.True(Task.Run(() => { log.LevelStarted(3); log.LevelCompleted(3); }).Wait(TimeSpan.FromSeconds(20)), "the log blocked the game");
        Assert.Equal($"{path}: cannot be written ({kind}, not a regular file); analytics will not be recorded", Assert.Single(Lines.Of(errors)));
        Assert.Equal(kind, GearSort.Platform.BoundedFile.SpecialKind(path));
    }
}
