/*
 * Turns the bytes of one content file into a JSON tree and the tree into typed values, adding what
 * it finds wrong as lines to a fault list the caller hands in. Parse comes first: it reads the
 * file within a size limit, walks it once for faults and only then builds the document, or returns
 * null. A ContentReader on the same list then checks elements of that document: its methods return
 * false or null after a fault, so a caller can go on and gather more. The elements belong to the
 * document, so it must stay undisposed while they are read. Faults quote the file's own text cut
 * short and on one line, since each list entry is shown as a line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GearSort.Platform;
using static GearSort.Content.ContentJson;
using static GearSort.Content.ContentLoader;

namespace GearSort.Content;

/// <summary>
/// Reads one content file as JSON: size, encoding and syntax faults are one line each, with the line they are on.
/// </summary>
internal static class ContentJson
{
    /// <summary>
    /// Returns null after adding exactly one fault, or a document with no fault added; the caller
    /// must dispose it. A given identity hash takes in each file that could be read, so the order
    /// of Parse calls changes the final hash.
    /// </summary>
    public static JsonDocument Parse(string directory, string file, List<string> faults, System.Security.Cryptography.IncrementalHash identity = null)
    {
        // Path.Combine throws on null and stands outside the try, so a null directory becomes the
        // working directory here.
        string path = Path.Combine(directory ?? "", file);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // Length throws for a missing file, so Exists is asked first and the NotFound outcome
            // below gets to report it. A file that admits to being too large is refused without
            // being read.
            if (info.Exists && info.Length > MaxFileBytes)
            {
                faults.Add($"{file}: {info.Length} bytes is too large for a content file (at most {MaxFileBytes} bytes, {Mib(MaxFileBytes)})");
                return null;
            }
            switch (BoundedFile.Read(path, MaxFileBytes, out bytes, out var what))
            {
                case BoundedFile.Outcome.NotFound:
                    // GetFullPath throws on an empty string, which the catch below would report as
                    // unreadable; "." names the same folder.
                    faults.Add($"{file}: not found in {Path.GetFullPath(string.IsNullOrEmpty(directory) ? "." : directory)}");
                    return null;
                case BoundedFile.Outcome.NotRegular:
                    faults.Add($"{file}: {what}, not a regular file");
                    return null;
                case BoundedFile.Outcome.TooLarge:
                    // The reported length was small, but the reading went on: a device or a file still growing.
                    faults.Add($"{file}: more than {MaxFileBytes} bytes read, too large for a content file (at most {MaxFileBytes} bytes, {Mib(MaxFileBytes)})");
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            faults.Add($"{file}: cannot be read ({OneLine(e.Message)})");
            return null;
        }

        // The name goes in before the bytes, so equal bytes under another file name give another
        // identity. The bytes go in before the mark is cut off and before any check, so a
        // byte-order mark alone changes the identity, and a blank or faulty file still counts.
        identity?.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\n"));
        identity?.AppendData(bytes);
        var data = new ReadOnlyMemory<byte>(bytes);
        // A byte-order mark is harmless; editors on some systems add one.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        // True also for zero bytes and for a file holding only a byte-order mark, which would
        // otherwise come out as a syntax fault.
        if (IsBlank(data.Span))
        {
            faults.Add($"{file}: the file is empty");
            return null;
        }

        // A first pass with the streaming reader finds syntax faults and deep nesting and says on which line.
        var reader = new Utf8JsonReader(data.Span, new JsonReaderOptions { MaxDepth = MaxDepth + 8 });
        try
        {
            while (reader.Read())
            {
                // The reader's own limit is 8 higher, 40 against 32, so this check speaks first
                // and the fault names the nesting instead of passing for bad syntax.
                if (reader.CurrentDepth >= MaxDepth)
                {
                    faults.Add($"{file}: line {LineOf(data.Span, reader.TokenStartIndex)}: nested deeper than {MaxDepth} levels");
                    return null;
                }
                // Names are decoded only when they are looked at, and a name that cannot be decoded would throw there.
                if (reader.TokenType == JsonTokenType.PropertyName && NameFault(ref reader) is { } nameFault)
                {
                    faults.Add($"{file}: line {LineOf(data.Span, reader.TokenStartIndex)}: {nameFault}");
                    return null;
                }
            }
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            faults.Add($"{file}: line {line}: not valid JSON ({Reason(e)})");
            return null;
        }

        try
        {
            // The document reads from these bytes without copying them, so they must not be
            // changed while it is in use.
            return JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth + 8 });
        }
        catch (JsonException e)
        {
            faults.Add($"{file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({Reason(e)})");
            return null;
        }
    }

    static string NameFault(ref Utf8JsonReader reader)
    {
        // The decoded name is thrown away: only whether decoding throws matters.
        // ContentReader.Object relies on this, as it reads p.Name without a catch.
        try { reader.GetString(); return null; }
        catch (InvalidOperationException e)
        {
            return e.InnerException is DecoderFallbackException
                ? "a field name is not valid UTF-8 text"
                : "a field name holds half of a \\u surrogate pair";
        }
    }

    static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b != ' ' && b != '\t' && b != '\r' && b != '\n') return false;
        return true;
    }

    static long LineOf(ReadOnlySpan<byte> s, long index)
    {
        long line = 1;
        for (long i = 0; i < index && i < s.Length; i++) if (s[(int)i] == '\n') line++;
        return line;
    }

    /// <summary>The reader's own words without the position it appends (we give the line ourselves).</summary>
    static string Reason(JsonException e)
    {
        var m = OneLine(e.Message);
        int at = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at < 0) at = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (at >= 0) m = m[..at];
        m = m.TrimEnd('.', ' ');
        // The reader quotes what it could not read, at times up to the end of the file: its start says enough.
        // That quote opens the message and may hold quotes of its own, so it ends where the reader's words begin.
        int said = m.StartsWith('\'') ? m.LastIndexOf("' is ", StringComparison.Ordinal) : -1;
        // The opening quote is at 0 and the closing one at said, so said = 25 means 24 quoted
        // characters, which stay whole. With said = 40 the first 24 are kept, then "...'" and the
        // words after the old closing quote.
        if (said > 25) m = m[..25] + "...'" + m[(said + 1)..];
        // The rest are quotes taken in pairs from the left: the text between two of them ('/' is invalid ... ',') is not a quote.
        m = System.Text.RegularExpressions.Regex.Replace(m, "'([^']*)'", q => q.Groups[1].Length > 24 ? "'" + q.Groups[1].Value[..24] + "...'" : q.Value);
        // The commonest slips of hand editing, in plain words.
        if (m.Contains("trailing comma", StringComparison.OrdinalIgnoreCase)) return "a comma before a closing bracket; content files are plain JSON";
        if (m.StartsWith("'/' is", StringComparison.Ordinal) || m.Contains("comment", StringComparison.OrdinalIgnoreCase))
            return "a comment; content files are plain JSON";
        if (m.StartsWith("Expected depth to be zero", StringComparison.Ordinal) || m.Contains("reached end of data", StringComparison.Ordinal)) return "the file ends before every { and [ is closed";
        // The first letter is lowered because the reason stands in brackets inside a sentence.
        return m.Length > 0 ? char.ToLowerInvariant(m[0]) + m[1..] : "unreadable";
    }

    internal static string OneLine(string s) => string.Join(" ", (s ?? "").Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries)).Trim();

    internal static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB";

    internal static int IndexOf(IReadOnlyList<string> list, string s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    /// <summary>
    /// Cuts to 24 characters and blanks control characters, so that text from a file cannot break a
    /// fault into two lines. The text must not be null.
    /// </summary>
    internal static string Quote(string s)
    {
        if (s.Length > 24) s = s[..24] + "...";
        var sb = new StringBuilder("\"");
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every system; 1.23456 is shown as 1.235.
    /// </summary>
    internal static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Reads values of one file and records its faults, each prefixed with the file and the item.</summary>
internal sealed class ContentReader
{
    readonly string file;
    /// <summary>
    /// Put before the path as it stands, so it has to bring its own separator, as in "level 3: ".
    /// </summary>
    readonly string scope;
    readonly List<string> faults;

    public ContentReader(string file, List<string> faults, string scope = "") { this.file = file; this.faults = faults; this.scope = scope; }

    /// <summary>
    /// The new scope replaces the old one rather than extending it; the fault list is shared, so
    /// Count covers both readers.
    /// </summary>
    public ContentReader For(string newScope) => new(file, faults, newScope);
    /// <summary>
    /// Counts the whole shared list, other files' faults included, so only the difference between
    /// two counts tells about one stretch of reading.
    /// </summary>
    public int Count => faults.Count;

    public void Fault(string path, string what) =>
        faults.Add(string.IsNullOrEmpty(path) ? $"{file}: {scope}{what}" : $"{file}: {scope}{path}: {what}");

    /// <summary>The members of an object; faults for a non-object, a duplicate or an unknown name.</summary>
    public Dictionary<string, JsonElement> Object(JsonElement e, string path, string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) { TypeFault(e, path, "an object"); return null; }
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            string at = Join(path, p.Name);
            // The enumeration yields both of two equal names, which is what makes a duplicate
            // visible here.
            if (result.ContainsKey(p.Name)) { Fault(at, "given twice"); ok = false; continue; }
            if (IndexOf(known, p.Name) < 0)
            {
                // Reached only when the exact name is unknown, so a match here differs in case
                // alone: "movecount" would suggest "MoveCount" if that is known.
                var near = known.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                Fault(Join(path, Quote(p.Name)), near != null ? $"unknown field (did you mean \"{near}\"?)" : "unknown field");
                ok = false;
                continue;
            }
            result[p.Name] = p.Value;
        }
        // One bad field withholds the whole object, but only after the loop has reported the
        // others too.
        return ok ? result : null;
    }

    /// <summary>
    /// Asks only for presence: a field given as null passes here and is faulted by the typed method
    /// that reads it.
    /// </summary>
    public bool Required(Dictionary<string, JsonElement> f, string name, out JsonElement e, string path = "")
    {
        if (f.TryGetValue(name, out e)) return true;
        Fault(Join(path, name), "missing");
        return false;
    }

    public bool List(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array) return true;
        TypeFault(e, path, "a list");
        return false;
    }

    public bool Int(JsonElement e, string path, out int v)
    {
        v = 0;
        if (e.ValueKind != JsonValueKind.Number) { TypeFault(e, path, "a whole number"); return false; }
        if (e.TryGetInt32(out v)) return true;
        string raw = Raw(e);
        // TryGetInt32 refuses forms such as 5.0 or 1e3, though they are whole. The double accepts
        // them if they fit: 1e3 gives 1000, 2.5 is faulted as not whole, and 3e9 falls through to
        // the range fault.
        if (e.TryGetDouble(out double d) && double.IsFinite(d))
        {
            if (d != Math.Floor(d)) { Fault(path, $"expected a whole number, found {raw}"); return false; }
            if (d >= int.MinValue && d <= int.MaxValue) { v = (int)d; return true; }
        }
        Fault(path, raw.StartsWith('-') ? $"{raw} is too small (at least {int.MinValue})" : $"{raw} is too large (at most {int.MaxValue})");
        return false;
    }

    public bool Float(JsonElement e, string path, out float v)
    {
        v = 0f;
        if (e.ValueKind != JsonValueKind.Number) { TypeFault(e, path, "a number"); return false; }
        // Checked before the cast, because a double such as 1e39 would become infinity as a float.
        if (e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            v = (float)d;
            return true;
        }
        Fault(path, $"{Raw(e)} is too large for a number");
        return false;
    }

    public bool Bool(JsonElement e, string path, out bool v)
    {
        v = false;
        if (e.ValueKind == JsonValueKind.True) { v = true; return true; }
        if (e.ValueKind == JsonValueKind.False) return true;
        TypeFault(e, path, "true or false");
        return false;
    }

    public bool Text(JsonElement e, string path, out string v)
    {
        v = null;
        if (e.ValueKind != JsonValueKind.String) { TypeFault(e, path, "text"); return false; }
        try { v = e.GetString(); }
        catch (InvalidOperationException ex)
        {
            // The first pass decodes field names only, so a value that cannot be decoded first
            // shows up here.
            Fault(path, ex.InnerException is DecoderFallbackException ? "the text is not valid UTF-8" : "the text holds half of a \\u surrogate pair");
            return false;
        }
        return true;
    }

    public bool Hex(JsonElement e, string path, out Color c)
    {
        c = default;
        if (!Text(e, path, out var s)) return false;
        // The parse alone does not decide: each character after the first must be a hex digit as
        // well.
        if (Color.TryParseHex(s, out c) && s.Skip(1).All(Uri.IsHexDigit)) return true;
        Fault(path, $"{Quote(s)} is not a colour (#RRGGBB or #RRGGBBAA)");
        return false;
    }

    public bool EaseName(JsonElement e, string path, out Ease ease)
    {
        ease = Ease.Unset;
        if (!Text(e, path, out var s)) return false;
        // Plain names only: the enum parser would also take "6" or "OutQuad, InQuad".
        if (s.Length > 0 && s.All(char.IsAsciiLetter) && Easing.TryParse(s, out ease)) return true;
        // Unset is left out so that the value meaning no easing is never suggested.
        var near = Enum.GetNames<Ease>().FirstOrDefault(n => n != nameof(Ease.Unset) && string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
        Fault(path, near != null ? $"{Quote(s)} is not an easing name (did you mean \"{near}\"?)" : $"{Quote(s)} is not an easing name");
        return false;
    }

    public bool Vector3(JsonElement e, string path, out System.Numerics.Vector3 v)
    {
        v = default;
        var f = Object(e, path, new[] { "x", "y", "z" });
        if (f == null) return false;
        // The single & runs all three calls, so {"x": 1} reports both y and z as missing; && would
        // stop at the first.
        bool has = Required(f, "x", out var xe, path) & Required(f, "y", out var ye, path) & Required(f, "z", out var ze, path);
        if (!has) return false;
        bool ok = Float(xe, path + ".x", out float x) & Float(ye, path + ".y", out float y) & Float(ze, path + ".z", out float z);
        v = new System.Numerics.Vector3(x, y, z);
        return ok;
    }

    public bool GridPosition(JsonElement e, string path, out (int x, int y) pos)
    {
        pos = default;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
        {
            Fault(path, $"expected [x, y], two whole numbers, found {Describe(e)}");
            return false;
        }
        bool ok = Int(e[0], path + "[0]", out int x) & Int(e[1], path + "[1]", out int y);
        pos = (x, y);
        return ok;
    }

    public bool InRange(int v, int lo, int hi, string path)
    {
        if (v >= lo && v <= hi) return true;
        Fault(path, $"{v} is out of range ({lo} to {hi})");
        return false;
    }

    /// <summary>
    /// Both ends are included, and NaN fails both comparisons and is faulted. The range text is the
    /// caller's and must agree with lo and hi.
    /// </summary>
    public bool InRange(float v, float lo, float hi, string path, string range)
    {
        if (v >= lo && v <= hi) return true;
        Fault(path, $"{Num(v)} is out of range ({range})");
        return false;
    }

    public bool AtLeast(int v, int lo, string path)
    {
        if (v >= lo) return true;
        Fault(path, $"{v} is out of range ({lo} and more)");
        return false;
    }

    /// <summary>
    /// Ids count from 0, so with 9 colours the last valid id is 8.
    /// </summary>
    public bool Colour(int id, int colours, string path)
    {
        if (id >= 0 && id < colours) return true;
        Fault(path, $"{id} is not a colour (0 to {colours - 1})");
        return false;
    }

    void TypeFault(JsonElement e, string path, string expected) => Fault(path, $"expected {expected}, found {Describe(e)}");

    static string Join(string path, string name) => string.IsNullOrEmpty(path) ? name : path + "." + name;

    static string Raw(JsonElement e)
    {
        var s = e.GetRawText();
        return s.Length > 24 ? s[..24] + "..." : s;
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text " + Quote(SafeString(e)),
        JsonValueKind.Number => "the number " + Raw(e),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Runs while another fault is being worded, so text that cannot be decoded becomes "?" instead
    /// of throwing and losing that fault.
    /// </summary>
    static string SafeString(JsonElement e)
    {
        try { return e.GetString() ?? ""; }
        catch (InvalidOperationException) { return "?"; }
    }
}
