#nullable enable
namespace GearSort.Platform;

/// <summary>Where the player's saves and logs live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "GEARSORT_DATA";

    /// <summary>
    /// The --data-dir option when given, else $GEARSORT_DATA, else $XDG_DATA_HOME/gearsort, else ~/.local/share/gearsort.
    /// The folder is not created here; the stores create it when they first write.
    /// </summary>
    public static string Resolve(string? dataDirOption)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "gearsort");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "gearsort");
    }

    /// <summary>The file whose lock says a game is playing on this folder.</summary>
    public const string LockFile = "running.lock";

    /// <summary>
    /// Claims the folder for this game: one game per folder, or two copies would each save over the other's
    /// progress. The lock is the system's, so it goes with the process however the process ends. Returns the held
    /// lock; null with <paramref name="fault"/> set when another game holds it, or when something other than a
    /// regular file has the lock's name (a folder or a device takes no lock, and a link would make its target): the
    /// game must not start then. A folder where no lock can be made (read-only, not ours) gives a lock of nothing:
    /// the preference store then says that it cannot save there.
    /// </summary>
    public static IDisposable? Claim(string folder, out string? fault)
    {
        fault = null;
        string path = Path.Combine(folder, LockFile);
        if (FileReplace.Refusal(path) is { } kind)
        {
            fault = $"{path}: {kind}, not a regular file; left it as it is (remove it to play on this data folder)";
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return FileReplace.OpenRegular(path, FileAccess.ReadWrite, FileShare.None);
        }
        catch (NotRegularFileException e)
        {
            fault = $"{path}: {e.Kind}, not a regular file; left it as it is (remove it to play on this data folder)";
            return null;
        }
        catch (Exception e) when (IsFileError(e)) { }
        // The folder or the lock file may be read-only: the lock can still be taken on a lock file that is there.
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None); }
        catch (IOException) when (File.Exists(path))
        {
            fault = $"the game is already running with the data folder {folder}";
            return null;
        }
        catch (Exception e) when (IsFileError(e)) { return new MemoryStream(); }
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
