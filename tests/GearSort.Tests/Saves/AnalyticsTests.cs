/*
 * Checks JsonLinesAnalytics against real files in a temporary folder: the event log, the stored
 * install id and the messages it writes when either cannot be used. A test passes in the folder, a
 * writer that catches the messages and, where the result depends on it, a fixed clock or a seeded
 * Random. The install id is read from the folder or made when the client is constructed, while the
 * start id differs between clients. The later tests put damaged or special files in place before
 * the client is constructed, since construction already touches the install id.
 */
using System.Text.Json;
using GearSort.Platform;

namespace GearSort.Tests.Saves;

public class AnalyticsTests
{
    /// <summary>
    /// Fixed and in UTC, so both the "time" field and the name of a broken file kept aside can be
    /// written out in full below.
    /// </summary>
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
        var second = new JsonLinesAnalytics(f.Dir, new StringWriter(), () => Stamp.AddSeconds(1.25));
        second.LevelStarted(4);

        var lines = File.ReadAllLines(f.PathOf("analytics.jsonl"));
        Assert.Equal(5, lines.Length);
        // The tail shared by the first client's lines. In an interpolated string "}}" stands for
        // one brace, the one that closes the JSON object.
        string ids = $",\"install\":\"{log.InstallId}\",\"start\":\"{log.StartId}\"}}";
        // Compared as whole text, so the order of the fields and the three digits of milliseconds
        // are part of what is checked.
        Assert.Equal("{\"event\":\"level_started\",\"level\":3,\"time\":\"2026-12-23T14:15:00.000Z\"" + ids, lines[0]);
        Assert.Equal("{\"event\":\"level_completed\",\"level\":3,\"time\":\"2026-12-23T14:15:00.000Z\"" + ids, lines[1]);
        Assert.Equal("{\"event\":\"level_failed\",\"level\":4,\"time\":\"2026-12-23T14:15:00.000Z\"" + ids, lines[2]);
        // Parsed and not compared as text, because JSON allows a quote inside a string to be
        // escaped in more than one way.
        using (var custom = JsonDocument.Parse(lines[3]))
        {
            Assert.Equal("custom", custom.RootElement.GetProperty("event").GetString());
            Assert.Equal("tutorial \"skipped\"", custom.RootElement.GetProperty("type").GetString());
            Assert.Equal(1, custom.RootElement.GetProperty("level").GetInt32());
        }
        // The same install, another start.
        Assert.Equal(log.InstallId, second.InstallId);
        Assert.NotEqual(log.StartId, second.StartId);
        // The clock of the second client is 1.25 seconds later, which shows that fractions are
        // kept: 14:15:01.250.
        Assert.Equal("{\"event\":\"level_started\",\"level\":4,\"time\":\"2026-12-23T14:15:01.250Z\"," +
            $"\"install\":\"{log.InstallId}\",\"start\":\"{second.StartId}\"}}", lines[4]);
    }

    [Fact]
    public void The_install_id_is_made_once_from_the_shared_generator_and_kept_in_the_data_folder()
    {
        using var f = new TempFolder();
        var first = new JsonLinesAnalytics(f.Dir, new StringWriter(), new Random(5));
        Assert.True(JsonLinesAnalytics.IsId(first.InstallId), first.InstallId);
        // Trim lets the file end in a newline without making that part of the check.
        Assert.Equal(first.InstallId, File.ReadAllText(f.PathOf("install-id")).Trim());
        // The same seed draws the same ids: the ids come from the generator given, nothing else.
        using var g = new TempFolder();
        // A new folder holds no id to read, so this client has to draw one as the first did.
        var again = new JsonLinesAnalytics(g.Dir, new StringWriter(), new Random(5));
        Assert.Equal((first.InstallId, first.StartId), (again.InstallId, again.StartId));
        Assert.NotEqual(first.InstallId, first.StartId);
        // Back in the first folder with another seed: the stored id must win over anything the
        // generator would give.
        var later = new JsonLinesAnalytics(f.Dir, new StringWriter(), new Random(6));
        Assert.Equal(first.InstallId, later.InstallId);
    }

    [Fact]
    public void A_broken_install_id_file_is_kept_aside_and_a_new_id_made()
    {
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("install-id"), "not an id");
        var errors = new StringWriter();
        var log = new JsonLinesAnalytics(f.Dir, errors, () => Stamp);
        Assert.True(JsonLinesAnalytics.IsId(log.InstallId));
        // The old text survives under a name stamped from the client's clock, here 14:15:00 on the
        // day of Stamp.
        Assert.Equal("not an id", File.ReadAllText(f.PathOf("install-id.broken-20261223-141500")));
        Assert.Equal(log.InstallId, File.ReadAllText(f.PathOf("install-id")).Trim());
        // Only the end is compared, which leaves open what stands before the file name. Single
        // also shows that the repair is reported once.
        Assert.EndsWith("install-id: holds no install id; kept as install-id.broken-20261223-141500 and a new id made", Assert.Single(Lines.Of(errors)));
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_does_not_swallow_the_next_one()
    {
        using var f = new TempFolder();
        // The text stops in the middle of a field and has no newline, as a write that was
        // interrupted would leave it.
        File.WriteAllText(f.PathOf("analytics.jsonl"), "{\"event\":\"level_started\",\"lev");
        var log = new JsonLinesAnalytics(f.Dir, new StringWriter(), () => Stamp);
        log.LevelFailed(2);

        var lines = File.ReadAllLines(f.PathOf("analytics.jsonl"));
        // Two lines mean the client ended the broken one before adding its own. Otherwise both
        // would run together and the new event would be unreadable too.
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"event\":\"level_failed\",\"level\":2,\"time\":\"2026-12-23T14:15:00.000Z\"," +
            $"\"install\":\"{log.InstallId}\",\"start\":\"{log.StartId}\"}}", lines[1]);
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_so_once_and_never_stops_the_game()
    {
        using var f = new TempFolder();
        // A regular file stands where a parent folder is needed, so nothing can be created below
        // it, whatever rights the test runs with.
        File.WriteAllText(f.PathOf("blocker"), "");
        var errors = new StringWriter();
        var log = new JsonLinesAnalytics(Path.Combine(f.PathOf("blocker"), "gearsort"), errors);
        log.LevelStarted(1);
        log.LevelFailed(1);
        log.CustomEvent("x", 1);
        // Three events were logged, and the install id could not be stored there either, yet a
        // single message is expected in all.
        Assert.EndsWith("analytics will not be recorded", Assert.Single(Lines.Of(errors)));
    }

    /// <summary>
    /// xUnit runs a case for each kind, and MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<string> NotRegular() => new(SpecialFiles.Kinds);

    /// <summary>A pipe or a device would take the lines away or block; a link would carry them out of the data folder.</summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task A_log_that_is_not_a_regular_file_is_left_alone_and_said_once(string kind)
    {
        using var f = new TempFolder();
        string path = f.PathOf(JsonLinesAnalytics.FileName);
        // Make returns the wording for what it created; the expected message and the check at the
        // end both use it.
        var made = SpecialFiles.Make(kind, path);
        var errors = new StringWriter();
        var log = new JsonLinesAnalytics(f.Dir, errors);
        // Opening a pipe can block for good. On a thread of its own with a limit of 20 seconds,
        // that becomes a failed test instead of a run that hangs.
        await Task.Run(() => { log.LevelStarted(3); log.LevelCompleted(3); }).WaitAsync(TimeSpan.FromSeconds(20));
        // Two events were logged but one line is expected, so the client has to remember that it
        // gave up.
        Assert.Equal($"{path}: cannot be written ({made}, not a regular file; left as it is); analytics will not be recorded", Assert.Single(Lines.Of(errors)));
        SpecialFiles.AssertUnchanged(kind, made, path);
    }

    /// <summary>An id that is not a regular file is neither read through a link nor replaced; no temporary file stays behind.</summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task An_install_id_that_is_not_a_regular_file_is_left_alone_said_once_and_this_start_gets_an_id_of_its_own(string kind)
    {
        using var f = new TempFolder();
        string path = f.PathOf(JsonLinesAnalytics.InstallIdFile);
        var made = SpecialFiles.Make(kind, path);
        var errors = new StringWriter();
        // The constructor itself looks at the id file, so it is the call that could block and that
        // runs under the time limit.
        var log = await Task.Run(() => new JsonLinesAnalytics(f.Dir, errors)).WaitAsync(TimeSpan.FromSeconds(20));
        // The client still has a valid id to put in its events, though it could not store one.
        Assert.True(JsonLinesAnalytics.IsId(log.InstallId));
        Assert.Equal($"{path}: {made}, not a regular file; left it as it is, and this start of the game has an install id of its own", Assert.Single(Lines.Of(errors)));
        SpecialFiles.AssertUnchanged(kind, made, path);
        Assert.False(File.Exists(path + ".tmp"));
    }
}
