#nullable enable
using System.Runtime.InteropServices;

namespace GearSort.Platform;

/// <summary>
/// Reads small files that a player or a designer may have replaced by anything: a named pipe would block the
/// first read for ever and a device has no end, so only regular files are opened, and a read stops at the
/// limit counted in bytes actually read (a device or a file that grows reports a length that cannot be trusted).
/// </summary>
public static class BoundedFile
{
    public enum Outcome { Read, NotFound, NotRegular, TooLarge }

    /// <summary>
    /// Reads the file at path, at most <paramref name="maxBytes"/>. <paramref name="what"/> names what the path is
    /// when it is not a regular file ("a named pipe"), or the size read so far when it is too large.
    /// IO and permission errors are thrown to the caller, which words them for its file.
    /// </summary>
    public static Outcome Read(string path, long maxBytes, out byte[]? data, out string? what)
    {
        data = null;
        what = null;
        if (Directory.Exists(path)) { what = "a folder"; return Outcome.NotRegular; }
        if (!File.Exists(path)) return Outcome.NotFound;
        what = SpecialKind(path);
        if (what != null) return Outcome.NotRegular;

        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                what = $"more than {maxBytes} bytes";
                return Outcome.TooLarge;
            }
        }
        data = buffer.ToArray();
        return Outcome.Read;
    }

    /// <summary>What a path is when it is neither a regular file nor a folder, following links; null for a regular file.</summary>
    public static string? SpecialKind(string path)
    {
        int mode = ModeOf(path);
        return (mode & 0xF000) switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => null,
        };
    }

    /// <summary>
    /// What is at path itself, a final symbolic link not followed: null when nothing is there, else "a regular file",
    /// "a folder", "a symbolic link", "a named pipe", "a character device", "a block device" or "a socket".
    /// </summary>
    public static string? KindAt(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int mode = ModeOf(path, followLinks: false, missing: -1);
            if (mode == -1) return null;
            return (mode & 0xF000) switch
            {
                0x4000 => "a folder",
                0xA000 => "a symbolic link",
                0x1000 => "a named pipe",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => "a regular file",
            };
        }
        var info = new FileInfo(path);
        if (info.Exists || Directory.Exists(path))
        {
            if (info.LinkTarget != null) return "a symbolic link";
            return Directory.Exists(path) ? "a folder" : "a regular file";
        }
        return info.LinkTarget != null ? "a symbolic link" : null;
    }

    // The file type is not in the framework's file information, so it is asked of the system (Linux: statx, whose
    // layout is the same on every architecture). Elsewhere every existing path counts as a regular file.
    static int ModeOf(string path, bool followLinks = true, int missing = 0x8000)
    {
        if (!OperatingSystem.IsLinux()) return 0x8000;
        try
        {
            var buf = new byte[256];
            const int AtFdCwd = -100, StatxType = 1, AtSymlinkNoFollow = 0x100;
            if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0) return missing;
            return BitConverter.ToUInt16(buf, 28);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0x8000;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
