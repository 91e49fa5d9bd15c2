#nullable enable
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace GearSort.Platform;

/// <summary>
/// The preference store of integers kept in one file, prefs.json, in the player's data folder.
/// Every change is written to a temporary file, flushed to disk and renamed over the save, so a crash or a
/// power cut leaves either the old save or the new one, never half of one. A save that cannot be read is
/// kept aside under a new name, never overwritten; the game starts on the defaults and says so once.
/// Nothing here throws to the caller: when the folder cannot be written the game plays on from memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    public const string CorruptInfix = ".corrupt-";
    /// <summary>A save of a few keys is a hundred bytes; anything this large is not ours.</summary>
    public const long MaxBytes = 1024 * 1024;
    /// <summary>A save is one flat object; this is far past any nesting the game would write.</summary>
    public const int MaxDepth = 8;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string folder;
    readonly TextWriter errors;
    readonly Func<DateTime> now;
    bool saving = true;
    bool toldUnsaved;
    /// <summary>The last write failed (a full disk, a folder taken away); each change tries again.</summary>
    bool writeFailing;

    /// <summary>Runs after the temporary file is on disk and before it replaces the save (tests look in between).</summary>
    internal Action? BeforeRename;

    public FilePreferenceStore(string? folder, TextWriter? errors) : this(folder, errors, null) { }

    internal FilePreferenceStore(string? folder, TextWriter? errors, Func<DateTime>? now)
    {
        this.folder = folder ?? "";
        this.errors = errors ?? TextWriter.Null;
        this.now = now ?? (() => DateTime.Now);
        SavePath = Path.Combine(this.folder, FileName);
        try { Open(); }
        catch (Exception e)
        {
            // Whatever went wrong, the player still gets a game; only saving is lost, and we say so.
            values.Clear();
            saving = false;
            TellUnsaved(e.Message);
        }
    }

    public string SavePath { get; }
    string TempPath => SavePath + TempSuffix;

    /// <summary>False when changes stay in memory because the data folder cannot be used.</summary>
    public bool Saving => saving;

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Write();
    }

    /// <summary>Several keys in one write: the save on disk has all of them changed or none.</summary>
    public void SetInts(IReadOnlyList<(string key, int value)> changes)
    {
        bool changed = false;
        foreach (var (key, value) in changes)
        {
            if (key == null || (values.TryGetValue(key, out var old) && old == value)) continue;
            values[key] = value;
            changed = true;
        }
        if (changed) Write();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    public void DeleteKey(string key)
    {
        if (key != null && values.Remove(key)) Write();
    }

    void Open()
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (IsFileError(e))
        {
            saving = false;
            TellUnsaved(e.Message);
            return;
        }

        // A temporary file left by an interrupted save never replaced the save, so the save is intact.
        TryDelete(TempPath);

        // A folder that cannot be searched hides the save from File.Exists; the player must hear that it was not read.
        // So does a loop of links.
        try
        {
            File.GetAttributes(SavePath);
            if (new FileInfo(SavePath).LinkTarget != null) File.ResolveLinkTarget(SavePath, returnFinalTarget: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        catch (Exception e) when (IsFileError(e))
        {
            LeaveAlone($"cannot be read ({OneLine(e.Message)})");
            return;
        }
        if (Directory.Exists(SavePath)) LeaveAlone("a folder, not a regular file");
        else if (File.Exists(SavePath)) ReadSave();

        if (saving && !CanWrite(out var why))
        {
            saving = false;
            TellUnsaved(why);
        }
    }

    void ReadSave()
    {
        byte[]? data;
        try
        {
            long length = new FileInfo(SavePath).Length;
            if (length > MaxBytes) { KeepAside($"{length} bytes, larger than a save can be (at most {MaxBytes} bytes)"); return; }
            switch (BoundedFile.Read(SavePath, MaxBytes, out data, out var what))
            {
                case BoundedFile.Outcome.NotFound: return;
                // A pipe, a device or a folder is not a damaged save: it is left where it is, and nothing replaces it.
                case BoundedFile.Outcome.NotRegular: LeaveAlone($"{what}, not a regular file"); return;
                case BoundedFile.Outcome.TooLarge: KeepAside($"more than {MaxBytes} bytes read, larger than a save can be"); return;
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            KeepAside($"cannot be read ({OneLine(e.Message)})");
            return;
        }

        // Only a file read whole gives bytes; every other outcome has returned above.
        if (data == null) return;
        var fault = Parse(data, values);
        if (fault != null)
        {
            values.Clear();
            KeepAside(fault);
        }
    }

    /// <summary>Fills values from a save; returns what is wrong with it, or null.</summary>
    static string? Parse(byte[] data, Dictionary<string, int> into)
    {
        // A player who edits the save may leave a byte-order mark in front of it, as some editors do.
        var json = new ReadOnlyMemory<byte>(data);
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) json = json[3..];
        if (IsBlank(json.Span)) return "empty";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e)
        {
            // Depth is the one limit a valid file can pass; it is said as that.
            if (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase))
                return $"nested deeper than {MaxDepth} levels (line {(e.LineNumber ?? 0) + 1}); a save is one flat object";
            return $"not valid JSON (line {(e.LineNumber ?? 0) + 1})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object of settings";
            try
            {
                foreach (var p in root.EnumerateObject())
                {
                    if (into.ContainsKey(p.Name)) return $"\"{Short(p.Name)}\" is given twice";
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                        return $"\"{Short(p.Name)}\" is not a whole number";
                    into[p.Name] = v;
                }
            }
            // A name that is not UTF-8: the reader finds out only when the name is read.
            catch (InvalidOperationException e)
            {
                return e.InnerException is System.Text.DecoderFallbackException ? "a name in it is not UTF-8 text" : "a name in it holds half of a \\u surrogate pair";
            }
        }
        return null;
    }

    static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b != ' ' && b != '\t' && b != '\r' && b != '\n') return false;
        return true;
    }

    /// <summary>Moves an unreadable save out of the way under a name of its own, so nothing is lost.</summary>
    /// <summary>
    /// Values a hand-edited save may hold that the game cannot use (a level below 1, a debt): each is brought into
    /// its range, said in one line, and the save as it was is kept aside as a damaged one is, before the fixed one
    /// is written.
    /// </summary>
    public void KeepWithin(params (string Key, int Min, int Max)[] ranges)
    {
        var fixes = new List<string>();
        foreach (var (key, min, max) in ranges)
            if (values.TryGetValue(key, out var v) && (v < min || v > max))
            {
                int fixedValue = Math.Clamp(v, min, max);
                values[key] = fixedValue;
                fixes.Add($"{key} {v.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}), set to {fixedValue.ToString(CultureInfo.InvariantCulture)}");
            }
        if (fixes.Count == 0) return;
        Repaired(string.Join("; ", fixes));
    }

    /// <summary>
    /// Entries a hand-edited save holds that the game cannot use (a binding it cannot read): each is said in one
    /// line with its fault and left out, and the save as it was is kept aside before the rest is written without them.
    /// </summary>
    public void Discard(IReadOnlyList<(string Key, string Fault)> entries)
    {
        var said = new List<string>();
        foreach (var (key, fault) in entries)
            if (values.Remove(key)) said.Add($"{key} {fault}");
        if (said.Count > 0) Repaired(string.Join("; ", said));
    }

    void Repaired(string fault)
    {
        if (!saving) { Tell($"{SavePath}: {fault}"); return; }
        string name = AsideName();
        try
        {
            // A copy: the save stays in place until the fixed one replaces it whole.
            File.Copy(SavePath, Path.Combine(folder, name), overwrite: false);
            Tell($"{SavePath}: {fault}; kept the original as {name}");
            Write();
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Writing now would lose the player's own values for good: this session plays on the fixed ones, from memory.
            saving = false;
            toldUnsaved = true;
            Tell($"{SavePath}: {fault}, and the original could not be kept aside ({OneLine(e.Message)}); progress will not be saved");
        }
    }

    string AsideName()
    {
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FileName + CorruptInfix + stamp;
        string name = baseName;
        for (int n = 2; File.Exists(Path.Combine(folder, name)) || Directory.Exists(Path.Combine(folder, name)); n++)
            name = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    void KeepAside(string fault)
    {
        string name = AsideName();
        try
        {
            File.Move(SavePath, Path.Combine(folder, name), overwrite: false);
            Tell($"{SavePath}: {fault}; kept it as {name} and started on the default settings");
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Saving now would overwrite the player's file, so this session stays in memory.
            saving = false;
            toldUnsaved = true;
            Tell($"{SavePath}: {fault}, and it could not be kept aside ({OneLine(e.Message)}); playing on the default settings, progress will not be saved");
        }
    }

    /// <summary>A save that must not be touched: this session plays on the defaults, from memory.</summary>
    void LeaveAlone(string fault)
    {
        saving = false;
        toldUnsaved = true;
        Tell($"{SavePath}: {fault}; left it as it is and playing on the default settings, progress will not be saved");
    }

    bool CanWrite([NotNullWhen(false)] out string? why)
    {
        why = null;
        try
        {
            using (new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(TempPath);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            why = OneLine(e.Message);
            return false;
        }
    }

    readonly List<(Func<string, bool> keys, Func<int, int, int> combine)> merges = new();

    /// <summary>
    /// Keys whose stored value must never go back, whoever else wrote the save (another copy of the game, a
    /// restored backup, a synced folder): before each write their values on disk are combined with those in
    /// memory, combine(onDisk, inMemory), and a matching key that only the disk holds is taken as it is.
    /// </summary>
    public void MergeWithDisk(Func<string, bool> keys, Func<int, int, int> combine)
    {
        if (keys != null && combine != null) merges.Add((keys, combine));
    }

    /// <summary>Folds the progress in the save on disk into memory; a save that cannot be read now adds nothing.</summary>
    void MergeFromDisk()
    {
        if (merges.Count == 0) return;
        var disk = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (BoundedFile.Read(SavePath, MaxBytes, out var data, out _) != BoundedFile.Outcome.Read || data == null || Parse(data, disk) != null) return;
        }
        catch (Exception e) when (IsFileError(e)) { return; }
        foreach (var (key, onDisk) in disk)
            foreach (var (keys, combine) in merges)
            {
                if (!keys(key)) continue;
                values[key] = values.TryGetValue(key, out var mine) ? combine(onDisk, mine) : onDisk;
                break;
            }
    }

    void Write()
    {
        if (!saving) return;
        try
        {
            Directory.CreateDirectory(folder);
            MergeFromDisk();
            var bytes = Serialize();
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(TempPath, SavePath, overwrite: true);
            if (writeFailing)
            {
                writeFailing = false;
                Tell($"{folder}: saving again");
            }
        }
        catch (Exception e)
        {
            // The save on disk is the previous one, whole; keep playing from memory and try again on the next change.
            TryDelete(TempPath);
            if (writeFailing) return;
            writeFailing = true;
            Tell($"{folder}: cannot write the data folder ({OneLine(e.Message)}); progress is kept in memory and saved at the next change that can be written");
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal)) w.WriteNumber(key, values[key]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void TellUnsaved(string why)
    {
        if (toldUnsaved) return;
        toldUnsaved = true;
        Tell($"{folder}: cannot write the data folder ({OneLine(why)}); progress will not be saved");
    }

    void Tell(string line)
    {
        try { errors.WriteLine(line); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    static string OneLine(string? s) => string.Join(" ", (s ?? "").Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries)).Trim();

    static string Short(string s)
    {
        // Said in one line, however the name was written.
        s = new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return s.Length > 24 ? s[..24] + "..." : s;
    }
}
