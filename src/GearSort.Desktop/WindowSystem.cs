using System.Runtime.InteropServices;

namespace GearSort.Desktop;

/// <summary>What the window system is told before anything of it is loaded.</summary>
public static class WindowSystem
{
    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// The window library opens an input method for typed text, and on X11 that reads the locale's whole compose
    /// table, thousands of lines a character at a time: a good part of opening a window on a software renderer.
    /// The game reads keys and never typed text, so it is given an empty table. A player's own table is left
    /// alone. Called before the first thread of ours starts, as the C library's environment is not for sharing.
    /// </summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("XCOMPOSEFILE") != null) return;
        try { _ = setenv("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
