#nullable enable
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GearSort.Platform;

/// <summary>
/// The last attempts, kept as replay files in the data folder's <c>replays/</c>: each a file of its own, written
/// whole under a fresh name, the oldest dropped beyond <see cref="Keep"/> files or <see cref="MaxTotalBytes"/>.
/// Only regular files of its own naming are ever removed; a link or anything else found there is left alone,
/// and a folder of that name that is a link is not written into. Nothing here touches the save.
/// </summary>
public static partial class ReplayFolder
{
    public const string Name = "replays";
    public const string Extension = ".replay";
    public const int Keep = 50;
    public const long MaxTotalBytes = 32L * 1024 * 1024;
    const string TempPrefix = ".writing-";

    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-level\d+-(won|lost|none)(-\d+)?\.replay$")]
    private static partial Regex OwnName();

    public static string PathIn(string dataDir) => Path.Combine(dataDir, Name);

    /// <summary>
    /// Writes the attempt and drops the oldest beyond the bounds; returns the new file's path. Throws IOException
    /// (or UnauthorizedAccessException) with a message that says what is wrong with the folder.
    /// </summary>
    public static string Save(string dataDir, Replay replay, DateTime utcNow)
    {
        string folder = PathIn(dataDir);
        var info = new DirectoryInfo(folder);
        if (info.Exists && info.LinkTarget != null) throw new IOException($"{folder} is a link; replays are only written into a folder of our own");
        if (File.Exists(folder)) throw new IOException($"{folder} is a file, not a folder");
        Directory.CreateDirectory(folder);

        var bytes = new UTF8Encoding(false).GetBytes(replay.Write());
        string stem = $"{utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-level{replay.Level}-{replay.Result}";
        string temp = Path.Combine(folder, TempPrefix + Guid.NewGuid().ToString("N") + ".tmp");
        // A new file of our own: CreateNew never opens what is already there, a link included.
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            fs.Write(bytes);
        string? path = null;
        try
        {
            // Never over another file: a name taken (by an attempt of the same moment, or by anything) gets a number.
            for (int k = 1; k <= 100 && path == null; k++)
            {
                string candidate = Path.Combine(folder, stem + (k > 1 ? $"-{k}" : "") + Extension);
                if (Path.Exists(candidate) || new FileInfo(candidate).LinkTarget != null) continue;
                try { File.Move(temp, candidate, overwrite: false); path = candidate; }
                catch (IOException) when (Path.Exists(candidate)) { }
            }
            if (path == null) throw new IOException($"{folder}: no free name for {stem}{Extension}");
        }
        finally { if (path == null) TryDelete(temp); }
        Rotate(folder, utcNow);
        return path;
    }

    /// <summary>Drops our oldest files beyond the count and the bytes, and our own leftovers of a write cut short.</summary>
    static void Rotate(string folder, DateTime utcNow)
    {
        var ours = new List<FileInfo>();
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
        {
            if (f.LinkTarget != null || BoundedFile.SpecialKind(f.FullName) != null) continue;
            if (OwnName().IsMatch(f.Name)) ours.Add(f);
            else if (f.Name.StartsWith(TempPrefix, StringComparison.Ordinal) && f.Name.EndsWith(".tmp", StringComparison.Ordinal)
                && utcNow - f.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) TryDelete(f.FullName);
        }
        // The names begin with the time written, so the name's order is the age.
        ours.Sort((a, b) => string.CompareOrdinal(b.Name, a.Name));
        long total = 0;
        for (int i = 0; i < ours.Count; i++)
        {
            total += ours[i].Length;
            if (i > 0 && (i >= Keep || total > MaxTotalBytes)) TryDelete(ours[i].FullName);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
