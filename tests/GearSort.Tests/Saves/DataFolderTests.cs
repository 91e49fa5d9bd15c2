/*
 * Checks where the game keeps its data and that one game at a time can use that folder.
 * DataFolder.Resolve picks the path from the option, the environment and the home folder;
 * DataFolder.Claim then takes a lock in it and returns something to dispose, or null with a fault
 * to show. The tests hold claims in this process and in a separate bash process, since a lock must
 * also vanish when its owner is killed. Environment variables belong to the whole process, so the
 * class sits in a collection that does not run in parallel with others.
 */
using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>These tests change the process's environment, so they run while no other test does.</summary>
[CollectionDefinition(nameof(DataFolderTests), DisableParallelization = true)]
public sealed class EnvironmentCollection { }

/// <summary>
/// The name must match the collection definition above, or the ban on parallel runs would not apply
/// to this class.
/// </summary>
[Collection(nameof(DataFolderTests))]
public class DataFolderTests
{
    [Fact]
    public void The_option_wins_then_the_variable_then_the_XDG_folder_then_home()
    {
        // A variable that is not set is kept as null, and setting null later removes it again, so
        // the restore also brings back absence.
        var saved = new[] { "GEARSORT_DATA", "XDG_DATA_HOME", "HOME" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("GEARSORT_DATA", "/tmp/gs-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Environment.SetEnvironmentVariable("HOME", "/tmp/home");
            Assert.Equal("/tmp/gs-option", DataFolder.Resolve("/tmp/gs-option"));
            // A relative option is taken from the current directory and comes back as a full path.
            Assert.Equal(Path.GetFullPath("relative/dir"), DataFolder.Resolve("relative/dir"));
            Assert.Equal("/tmp/gs-env", DataFolder.Resolve(null));

            // With the variable blank and the option empty, both are passed over and the XDG
            // folder is next. There "gearsort" is appended, while a folder named by the option or
            // GEARSORT_DATA is used as given.
            Environment.SetEnvironmentVariable("GEARSORT_DATA", "");
            Assert.Equal("/tmp/xdg/gearsort", DataFolder.Resolve(""));

            // A relative XDG_DATA_HOME is not valid and is passed over.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "not/absolute");
            Assert.Equal("/tmp/home/.local/share/gearsort", DataFolder.Resolve(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal("/tmp/home/.local/share/gearsort", DataFolder.Resolve(null));
        }
        finally
        {
            // Runs after a failed assertion too, so later tests do not inherit the /tmp paths.
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Fact]
    public void One_game_per_data_folder_and_the_folder_is_free_again_when_the_game_ends()
    {
        // The folder does not exist yet; the first claim has to make it before a lock can be held
        // in it.
        using var f = new TempFolder();
        string dir = f.PathOf("data");
        var first = DataFolder.Claim(dir, out var fault);
        Assert.NotNull(first);
        Assert.Null(fault);

        // The second claim comes from the same process and must still be refused, so the lock
        // cannot be one that a process may take twice.
        Assert.Null(DataFolder.Claim(dir, out fault));
        Assert.Equal($"the game is already running with the data folder {dir}", fault);

        // Disposed by hand in the middle of the test, as releasing the claim is the step being
        // tested.
        first.Dispose();
        using var again = DataFolder.Claim(dir, out fault);
        Assert.NotNull(again);
        Assert.Null(fault);
    }

    [Fact]
    public void A_game_killed_outright_leaves_the_folder_free()
    {
        // The lock is the system's: it goes with the process, with no stale file to clear by hand.
        using var f = new TempFolder();
        // One process that takes the lock the way the game does and then only waits.
        var holder = System.Diagnostics.Process.Start("bash", new[] { "-c", $"exec 9>'{f.PathOf(DataFolder.LockFile)}'; flock -x 9; exec sleep 60" })!;
        try
        {
            // Bash needs a moment to start and take the lock, so the test polls, for at most 20
            // seconds, until a claim is refused.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string fault = null;
            while (DateTime.UtcNow < deadline)
            {
                var held = DataFolder.Claim(f.Dir, out fault);
                if (held == null) break;
                // A claim that succeeds means bash has no lock yet. It must be let go at once, or
                // flock would wait on this test and never get its turn.
                held.Dispose();
                Thread.Sleep(50);
            }
            // If the deadline passes without a refusal, fault is still null and this assertion
            // fails.
            Assert.Equal($"the game is already running with the data folder {f.Dir}", fault);

            // The exec replaced bash with sleep under the same process id, with descriptor 9 still
            // open, so this kill ends the process that holds the lock.
            holder.Kill(); // SIGKILL: no chance to clean anything up
            // Kill does not wait for the end; claiming before the process is gone could still find
            // the lock held.
            holder.WaitForExit();
            using var after = DataFolder.Claim(f.Dir, out fault);
            Assert.NotNull(after);
            Assert.Null(fault);
        }
        finally
        {
            // Reached with a live process when an assertion failed before the kill; without this,
            // sleep would linger for up to a minute.
            if (!holder.HasExited) holder.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_folder_where_no_lock_can_be_made_still_lets_the_game_start()
    {
        // A path below a plain file can never become a folder. Claim then returns a claim without
        // a fault, unlike the null it gives when another game holds the lock.
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("blocker"), "a file where the folder should be");
        using var claim = DataFolder.Claim(Path.Combine(f.PathOf("blocker"), "gearsort"), out var fault);
        Assert.NotNull(claim);
        Assert.Null(fault);
    }

    /// <summary>
    /// One case for each kind that SpecialFiles can make, so a kind added there is tested here as
    /// well.
    /// </summary>
    public static TheoryData<string> NotRegular() => new(SpecialFiles.Kinds);

    /// <summary>A folder or a device takes no lock, so two copies would both run; a link would make or open its target.</summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public void A_lock_that_is_not_a_regular_file_keeps_the_game_from_starting_and_is_left_as_it_is(string kind)
    {
        using var f = new TempFolder();
        string path = f.PathOf(DataFolder.LockFile);
        // Make returns the description of what it made, which the fault must repeat word for word.
        var made = SpecialFiles.Make(kind, path);
        Assert.Null(DataFolder.Claim(f.Dir, out var fault));
        Assert.Equal($"{path}: {made}, not a regular file; left it as it is (remove it to play on this data folder)", fault);
        SpecialFiles.AssertUnchanged(kind, made, path);
    }
}
