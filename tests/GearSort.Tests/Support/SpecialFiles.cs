using System.Diagnostics;
using GearSort.Platform;

namespace GearSort.Tests;

/// <summary>Files that are not regular files, made as a player's system would have them.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe at path: opening it to read waits for a writer that never comes.</summary>
    public static void Fifo(string path) => Run("mkfifo", path);

    /// <summary>
    /// Makes what <paramref name="kind"/> names at path and returns what is there: "a named pipe", "a character
    /// device" (a null device of its own, made where the system lets us make devices, else a link to /dev/null),
    /// "a folder", "a symbolic link" (to a file outside, which must stay as it is), "a dangling link" (whose target
    /// must not appear) or "a socket".
    /// </summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case "a named pipe": Fifo(path); break;
            case "a character device":
                if (!TryRun("mknod", path, "c", "1", "3")) File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a symbolic link":
                File.WriteAllText(path + ".target", "not yours\n");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "a dangling link": File.CreateSymbolicLink(path, path + ".target"); break;
            case "a socket":
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                // Closing the socket would take its file away; it lives as long as the tests.
                lock (Sockets) Sockets.Add(s);
                break;
            default: throw new ArgumentException(kind);
        }
        return BoundedFile.KindAt(path);
    }

    /// <summary>What a test must find afterwards: the node as it was, and a link's target untouched or still absent.</summary>
    public static void AssertUnchanged(string kind, string made, string path)
    {
        Assert.Equal(made, BoundedFile.KindAt(path));
        if (kind == "a symbolic link") Assert.Equal("not yours\n", File.ReadAllText(path + ".target"));
        if (kind == "a dangling link") Assert.Null(BoundedFile.KindAt(path + ".target"));
        if (kind == "a folder") Assert.Empty(Directory.EnumerateFileSystemEntries(path));
    }

    static readonly List<System.Net.Sockets.Socket> Sockets = new();

    public static readonly string[] Kinds = { "a named pipe", "a character device", "a folder", "a symbolic link", "a dangling link", "a socket" };

    static void Run(string tool, params string[] args) => Assert.True(TryRun(tool, args), $"{tool} failed");

    static bool TryRun(string tool, params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(10_000), $"{tool} did not finish");
        return p.ExitCode == 0;
    }
}
