/*
 * Covers saves that are unusual without being damaged, and things at the save's path that are not
 * a usable file. Each test prepares prefs.json in a temporary folder, opens a FilePreferenceStore
 * on it, and compares the values, the single report line and what is left on disk. Two outcomes
 * are kept apart: a damaged regular file is moved aside and saving goes on, while a folder, pipe,
 * device or link loop is left in place and the game plays from memory. The last test breaks a good
 * save at random to check that reading it whole and setting it aside are the only results.
 */
using System.Text;
using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>Saves that are odd but not damaged, and places where the save cannot go.</summary>
public class SaveEdgeTests
{
    [Fact]
    public void A_save_with_a_byte_order_mark_is_the_players_progress_not_a_damaged_file()
    {
        // Some editors put the mark in front of a file they save; the progress in it must not be set aside.
        using var f = new TempFolder();
        // The UTF-8 preamble is the three bytes EF BB BF, which a strict JSON reader rejects, so
        // the store has to skip them before parsing.
        File.WriteAllBytes(f.PathOf("prefs.json"), Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"money\": 1500, \"SelectedLevelIndex\": 7}")).ToArray());
        var errors = new StringWriter();
        var store = new FilePreferenceStore(f.Dir, errors);
        Assert.Equal(1500, store.GetInt("money"));
        Assert.Equal(7, store.GetInt("SelectedLevelIndex"));
        Assert.Equal("", errors.ToString());
        // A save taken for damaged would show here under its aside name.
        Assert.Equal(new[] { "prefs.json" }, f.Files());
    }

    /// <summary>
    /// Three bytes are on disk, yet the report must say "empty", so emptiness is judged after the
    /// mark is skipped.
    /// </summary>
    [Fact]
    public void A_mark_and_nothing_else_is_an_empty_save()
    {
        using var f = new TempFolder();
        File.WriteAllBytes(f.PathOf("prefs.json"), Encoding.UTF8.GetPreamble());
        var errors = new StringWriter();
        _ = new FilePreferenceStore(f.Dir, errors);
        Assert.Contains("prefs.json: empty; kept it as", Assert.Single(Lines.Of(errors)));
    }

    [Fact]
    public void A_folder_where_the_save_belongs_lets_the_game_play_on_and_says_once_that_progress_is_not_saved()
    {
        using var f = new TempFolder();
        // The folder is given a file inside, so that moving, replacing or emptying it would be
        // noticed at the end.
        Directory.CreateDirectory(f.PathOf("prefs.json"));
        File.WriteAllText(Path.Combine(f.PathOf("prefs.json"), "inside"), "the player's own file");
        var errors = new StringWriter();
        var store = new FilePreferenceStore(f.Dir, errors);
        // Two changes after the failed opening, both kept in memory and neither adding a line.
        store.SetInt("money", 4);
        store.SetInt("money", 6);
        Assert.Equal(6, store.GetInt("money"));
        Assert.EndsWith("progress will not be saved", Assert.Single(Lines.Of(errors)));
        // Nothing of the player's is touched.
        Assert.Equal("the player's own file", File.ReadAllText(Path.Combine(f.PathOf("prefs.json"), "inside")));
    }

    /// <summary>
    /// The second text is the start of the expected fault. For the looping link it stops at the
    /// bracket, where the system's own reason follows and can differ.
    /// </summary>
    public static TheoryData<string, string> SpecialSaves() => new()
    {
        { "a named pipe", "a named pipe, not a regular file" },
        { "a link to an endless device", "a character device, not a regular file" },
        { "a link to itself", "cannot be read (" },
    };

    /// <summary>
    /// A pipe would block the first read for ever, a device never ends, a loop of links cannot be followed: each is
    /// one line, the game plays on the defaults from memory, and the thing at the save's name is left as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialSaves))]
    public async Task A_save_that_is_not_a_regular_file_is_left_alone_and_the_game_starts_on_the_defaults(string kind, string fault)
    {
        using var f = new TempFolder();
        string save = f.PathOf("prefs.json");
        switch (kind)
        {
            case "a named pipe": SpecialFiles.Fifo(save); break;
            case "a link to an endless device": File.CreateSymbolicLink(save, "/dev/zero"); break;
            // The link names itself as its target, so following it never arrives at a file.
            default: File.CreateSymbolicLink(save, save); break;
        }
        var errors = new StringWriter();

        // Opening a pipe that nobody writes to can block for ever. Running the constructor on
        // another thread with a limit of 20 seconds turns such a hang into a failed test.
        var store = await Task.Run(() => new FilePreferenceStore(f.Dir, errors)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(store.Saving);
        Assert.Equal(0, store.GetInt("money"));
        store.SetInt("money", 8);
        Assert.Equal(8, store.GetInt("money"));

        var line = Assert.Single(Lines.Of(errors));
        Assert.StartsWith(save + ": " + fault, line);
        Assert.EndsWith("; left it as it is and playing on the default settings, progress will not be saved", line);
        var entry = new FileInfo(save);
        // LinkTarget gives the text of the link without following it, and null for something that
        // is no link, so a replaced entry is noticed even where the target cannot be opened.
        Assert.Equal(kind == "a named pipe" ? null : kind == "a link to itself" ? save : "/dev/zero", entry.LinkTarget);
        if (kind == "a named pipe") Assert.Equal("a named pipe", BoundedFile.SpecialKind(save));
        // Neither a temporary file nor one set aside may appear, even after the change made above.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(f.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_broken_at_random_is_read_whole_or_kept_aside_whole_and_never_throws()
    {
        // A fixed seed repeats the same damage in each run, so a failing round can be reproduced.
        var rng = new Random(9);
        var good = Encoding.UTF8.GetBytes("{\n  \"FtueDone\": 1,\n  \"SelectedLevelIndex\": 12,\n  \"money\": 1500\n}\n");
        int keptAside = 0;
        for (int round = 0; round < 300; round++)
        {
            // A copy, as the second kind of damage writes into the array and would otherwise spoil
            // the good save for later rounds.
            var bytes = good.ToArray();
            switch (rng.Next(3))
            {
                // Cuts off at least the last byte. When that is just the final line break the save
                // is still good, one reason why both outcomes are allowed.
                case 0: bytes = bytes[..rng.Next(bytes.Length)]; break;
                // Overwrites one to three bytes. A digit turned into another digit still parses,
                // so the store cannot be expected to notice it.
                case 1: for (int k = 1 + rng.Next(3); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256); break;
                default:
                    int at = rng.Next(bytes.Length);
                    // Inserts one to eight random bytes before the chosen position, and keeps all
                    // the old ones.
                    bytes = bytes[..at].Concat(Enumerable.Range(0, 1 + rng.Next(8)).Select(_ => (byte)rng.Next(256))).Concat(bytes[at..]).ToArray();
                    break;
            }
            using var f = new TempFolder();
            File.WriteAllBytes(f.PathOf("prefs.json"), bytes);
            var errors = new StringWriter();
            var store = new FilePreferenceStore(f.Dir, errors);
            Assert.True(store.Saving);
            var files = f.Files();
            // The report decides which outcome applies: silence means the file was accepted, and
            // one line means it was moved.
            if (errors.ToString() == "")
            {
                // Read as it stands: nothing moved, nothing rewritten.
                Assert.Equal(new[] { "prefs.json" }, files);
                Assert.Equal(bytes, File.ReadAllBytes(f.PathOf("prefs.json")));
            }
            else
            {
                keptAside++;
                Assert.Single(Lines.Of(errors));
                // Nothing may be salvaged from a save set aside: money falls back to 0 even if its
                // entry was still readable.
                Assert.Equal(0, store.GetInt("money"));
                var aside = Assert.Single(files);
                Assert.StartsWith("prefs.json.corrupt-", aside);
                Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(aside)));
            }
        }
        // Guards the test itself: if nearly all rounds were accepted, the branch for damaged saves
        // would hardly have been tried.
        Assert.True(keptAside > 150, $"only {keptAside} of 300 were kept aside");
    }
}
