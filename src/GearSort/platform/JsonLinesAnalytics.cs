using System.Globalization;
using System.Text.Json;

namespace GearSort.Platform;

/// <summary>
/// The analytics client of a desktop without a service: one JSON line per call, appended to analytics.jsonl
/// in the player's data folder. A log that cannot be written says so once and never stops the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    readonly string folder;
    readonly TextWriter errors;
    readonly Func<DateTime> utcNow;
    bool told;

    public JsonLinesAnalytics(string folder, TextWriter errors) : this(folder, errors, null) { }

    internal JsonLinesAnalytics(string folder, TextWriter errors, Func<DateTime> utcNow)
    {
        this.folder = folder ?? "";
        this.errors = errors ?? TextWriter.Null;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        LogPath = Path.Combine(this.folder, FileName);
    }

    public string LogPath { get; }

    public void LevelStarted(int level) => Append("level_started", null, level);
    public void LevelCompleted(int level) => Append("level_completed", null, level);
    public void LevelFailed(int level) => Append("level_failed", null, level);
    public void CustomEvent(string type, int level) => Append("custom", type ?? "", level);

    void Append(string evt, string type, int level)
    {
        try
        {
            var line = Line(evt, type, level, utcNow());
            Directory.CreateDirectory(folder);
            // A pipe or a device at the log's name would take the lines away, or block: it is left alone.
            if (BoundedFile.SpecialKind(LogPath) is { } kind) throw new IOException($"{kind}, not a regular file");
            using var fs = new FileStream(LogPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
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

    internal static byte[] Line(string evt, string type, int level, DateTime utc)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", evt);
            if (type != null) w.WriteString("type", type);
            w.WriteNumber("level", level);
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static string OneLine(string s) => string.Join(" ", (s ?? "").Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries)).Trim();
}
