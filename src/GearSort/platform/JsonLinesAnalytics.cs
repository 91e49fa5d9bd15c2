#nullable enable
using System.Globalization;
using System.Text.Json;

namespace GearSort.Platform;

/// <summary>
/// The analytics client of a desktop without a service: one JSON line per call, appended to analytics.jsonl
/// in the player's data folder. A log that cannot be written says so once and never stops the game.
/// Every line carries the install id (made once and kept beside the log, so that the logs of many players can
/// be pooled without naming anyone) and the id of this start of the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";
    public const string InstallIdFile = "install-id";

    readonly string folder;
    readonly TextWriter errors;
    readonly Func<DateTime> utcNow;
    bool told;

    /// <summary>A client for one start of the game; the ids are drawn from <paramref name="random"/>.</summary>
    public JsonLinesAnalytics(string? folder, TextWriter? errors, Random? random = null) : this(folder, errors, null, random) { }

    internal JsonLinesAnalytics(string? folder, TextWriter? errors, Func<DateTime>? utcNow, Random? random = null)
    {
        this.folder = folder ?? "";
        this.errors = errors ?? TextWriter.Null;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        LogPath = Path.Combine(this.folder, FileName);
        random ??= Random.Shared;
        InstallId = LoadOrMakeInstallId(random);
        StartId = NewId(random);
    }

    public string LogPath { get; }
    public string InstallId { get; }
    public string StartId { get; }

    /// <summary>32 lower-case hex digits.</summary>
    public static string NewId(Random random)
    {
        Span<byte> b = stackalloc byte[16];
        random.NextBytes(b);
        return Convert.ToHexStringLower(b);
    }

    public static bool IsId(string s) => s is { Length: 32 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The id kept in the data folder, made on the first start. A file that holds no id is kept aside under a
    /// new name, never overwritten; a folder that cannot be written gets an id for this start only.
    /// </summary>
    string LoadOrMakeInstallId(Random random)
    {
        var path = Path.Combine(folder, InstallIdFile);
        try
        {
            // Read only from a regular file: a link could hand anyone's file out as the id, a pipe would block.
            FileReplace.Check(path);
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsId(text)) return text;
                var aside = Path.Combine(folder, $"{InstallIdFile}.broken-{utcNow():yyyyMMdd-HHmmss}");
                File.Move(path, aside, overwrite: false);
                Tell($"{path}: holds no install id; kept as {Path.GetFileName(aside)} and a new id made");
            }
            var id = NewId(random);
            Directory.CreateDirectory(folder);
            WriteNew(path, id + "\n");
            return id;
        }
        catch (NotRegularFileException e)
        {
            Tell($"{e.Path}: {e.Kind}, not a regular file; left it as it is, and this start of the game has an install id of its own");
            return NewId(random);
        }
        catch (IOException) when (FileReplace.Refusal(path) == null && File.Exists(path) && ReadId(path) is { } raced) { return raced; }
        // A folder that cannot be written is reported once, by the first line that cannot be logged.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return NewId(random); }
    }

    /// <summary>Makes the file at path, never over one that another start of the game made meanwhile.</summary>
    static void WriteNew(string path, string text)
    {
        var tmp = path + FileReplace.TempSuffix;
        // What an interrupted start left goes; a link goes as a link, its target untouched.
        if (BoundedFile.KindAt(tmp) is "a regular file" or "a symbolic link") File.Delete(tmp);
        bool made = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(System.Text.Encoding.ASCII.GetBytes(text));
            }
            File.Move(tmp, path, overwrite: false);
        }
        catch when (made)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static string? ReadId(string path)
    {
        try { var t = File.ReadAllText(path).Trim(); return IsId(t) ? t : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    void Tell(string line)
    {
        try { errors.WriteLine(line); } catch (Exception) { }
    }

    public void LevelStarted(int level) => Append("level_started", null, level);
    public void LevelCompleted(int level) => Append("level_completed", null, level);
    public void LevelFailed(int level) => Append("level_failed", null, level);
    public void CustomEvent(string type, int level) => Append("custom", type ?? "", level);

    void Append(string evt, string? type, int level)
    {
        try
        {
            var line = Line(evt, type, level, utcNow(), InstallId, StartId);
            Directory.CreateDirectory(folder);
            // A pipe or a device at the log's name would take the lines away, or block, and a link would carry
            // them out of the data folder: only a regular file is appended to.
            using var fs = FileReplace.OpenRegular(LogPath, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short by a crash would swallow the next one; end it first.
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
            }
            fs.Seek(0, SeekOrigin.End);
            fs.Write(line, 0, line.Length);
        }
        catch (Exception e)
        {
            if (told) return;
            told = true;
            try { errors.WriteLine($"{LogPath}: cannot be written ({OneLine(e.Message)}); analytics will not be recorded"); }
            catch (Exception) { }
        }
    }

    internal static byte[] Line(string evt, string? type, int level, DateTime utc, string? install, string? start)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", evt);
            if (type != null) w.WriteString("type", type);
            w.WriteNumber("level", level);
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            if (install != null) w.WriteString("install", install);
            if (start != null) w.WriteString("start", start);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static string OneLine(string? s) => string.Join(" ", (s ?? "").Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries)).Trim();
}
