/*
 * Records a short game to a replay file, then runs the command line tool on it and checks its exit
 * status, output and error text. RecordedFile makes the file that the tool tests share, and the
 * damage test rewrites it before the tool sees it. The folder test needs no game: it saves a
 * hand-made Replay through ReplayFolder and looks at what is left on disk. xUnit makes a new
 * instance for each test case, so the content and data folders below belong to one case and go
 * away in Dispose.
 */
using GearSort.Content;
using GearSort.Platform;
using GearSort.Tests.Cli;
using GearSort.Tests.Content;
using static GearSort.Tests.Play.PlayKit;

namespace GearSort.Tests.Replays;

/// <summary>Replays as files: written into the data folder, played back by the designers' tool, refused when damaged.</summary>
public sealed class ReplayFileTests : IDisposable
{
    readonly ContentFolder content = new();
    /// <summary>
    /// Only a path: nothing creates the folder here. The fresh Guid keeps cases that run side by
    /// side apart.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "gearsort-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        content.Dispose();
        // Directory.Delete throws on a missing folder, which is what a case that failed before its
        // first save would leave.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>Two drops on the shipped level 2, recorded and saved as the window saves them.</summary>
    string RecordedFile()
    {
        var game = new TestGame(ContentLoader.Load(content.Dir), seed: 4, level: 2);
        var saved = new List<string>();
        // The recorder is attached before Start, so the attempt is recorded from its beginning.
        // Content identity and preferences are passed as functions, which lets the recorder ask
        // for them when it needs them.
        var rec = new ReplayRecorder(game.Host.Engine, GameScene.Name, () => game.Content.Identity, () => game.Host.Engine.Prefs.Snapshot())
        {
            Finished = r => saved.Add(ReplayFolder.Save(data, r, DateTime.UtcNow)),
        };
        game.Start();
        game.Ready();
        game.DropInto(2);
        game.Next();
        game.DropInto(0);
        game.Host.Seconds(1);
        // The level is still undecided here, so End is what closes the attempt and calls Finished.
        // Single then proves that one attempt gave one file.
        rec.End();
        return Assert.Single(saved);
    }

    [Fact]
    public void The_tool_plays_a_saved_replay_to_its_recorded_state()
    {
        var file = RecordedFile();
        var recorded = Replay.Load(file);
        var (status, output, errors) = CliRun.Run("play", "--replay", file, "--content", content.Dir);
        Assert.True(status == 0, output + errors);
        Assert.Equal("", errors);
        var lines = CliRun.Lines(output);
        Assert.Equal(recorded.FinalState, lines[0]);
        // No win or loss was reached before End, hence "none"; the two drops are those into
        // columns 2 and 0.
        Assert.Equal("result none after 2 drops", lines[1]);
        Assert.EndsWith("the final state is the one recorded", lines[2]);

        // Other content: said, and played on all the same.
        content.EditLevel(2, l => l["MoveCount"] = 40);
        (status, output, errors) = CliRun.Run("play", "--replay", file, "--content", content.Dir);
        // The edit changes the content's identity, which only earns a warning on the error stream.
        // The changed move count then makes the final state differ, and that gives status 1.
        Assert.Contains("recorded on content " + recorded.Content, errors);
        Assert.Equal(1, status);
        Assert.Contains("differs from the one recorded", output);
    }

    [Theory]
    // The line to put in (or, inserted, before), and the fault; 0 takes the last line away.
    [InlineData(1, "gearsort-replay 7", false, "replay format \"7\" is not the one this game reads (1)")]
    [InlineData(4, "level 2", true, "\"level\" is given twice")]
    [InlineData(8, "random 1 2 3", false, "random: expected 58 values, got 3")]
    [InlineData(9, "clock x 0 0 0 0 1 0.02 0", false, "clock: \"x\" is not a number")]
    [InlineData(13, "0 jump 3 4", true, "unknown event \"jump\" (events: move, down, up,")]
    [InlineData(13, "0 down 1", true, "down: expected 2 values, got 1")]
    [InlineData(13, "0 key-down Jump", true, "key-down: no key named \"Jump\"")]
    [InlineData(0, "", false, "the \"end\" line is missing (the file was cut short?)")]
    public void A_damaged_replay_is_one_line_naming_the_file_the_line_and_the_fault(int line, string text, bool insert, string fault)
    {
        var file = RecordedFile();
        // Without the trim, Split would give an empty last item, and the cut-short case would
        // remove that instead of the "end" line.
        var lines = File.ReadAllText(file).TrimEnd('\n').Split('\n').ToList();
        Assert.StartsWith("held ", lines[11]);
        if (line == 0) { lines.RemoveAt(lines.Count - 1); line = lines.Count + 1; }
        else if (insert) lines.Insert(line - 1, text);
        else lines[line - 1] = text;
        File.WriteAllText(file, string.Join('\n', lines) + "\n");

        var (status, output, errors) = CliRun.Run("play", "--replay", file, "--content", content.Dir);
        // Status 2 marks a file that was refused, apart from the 1 of a replay that ran and ended
        // differently. The empty output shows that no result was printed.
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.StartsWith($"gearsort-cli play: {file}: line {line}: {fault}", Assert.Single(CliRun.Lines(errors)));
    }

    [Fact]
    public void The_folder_keeps_the_last_attempts_and_leaves_what_is_not_its_own_alone()
    {
        var replay = new Replay { Level = 3, FinalState = "{}" };
        var folder = ReplayFolder.PathIn(data);
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(data, "keep.txt");
        File.WriteAllText(outside, "mine");
        // Named as ours, but a link: neither followed nor removed.
        File.CreateSymbolicLink(Path.Combine(folder, "20000101-000000-000-level1-won.replay"), outside);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "a player's own file");
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Saves one second apart give names that differ and sort by time. With five more than
        // Keep, the first five must be gone.
        var paths = Enumerable.Range(0, ReplayFolder.Keep + 5).Select(i => ReplayFolder.Save(data, replay, start.AddSeconds(i))).ToList();

        // The planted link has the same extension, so it is filtered out by its target before the
        // count of real replays is compared.
        var left = Directory.GetFiles(folder, "*" + ReplayFolder.Extension).Where(f => new FileInfo(f).LinkTarget == null).Order().ToList();
        Assert.Equal(paths.Skip(5).Order(), left);
        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.NotNull(new FileInfo(Path.Combine(folder, "20000101-000000-000-level1-won.replay")).LinkTarget);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Equal(replay.Write(), File.ReadAllText(left[^1]));

        // A replays folder that is a link is not written into.
        Directory.Delete(folder, recursive: true);
        var elsewhere = Path.Combine(data, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(folder, elsewhere);
        // The link leads to an existing, writable folder, so a save that followed it would
        // succeed; the exception and the empty target together show it did not.
        var e = Assert.Throws<IOException>(() => ReplayFolder.Save(data, replay, start));
        Assert.Contains("is a link", e.Message);
        Assert.Empty(Directory.GetFiles(elsewhere));
    }
}
