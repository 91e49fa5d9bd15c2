using System.Runtime;

namespace GearSort.Desktop;

/// <summary>
/// A start-up profile: the runtime notes which methods a start compiles, and the next start compiles them on
/// spare cores while the first line runs, so the parser, the content readers and the window's code are ready
/// sooner. The profile lives in the user's cache folder; a folder or a profile there that is a link, or anything
/// but a regular file, turns the profile off rather than be followed.
/// </summary>
public static class StartupProfile
{
    public static void Begin(string name)
    {
        try
        {
            string dir = Folder();
            if (dir == null) return;
            Directory.CreateDirectory(dir);
            if (new DirectoryInfo(dir).LinkTarget != null) return;
            string path = Path.Combine(dir, name);
            if (Directory.Exists(path)) return;
            if (File.Exists(path) && (new FileInfo(path).LinkTarget != null || GearSort.Platform.BoundedFile.SpecialKind(path) != null)) return;
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the start-up's speed is lost.
        }
    }

    /// <summary>$XDG_CACHE_HOME/gearsort, else ~/.cache/gearsort; none without a home.</summary>
    static string Folder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "gearsort");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".cache", "gearsort");
    }
}
