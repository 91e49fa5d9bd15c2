#nullable enable
namespace GearSort.Platform;

/// <summary>A path where a file was to be written holds something that is not a regular file; it was left as it is.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, string kind, string wanted = "a regular file") : base($"{kind}, not {wanted}; left as it is")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }
    /// <summary>What is there: "a named pipe", "a folder", "a symbolic link", ...</summary>
    public string Kind { get; }
}

/// <summary>
/// How the game and the tools write files. A whole file or nothing: the bytes go to a temporary file that is
/// flushed to disk and then renamed over the target, so a full disk or a crash never leaves half a file under the
/// name asked for. Only a regular file is ever replaced: a device, a named pipe, a folder, a socket or a symbolic
/// link at the path (or at the temporary name) is refused with <see cref="NotRegularFileException"/> and left as
/// it was, since a rename would put a file in its place and a link would carry the write somewhere else.
/// </summary>
public static class FileReplace
{
    public const string TempSuffix = ".tmp";

    /// <summary>Null when path holds nothing or a regular file (not a link to one); else what it holds ("a named pipe").</summary>
    public static string? Refusal(string path)
    {
        var kind = BoundedFile.KindAt(path);
        return kind == null || kind == "a regular file" ? null : kind;
    }

    /// <summary>Throws <see cref="NotRegularFileException"/> when path holds anything but a regular file.</summary>
    public static void Check(string path)
    {
        if (Refusal(path) is { } kind) throw new NotRegularFileException(path, kind);
    }

    /// <summary>Throws <see cref="NotRegularFileException"/> unless path holds nothing or a folder (not a link to one).</summary>
    public static void CheckFolder(string path)
    {
        var kind = BoundedFile.KindAt(path);
        if (kind != null && kind != "a folder") throw new NotRegularFileException(path, kind, "a folder");
    }

    /// <summary>Writes <paramref name="bytes"/> to path; throws IOException or UnauthorizedAccessException, leaving no trace.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy, 0, copy.Length));
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream to path, whole or not at all.</summary>
    public static void Write(string path, Action<Stream> write) =>
        Replace(path, temp =>
        {
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
        });

    /// <summary>
    /// For writers that take a file name (a picture library): <paramref name="writeTo"/> makes the file at the
    /// temporary name it is given, which is then flushed and renamed over path like any other write.
    /// </summary>
    public static void WriteVia(string path, Action<string> writeTo) =>
        Replace(path, temp =>
        {
            writeTo(temp);
            Check(temp);
            if (!File.Exists(temp)) throw new IOException("the file was not made");
            using var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            fs.Flush(flushToDisk: true);
        });

    static void Replace(string path, Action<string> make)
    {
        string full = Path.GetFullPath(path);
        Check(full);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + TempSuffix;
        // A temporary file left by an interrupted write goes; anything else there stays, and so does the target.
        ClearTemp(temp);
        try
        {
            make(temp);
            // Checked again at the last moment: the rename is what would replace whatever is there now.
            Check(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            if (BoundedFile.KindAt(temp) == "a regular file")
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static void ClearTemp(string temp)
    {
        var kind = BoundedFile.KindAt(temp);
        if (kind == null) return;
        // A link is removed as a link: its target is not touched.
        if (kind is "a regular file" or "a symbolic link") File.Delete(temp);
        else throw new NotRegularFileException(temp, kind);
    }

    /// <summary>
    /// Opens a file the game keeps in its data folder (a log, a lock), made when missing, never through a link and
    /// never anything but a regular file: those throw <see cref="NotRegularFileException"/> and are left as they are.
    /// </summary>
    public static FileStream OpenRegular(string path, FileAccess access, FileShare share)
    {
        for (int attempt = 0; ; attempt++)
        {
            Check(path);
            if (BoundedFile.KindAt(path) == null)
            {
                // Made only where nothing is, so a link that appeared meanwhile is not followed.
                try { return new FileStream(path, FileMode.CreateNew, access, share); }
                catch (IOException) when (attempt == 0 && BoundedFile.KindAt(path) != null) { continue; }
            }
            return new FileStream(path, FileMode.Open, access, share);
        }
    }

    /// <summary>Null when a file can be written at path; else why not, in a few words.</summary>
    public static string? CannotWrite(string path)
    {
        if (Refusal(path) is { } kind) return kind + " has that name";
        try
        {
            Write(path + ".probe", ReadOnlySpan<byte>.Empty);
            File.Delete(Path.GetFullPath(path + ".probe"));
            return null;
        }
        catch (NotRegularFileException e) { return $"{e.Kind} is at {e.Path}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }
}
