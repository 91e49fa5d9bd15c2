namespace GearSort.Platform;

/// <summary>
/// Writes a whole file or nothing: the bytes go to a temporary file that is flushed to disk and then renamed
/// over the target, so a full disk or a crash never leaves half a file under the name asked for.
/// </summary>
public static class FileReplace
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to path; throws IOException or UnauthorizedAccessException, leaving no trace.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Null when a file can be written at path; else why not, in a few words.</summary>
    public static string CannotWrite(string path)
    {
        try
        {
            Write(path + ".probe", ReadOnlySpan<byte>.Empty);
            File.Delete(Path.GetFullPath(path + ".probe"));
            if (Directory.Exists(path)) return "a folder has that name";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }
}
