/*
 * Tests the preference store that keeps the game's whole numbers in prefs.json. Opening a store
 * reads the file, and each SetInt or DeleteKey writes the full set to a temporary file that is
 * then renamed over the save. A save that cannot be parsed is moved aside under a dated name, and
 * a folder that cannot be written leaves the values in memory, each reported in one line. Later
 * tests open two stores on one folder and check the merge rules applied when one writes over the
 * other's progress. Most tests open another store on the same folder to see what really reached
 * the disk.
 */
using System.Text;
using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>
/// Other save tests import this class statically for Open and Aside, so changing either affects
/// them too.
/// </summary>
public class PreferenceStoreTests
{
    // The save's clock and the name a damaged save is kept aside under, shared with the other save tests.
    internal static readonly DateTime Stamp = new(2026, 12, 23, 14, 15, 0);
    /// <summary>
    /// The suffix is Stamp written as year, month, day, a dash, then hour, minute and second; the
    /// two have to change together.
    /// </summary>
    internal const string Aside = "prefs.json.corrupt-20261223-141500";

    /// <summary>
    /// The fixed clock makes the aside name predictable. It also means two damaged saves in one
    /// test ask for the same name.
    /// </summary>
    internal static FilePreferenceStore Open(TempFolder f, StringWriter errors) => new(f.Dir, errors, () => Stamp);

    /// <summary>
    /// Covers reading without a file, where GetInt gives 0 or the default passed in, and then a
    /// round trip through disk.
    /// </summary>
    [Fact]
    public void Values_survive_a_restart_and_a_missing_file_means_the_defaults()
    {
        using var f = new TempFolder();
        var errors = new StringWriter();
        var first = Open(f, errors);
        Assert.Equal(0, first.GetInt("money"));
        Assert.Equal(1, first.GetInt("vibrate", 1));
        Assert.False(first.HasKey("money"));
        Assert.Empty(f.Files()); // nothing written until something changes

        first.SetInt("money", 1500);
        first.SetInt("SelectedLevelIndex", 4);
        first.SetInt("FtueDone", 1);
        // The key was saved a line earlier, so the deletion has to be written as well or the next
        // store would find it again.
        first.DeleteKey("FtueDone");

        var second = Open(f, errors);
        Assert.Equal(1500, second.GetInt("money"));
        Assert.Equal(4, second.GetInt("SelectedLevelIndex"));
        Assert.False(second.HasKey("FtueDone"));
        // The listing also shows that no temporary file is left after four changes.
        Assert.Equal(new[] { "prefs.json" }, f.Files());
        Assert.Equal("", errors.ToString());
    }

