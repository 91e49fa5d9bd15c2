namespace GearSort.Platform;

/// <summary>Where the player's saves and logs live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "GEARSORT_DATA";

    /// <summary>
    /// The --data-dir option when given, else $GEARSORT_DATA, else $XDG_DATA_HOME/gearsort, else ~/.local/share/gearsort.
    /// The folder is not created here; the stores create it when they first write.
    /// </summary>
    public static string Resolve(string dataDirOption)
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
}
