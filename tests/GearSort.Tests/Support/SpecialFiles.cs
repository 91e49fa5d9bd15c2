using System.Diagnostics;

namespace GearSort.Tests;

/// <summary>Files that are not regular files, made as a player's system would have them.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe at path: opening it to read waits for a writer that never comes.</summary>
    public static void Fifo(string path)
    {
        var p = Process.Start("mkfifo", new[] { path })!;
        Assert.True(p.WaitForExit(10_000), "mkfifo did not finish");
        Assert.Equal(0, p.ExitCode);
    }
}