    // The saves are made when a case runs: the test list carries only their names, and megabytes of bytes
    // in it would be copied into every listing of the tests.
    static readonly Dictionary<string, Func<byte[]>> Damaged = new()
    {
        ["empty"] = () => Array.Empty<byte>(),
        ["truncated"] = () => Encoding.UTF8.GetBytes("{\n  \"money\": 1500,\n  \"Selected"),
        ["binary garbage"] = () => new byte[] { 0x7B, 0x00, 0xFF, 0xFE, 0x13, 0x37 },
        ["huge"] = () => Encoding.UTF8.GetBytes("{\"money\": 1" + new string(' ', 1024 * 1024) + "}"),
        ["a list"] = () => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        ["null"] = () => Encoding.UTF8.GetBytes("null"),
        ["text value"] = () => Encoding.UTF8.GetBytes("{\"money\": \"lots\"}"),
        ["fraction"] = () => Encoding.UTF8.GetBytes("{\"money\": 15.5}"),
        ["past int range"] = () => Encoding.UTF8.GetBytes("{\"money\": 99999999999}"),
        ["nested"] = () => Encoding.UTF8.GetBytes("{\"money\": {\"coins\": 3}}"),
        ["key twice"] = () => Encoding.UTF8.GetBytes("{\"money\": 3, \"money\": 900}"),
        ["many megabytes"] = () => Encoding.UTF8.GetBytes("{\"money\": 1" + new string('0', 8 * 1024 * 1024) + "}"),
        ["deep nesting"] = () => Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)),
        ["nested past a save's depth"] = () => Encoding.UTF8.GetBytes("{\"money\": 3, \"x\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 20)) + "1" + new string('}', 20) + "}"),
        ["zero bytes"] = () => new byte[4096],
        ["UTF-16"] = () => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"money\": 1500}")).ToArray(),
        ["garbage after the object"] = () => Encoding.UTF8.GetBytes("{\"money\": 1500} {"),
        ["a name that is not UTF-8"] = () => new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' },
        ["a line break in a name"] = () => Encoding.UTF8.GetBytes("{\"mo\\nney\": \"lots\"}"),
        ["half a surrogate pair in a name"] = () => Encoding.UTF8.GetBytes("{\"mo\\ud800ney\": 5}"),
    };

    /// <summary>
    /// Hands out the names alone; each test looks up its bytes in Damaged, so a new entry there
    /// becomes a case by itself.
    /// </summary>
    public static TheoryData<string> DamagedSaves()
    {
        var d = new TheoryData<string>();
        foreach (var k in Damaged.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_is_kept_aside_the_game_starts_on_the_defaults_and_says_so_once(string kind)
    {
        // Built once and kept, because the file set aside is compared with these bytes twice.
        var bytes = Damaged[kind]();
        using var f = new TempFolder();
        File.WriteAllBytes(f.PathOf("prefs.json"), bytes);
        var errors = new StringWriter();

        var store = Open(f, errors);
        Assert.Equal(0, store.GetInt("money"));
        Assert.False(store.HasKey("money"));
        // A damaged file is no reason to stop saving: once it is moved away the folder is as
        // usable as an empty one.
        Assert.True(store.Saving);

        // The player's file is untouched under its new name and a fresh save takes its place.
        Assert.Equal(new[] { Aside }, f.Files());
        Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(Aside)));
        // Two changes, so that a second write is also shown to leave the file set aside alone and
        // make no other.
        store.SetInt("money", 2);
        store.SetInt("money", 4);
        Assert.Equal(new[] { "prefs.json", Aside }, f.Files());
        Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(Aside)));
        Assert.Equal(4, Open(f, new StringWriter()).GetInt("money"));

        // One line is required even for the save whose key holds a line break, so the report
        // cannot print such a name raw.
        var line = Assert.Single(Lines.Of(errors));
        Assert.StartsWith(f.PathOf("prefs.json") + ": ", line);
        Assert.EndsWith($"; kept it as {Aside} and started on the default settings", line);
        _ = kind;
    }

    [Theory]
    [InlineData("nested past a save's depth", "nested deeper than 8 levels (line 1); a save is one flat object")]
    [InlineData("huge", "1048588 bytes, larger than a save can be (at most 1048576 bytes)")]
    [InlineData("past int range", "\"money\" is not a whole number")]
    public void A_damaged_save_says_what_is_wrong_with_it(string kind, string fault)
    {
        using var f = new TempFolder();
        // The "huge" save is 11 characters up to the 1, then 1,048,576 spaces and a closing brace:
        // 1,048,588 bytes, 12 over the limit. Its JSON is otherwise valid, so size alone condemns
        // it. The nested one goes 20 objects deep inside the outer one, against a limit of 8.
        File.WriteAllBytes(f.PathOf("prefs.json"), Damaged[kind]());
        var errors = new StringWriter();
        Open(f, errors);
        Assert.Equal($"{f.PathOf("prefs.json")}: {fault}; kept it as {Aside} and started on the default settings", Assert.Single(Lines.Of(errors)));
    }

    /// <summary>Values edited by hand past what the game can use: brought into range and said, the original kept.</summary>
    [Theory]
    [InlineData("SelectedLevelIndex", -100, 1, "SelectedLevelIndex -100 is out of range (1 to 2147483647), set to 1")]
    [InlineData("HighestLevelIndex", -5, 1, "HighestLevelIndex -5 is out of range (1 to 2147483647), set to 1")]
    [InlineData("money", int.MinValue, 0, "money -2147483648 is out of range (0 to 2147483647), set to 0")]
    [InlineData("LevelsWonBelow", -1, 0, "LevelsWonBelow -1 is out of range (0 to 2147483647), set to 0")]
    public void A_value_out_of_range_is_brought_into_it_said_once_and_the_original_kept_aside(string key, int stored, int used, string fault)
    {
        using var f = new TempFolder();
        // FtueDone is in range and must come through unchanged beside the corrected value.
        var original = $"{{\"{key}\": {stored}, \"FtueDone\": 1}}";
        File.WriteAllText(f.PathOf("prefs.json"), original);
        var errors = new StringWriter();
        var store = Open(f, errors);
        // The store itself accepts these numbers, since they are valid ints; the ranges belong to
        // Progress, which corrects the value through the store and has the original kept.
        Progress.KeepInRange(store);

        // The odd default tells a stored 0 from a missing key: had the entry been deleted instead
        // of corrected, this would give 12345.
        Assert.Equal(used, store.GetInt(key, 12345));
        Assert.Equal(1, store.GetInt("FtueDone"));
        Assert.Equal($"{f.PathOf("prefs.json")}: {fault}; kept the original as {Aside}", Assert.Single(Lines.Of(errors)));
        Assert.Equal(original, File.ReadAllText(f.PathOf(Aside)));
        // The save on disk holds the value in range; opened again, nothing more is said.
        var again = new StringWriter();
        // Proves that the corrected value was written, not just held in memory; otherwise the same
        // fault would be reported at each start.
        var reopened = Open(f, again);
        Progress.KeepInRange(reopened);
        Assert.Equal(used, reopened.GetInt(key, 12345));
        Assert.Equal("", again.ToString());
    }

    [Fact]
    public void A_second_damaged_save_never_overwrites_the_first_one_kept_aside()
    {
        // Opening the first damaged save moves it away, which leaves the name free for the second.
        // Both get the same time from the fixed clock, so the second must find another name.
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("prefs.json"), "first");
        Open(f, new StringWriter());
        File.WriteAllText(f.PathOf("prefs.json"), "second");
        var errors = new StringWriter();
        Open(f, errors);

        Assert.Equal(new[] { Aside, Aside + "-2" }, f.Files());
        Assert.Equal("first", File.ReadAllText(f.PathOf(Aside)));
        Assert.Equal("second", File.ReadAllText(f.PathOf(Aside + "-2")));
        Assert.Contains("kept it as " + Aside + "-2", errors.ToString());
    }

    [Fact]
    public void While_a_save_is_being_written_the_previous_one_stays_whole_on_disk()
    {
        // Looks at the folder in the middle of a save, through a hook that runs once the temporary
        // file is complete and before it is renamed.
        using var f = new TempFolder();
        var store = Open(f, new StringWriter());
        store.SetInt("money", 10);
        string before = File.ReadAllText(f.PathOf("prefs.json"));

        // These start as null, so the assertions below fail if the hook is never called.
        string seenSave = null, seenTemp = null;
        // Set after the first change, so that it observes the write of 20 and nothing earlier.
        store.BeforeRename = () =>
        {
            seenSave = File.ReadAllText(f.PathOf("prefs.json"));
            seenTemp = File.ReadAllText(f.PathOf("prefs.json.tmp"));
        };
        store.SetInt("money", 20);

        Assert.Equal(before, seenSave);
        // The new values are already complete in the temporary file, so a crash at this point
        // costs the last change at most, not the save.
        Assert.Contains("\"money\": 20", seenTemp);
        Assert.Equal(new[] { "prefs.json" }, f.Files());
        Assert.Equal(20, Open(f, new StringWriter()).GetInt("money"));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_ignored_and_cleaned()
    {
        // The half-written file must neither be read as the save nor be reported, as the last
        // finished save is still in place.
        using var f = new TempFolder();
        Open(f, new StringWriter()).SetInt("money", 700);
        // Power cut after half of the next save reached the temporary file, before the rename.
        File.WriteAllText(f.PathOf("prefs.json.tmp"), "{\n  \"money\": 9");

        var errors = new StringWriter();
        var store = Open(f, errors);
        Assert.Equal(700, store.GetInt("money"));
        // The leftover is removed on opening, before anything has been changed.
        Assert.Equal(new[] { "prefs.json" }, f.Files());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_plays_on_in_memory_and_says_so_once()
    {
        // The parent of the data folder is a plain file, so creating the folder fails whatever
        // rights the user has.
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("blocker"), "a file where the folder should be");
        string dir = Path.Combine(f.PathOf("blocker"), "gearsort");
        var errors = new StringWriter();

        var store = new FilePreferenceStore(dir, errors);
        // Known as soon as the store is opened, so the game can ask before any change is made.
        Assert.False(store.Saving);
        store.SetInt("money", 5);
        store.SetInt("money", 6);
        // Deleting a key that was never set must also pass quietly, without a second report.
        store.DeleteKey("vibrate");
        Assert.Equal(6, store.GetInt("money"));

        var line = Assert.Single(Lines.Of(errors));
        Assert.StartsWith(dir + ": cannot write the data folder (", line);
        Assert.EndsWith("); progress will not be saved", line);
    }

    [Fact]
    public void A_folder_that_stops_being_writable_keeps_the_game_going_and_says_so_once()
    {
        // The folder is made by the store, works for one change and then disappears while the
        // store is still open.
        using var f = new TempFolder();
        string dir = f.PathOf("data");
        var errors = new StringWriter();
        var store = new FilePreferenceStore(dir, errors);
        store.SetInt("money", 1);
        Assert.Equal("", errors.ToString());

        Directory.Delete(dir, recursive: true);
        // A file under the folder's name stops the store from simply making the folder again.
        File.WriteAllText(dir, "the folder is gone");
        store.SetInt("money", 2);
        // A second failed write, to show that the report is not repeated with each change.
        store.SetInt("SoundFx", 0);

        Assert.Equal(2, store.GetInt("money"));
        // The default of 1 differs from the stored 0, so this proves that the value was kept in
        // memory.
        Assert.Equal(0, store.GetInt("SoundFx", 1));
        Assert.EndsWith("progress is kept in memory and saved at the next change that can be written", Assert.Single(Lines.Of(errors)));
    }

    [Fact]
    public void Once_the_folder_can_be_written_again_the_next_change_saves_everything_and_says_so()
    {
        // A full disk freed, a folder put back: the line said the progress would be saved again, and it is.
        using var f = new TempFolder();
        string dir = f.PathOf("data");
        var errors = new StringWriter();
        var store = new FilePreferenceStore(dir, errors);
        store.SetInt("money", 1);
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "in the way");
        store.SetInt("money", 2);
        // Changed while nothing can be written, and not touched again; it reaches the disk later
        // only if the whole set is saved.
        store.SetInt("SelectedLevelIndex", 9);

        File.Delete(dir);
        Directory.CreateDirectory(dir);
        // Nothing retries by itself when the folder returns: this change triggers the write, and
        // it takes the pending level along.
        store.SetInt("money", 3);
        Assert.True(store.Saving);
        var reopened = new FilePreferenceStore(dir, new StringWriter());
        Assert.Equal(3, reopened.GetInt("money"));
        Assert.Equal(9, reopened.GetInt("SelectedLevelIndex"));

        // One line when saving stopped, although two writes failed, and one when it resumed.
        var lines = Lines.Of(errors);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(dir + ": cannot write the data folder (", lines[0]);
        Assert.Equal(dir + ": saving again", lines[1]);
    }

    [Fact]
    public void The_save_is_plain_JSON_a_player_can_read()
    {
        using var f = new TempFolder();
        var store = Open(f, new StringWriter());
        store.SetInt("money", 12);
        store.SetInt("SoundFx", 0);
        // SoundFx comes first although money was set first, which matches ordinal order, where
        // capitals sort before small letters. Line ends are made equal so that the check holds on
        // each platform.
        Assert.Equal("{\n  \"SoundFx\": 0,\n  \"money\": 12\n}\n", File.ReadAllText(f.PathOf("prefs.json")).Replace("\r\n", "\n"));
    }

    /// <summary>
    /// Opens a store with two merge rules. Each has a test for the key and a function of the value
    /// on disk and the store's own: Highest keeps the larger, and keys starting with "Won." keep
    /// the bits set on either side. A key that matches neither is simply overwritten by the last
    /// writer.
    /// </summary>
    static FilePreferenceStore Merging(TempFolder f)
    {
        var store = new FilePreferenceStore(f.Dir, new StringWriter());
        store.MergeWithDisk(k => k == "Highest", Math.Max);
        store.MergeWithDisk(k => k.StartsWith("Won.", StringComparison.Ordinal), (disk, mine) => disk | mine);
        return store;
    }

    [Fact]
    public void Progress_written_by_another_store_of_the_same_folder_never_goes_back()
    {
        // Two writers of one save: one reached level 6, the other then won a level from 4 and saves 5.
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("prefs.json"), "{\"Highest\": 4, \"money\": 10}");
        // Both stores are opened before either writes, so each starts from level 4 and knows
        // nothing of the other's later changes.
        var a = Merging(f);
        var b = Merging(f);
        a.SetInt("Highest", 6);
        a.SetInt("Won.5", 1);
        // B still holds 4 here. Its write first takes in what A saved, so Highest becomes max(6,
        // 4) = 6 and Won.5 joins its own Won.4.
        b.SetInt("Won.4", 1);
        // An attempt to go back: the disk says 6 and B says 5, so 6 stays, in the file and in B's
        // memory.
        b.SetInt("Highest", 5);
        b.SetInt("money", 12);

        var after = Merging(f);
        Assert.Equal(6, after.GetInt("Highest"));
        Assert.Equal(1, after.GetInt("Won.4"));
        Assert.Equal(1, after.GetInt("Won.5"));
        // The writer that merged plays on from the merged progress; other keys are the last writer's.
        Assert.Equal(6, b.GetInt("Highest"));
        // No rule covers money, so B's 12 replaces the 10 from the file.
        Assert.Equal(12, after.GetInt("money"));
    }

    [Fact]
    public void A_save_damaged_by_another_writer_adds_nothing_and_is_replaced_by_this_ones_progress()
    {
        using var f = new TempFolder();
        var a = Merging(f);
        a.SetInt("Highest", 3);
        // The closing brace is missing, so the 9 must not be merged even though a reader could
        // make it out.
        File.WriteAllText(f.PathOf("prefs.json"), "{\"Highest\": 9");
        // The save happens in spite of the unreadable file: A writes its own 3 together with the
        // new win.
        a.SetInt("Won.2", 1);
        var after = Merging(f);
        Assert.Equal(3, after.GetInt("Highest"));
        Assert.Equal(1, after.GetInt("Won.2"));
    }

    [Fact]
    public void Two_games_on_one_save_keep_the_highest_level_reached_and_every_level_won_by_either()
    {
        // A reached level 6; B, opened on the same save at level 4, then won once and would have said level 5.
        using var f = new TempFolder();
        var seed = new FilePreferenceStore(f.Dir, new StringWriter());
        // Winning levels 1 to 3 puts the highest level reached at 4, the state both games then
        // open.
        for (int level = 1; level < 4; level++) Progress.Won(seed, level);
        // Applies the game's real merge rules through Progress.NeverGoesBack, where the tests
        // above made up their own.
        FilePreferenceStore Game() { var s = new FilePreferenceStore(f.Dir, new StringWriter()); Progress.NeverGoesBack(s); return s; }
        var a = Game();
        var b = Game();
        Progress.Won(a, 4);
        Progress.Won(a, 5);
        // B knows of nothing past level 4, so by itself it would save 5 as the highest; merged
        // with A's 6 the answer stays 6.
        Progress.Won(b, 4);
        // Going back to an old level and winning it moves the selected level to 3 but must not
        // lower the highest.
        Progress.PlayLevel(b, 2);
        Progress.Won(b, 2);

        var after = new FilePreferenceStore(f.Dir, new StringWriter());
        Assert.Equal(6, Progress.HighestReached(after));
        foreach (int level in new[] { 1, 2, 3, 4, 5 }) Assert.True(Progress.IsWon(after, level), $"level {level}");
        // Level 6 has been reached but not won, and merging must not confuse the two.
        Assert.False(Progress.IsWon(after, 6));
        // The level to play is the last writer's own choice.
        Assert.Equal(3, after.GetInt(Progress.SelectedKey));
        Assert.Equal(6, Progress.HighestReached(b));
    }

    [Fact]
    public void Two_games_on_one_save_keep_every_daily_win_and_every_card_either_showed()
    {
        using var f = new TempFolder();
        // Both games are opened on an empty folder, so neither starts with any of the other's
        // wins.
        FilePreferenceStore Game() { var s = new FilePreferenceStore(f.Dir, new StringWriter()); Progress.NeverGoesBack(s); return s; }
        var a = Game();
        var b = Game();
        var day = new DateOnly(2026, 12, 24);
        DailyProgress.Won(a, day, 3);
        DailyProgress.Won(a, day.AddDays(1), 1);
        a.SetInt(StartCard.SeenPrefix + "stone", 1);
        a.SetInt(StartCard.ChapterShownKey, 2);
        // B knew none of it, and wins the same day with fewer stars.
        DailyProgress.Won(b, day, 2);
        // Lower values than A's on purpose: 1 against 2 here and 0 against 1 below. Both must
        // lose, or a card already shown would come up again.
        b.SetInt(StartCard.ChapterShownKey, 1);
        b.SetInt(StartCard.SeenPrefix + "stone", 0);

        var after = new FilePreferenceStore(f.Dir, new StringWriter());
        Assert.Equal(3, DailyProgress.Best(after, day));
        // Both days come from A, so the streak of 2 also shows that B's save did not drop the day
        // after.
        Assert.Equal(2, DailyProgress.Streak(after, day.AddDays(1)));
        Assert.Equal(1, after.GetInt(StartCard.SeenPrefix + "stone"));
        Assert.Equal(2, after.GetInt(StartCard.ChapterShownKey));
    }

    /// <summary>
    /// The second case is the largest int: work or storage for each level below it would mean about
    /// two billion steps.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public async Task A_save_from_before_the_won_levels_keeps_its_ticks_at_once_whatever_its_level(int stored)
    {
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("prefs.json"), $"{{\"SelectedLevelIndex\": {stored}, \"money\": 30}}");
        var store = new FilePreferenceStore(f.Dir, new StringWriter());
        // Migrate is synchronous, so it runs on another thread and the wait gives up with an
        // exception after 10 seconds instead of hanging the run.
        await Task.Run(() => Progress.Migrate(store)).WaitAsync(TimeSpan.FromSeconds(10));
        // The limit on length rules out one entry per level; the wins below the old level must be
        // stored in a compact form.
        Assert.True(File.ReadAllText(f.PathOf("prefs.json")).Length < 200);

        var again = new FilePreferenceStore(f.Dir, new StringWriter());
        Assert.Equal(stored, Progress.HighestReached(again));
        Assert.True(Progress.IsWon(again, 1));
        // Checks both ends of the range: level 1 and the level just below the stored one count as
        // won, the stored one does not.
        Assert.True(Progress.IsWon(again, stored - 1));
        Assert.False(Progress.IsWon(again, stored));
        Assert.Equal(30, again.GetInt("money"));
    }
}
