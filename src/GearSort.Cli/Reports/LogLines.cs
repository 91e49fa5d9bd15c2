using System.Text;
using GearSort.Platform;

namespace GearSort.Cli.Reports;

/// <summary>
/// The lines of the analytics logs, read by us and handed to the database as rows, never as file names it would
/// take for patterns (a name with [ab] or ? in it is a name). Only regular files are opened; a line is read up to
/// a limit counted in bytes read, and one that is longer, not UTF-8 or holds a control character is a malformed
/// line with its fault, kept to be counted and named, as the game's other readers treat a bad line.
/// </summary>
public static class LogLines
{
    /// <summary>The longest line read as a line; the game's own are a few hundred bytes.</summary>
    public const int MaxLineBytes = 64 * 1024;
    /// <summary>How much of a malformed line is kept to be shown.</summary>
    const int KeptBytes = 400;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The logs to read for the paths given: files as they are, folders searched for *.jsonl; each fault one line.</summary>
    public static List<string> Find(IEnumerable<string> paths, out string fault)
    {
        fault = null;
        var files = new List<string>();
        foreach (var p in paths)
        {
            var full = Path.GetFullPath(p);
            if (Directory.Exists(full))
            {
                var found = Directory.EnumerateFiles(full, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, MatchType = MatchType.Simple })
                    .Where(f => f.EndsWith(".jsonl", StringComparison.Ordinal) && BoundedFile.SpecialKind(f) == null)
                    .OrderBy(f => f, StringComparer.Ordinal).ToList();
                if (found.Count == 0) { fault = $"{p}: no analytics logs (*.jsonl) in this folder"; return null; }
                files.AddRange(found);
            }
            else if (File.Exists(full))
            {
                if (BoundedFile.SpecialKind(full) is { } kind) { fault = $"{p}: {kind}, not a regular file"; return null; }
                files.Add(full);
            }
            else { fault = $"{p}: no such file or folder"; return null; }
        }
        return files.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Every line of the file: its text, or its fault with the start of its text.</summary>
    public static IEnumerable<(string line, string fault)> Read(string file)
    {
        // Opened only if it is still a regular file: a pipe swapped in would block the read.
        if (BoundedFile.SpecialKind(file) is { } kind) throw new IOException($"{kind}, not a regular file");
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, FileOptions.SequentialScan);
        var line = new MemoryStream();
        bool tooLong = false, first = true;
        var buffer = new byte[1 << 16];
        for (int got; (got = fs.Read(buffer, 0, buffer.Length)) > 0;)
        {
            for (int i = 0; i < got; i++)
            {
                byte b = buffer[i];
                if (b == '\n')
                {
                    yield return Line(line, tooLong, first);
                    line.SetLength(0);
                    tooLong = false;
                    first = false;
                    continue;
                }
                if (line.Length < MaxLineBytes) line.WriteByte(b);
                else tooLong = true;
            }
        }
        if (line.Length > 0 || tooLong) yield return Line(line, tooLong, first);
    }

    static (string, string) Line(MemoryStream bytes, bool tooLong, bool first)
    {
        var span = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (first && span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (span.Length > 0 && span[^1] == '\r') span = span[..^1];
        if (tooLong) return (Kept(span), $"longer than {MaxLineBytes} bytes");
        string text;
        try { text = Strict.GetString(span); }
        catch (DecoderFallbackException) { return (Kept(span), "not UTF-8 text"); }
        foreach (char c in text)
            if (c < 0x20 && c != '\t' || c == 0x7F) return (Kept(span), "a control character");
        return (text, null);
    }

    static string Kept(ReadOnlySpan<byte> span) =>
        Encoding.UTF8.GetString(span[..Math.Min(span.Length, KeptBytes)]).Replace('\0', '\uFFFD');
}
