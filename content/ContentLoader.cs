using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>One colour of the colour table: its name, its hue and the symbol drawn on it.</summary>
public sealed class ColorInfo
{
    public string Name;
    public Color Color;
    /// <summary>Index into <see cref="ContentLoader.SymbolNames"/>.</summary>
    public int Symbol;
    public string SymbolName;
}

/// <summary>Everything the game reads from the content folder.</summary>
public sealed class GameContent
{
    public List<LevelConf> Levels = new();
    public Vector2 GridLevels = new(5, 6);
    public GlobalConfig Config = new();
    public List<int> TutorialColumns = new() { 2, 1, 3 };
    public IReadOnlyList<ColorInfo> Colors = Array.Empty<ColorInfo>();
}

/// <summary>A fault in a content file. The message is one line naming the file, the item and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

/// <summary>
/// Reads and checks levels.json and config.json. Both are plain JSON: no comments, no trailing commas,
/// no duplicate or unknown field names, so a typo never passes as a silent default.
/// </summary>
public static class ContentLoader
{
    public const string LevelsFile = "levels.json";
    public const string ConfigFile = "config.json";
    /// <summary>Larger files are refused before they are read: real content is a few kilobytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>The deepest nesting a content file may have; ours need about eight.</summary>
    public const int MaxDepth = 32;
    public const int MinLevels = 11;
    public const int MaxGridSide = 12;
    public const int PlateCapacity = 6;
    public const int TutorialSteps = 3;
    public const int ComboMaterials = 5;
    /// <summary>Longest duration accepted, in seconds: anything longer is surely a typo and would look like a hang.</summary>
    public const float MaxDuration = 10f;

    /// <summary>Symbols drawn on gears and goal icons, by index.</summary>
    public static readonly IReadOnlyList<string> SymbolNames =
        new[] { "circle", "triangle", "square", "diamond", "star", "heart", "cross", "hexagon", "crescent" };

    /// <summary>The content folder copied next to the executable, found from any working directory.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads the content of a folder; throws <see cref="ContentException"/> for the first fault.</summary>
    public static GameContent Load(string directory)
    {
        var faults = new List<string>();
        var content = Read(directory, faults);
        if (faults.Count > 0) throw new ContentException(faults[0]);
        return content;
    }

    /// <summary>Every fault of the content in a folder, one line each; empty when the content is sound.</summary>
    public static IReadOnlyList<string> Validate(string directory)
    {
        var faults = new List<string>();
        Read(directory, faults);
        return faults;
    }

    static GameContent Read(string directory, List<string> faults)
    {
        var content = new GameContent();
        var configDoc = Parse(directory, ConfigFile, faults);
        int colourCount = SymbolNames.Count;
        if (configDoc != null)
        {
            using (configDoc)
            {
                var r = new Reader(ConfigFile, faults);
                var (config, colours) = ReadConfig(r, configDoc.RootElement);
                content.Config = config;
                content.Colors = colours;
                if (colours.Count > 0) colourCount = colours.Count;
            }
        }
        var levelsDoc = Parse(directory, LevelsFile, faults);
        if (levelsDoc != null)
        {
            using (levelsDoc)
                ReadLevels(new Reader(LevelsFile, faults), levelsDoc.RootElement, colourCount, content);
        }
        return content;
    }

    // ---------------------------------------------------------------- files

    static JsonDocument Parse(string directory, string file, List<string> faults)
    {
        string path = Path.Combine(directory ?? "", file);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                faults.Add($"{file}: not found in {Path.GetFullPath(string.IsNullOrEmpty(directory) ? "." : directory)}");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                faults.Add($"{file}: {Mib(info.Length)} is too large for a content file (at most {Mib(MaxFileBytes)})");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            faults.Add($"{file}: cannot be read ({OneLine(e.Message)})");
            return null;
        }

        var data = new ReadOnlyMemory<byte>(bytes);
        // A byte-order mark is harmless; editors on some systems add one.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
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
                if (reader.CurrentDepth >= MaxDepth)
                {
                    faults.Add($"{file}: line {LineOf(data.Span, reader.TokenStartIndex)}: nested deeper than {MaxDepth} levels");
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
            return JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth + 8 });
        }
        catch (JsonException e)
        {
            faults.Add($"{file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({Reason(e)})");
            return null;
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
        m = System.Text.RegularExpressions.Regex.Replace(m, "'([^']{24})[^']+'", "'$1...'");
        // The commonest slips of hand editing, in plain words.
        if (m.Contains("trailing comma", StringComparison.OrdinalIgnoreCase)) return "a comma before a closing bracket; content files are plain JSON";
        if (m.StartsWith("'/' is an invalid start", StringComparison.Ordinal) || m.Contains("comment", StringComparison.OrdinalIgnoreCase))
            return "a comment; content files are plain JSON";
        if (m.StartsWith("Expected depth to be zero", StringComparison.Ordinal) || m.Contains("reached end of data", StringComparison.Ordinal)) return "the file ends before every { and [ is closed";
        return m.Length > 0 ? char.ToLowerInvariant(m[0]) + m[1..] : "unreadable";
    }

    static string OneLine(string s) => string.Join(" ", (s ?? "").Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries)).Trim();

    static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB";

    // ---------------------------------------------------------------- config.json

    static readonly string[] DurationFields =
    {
        nameof(GlobalConfig.gearBoxSpawnCD), nameof(GlobalConfig.gearBoxSpawnMoveSpeed), nameof(GlobalConfig.gearReturnSpeed),
        nameof(GlobalConfig.textLifetime), nameof(GlobalConfig.tablePartUpTime), nameof(GlobalConfig.tablePartDownTime),
        nameof(GlobalConfig.riseTime), nameof(GlobalConfig.hangTime), nameof(GlobalConfig.traverseTime), nameof(GlobalConfig.gearDelay),
        nameof(GlobalConfig.mainDestroyDelay), nameof(GlobalConfig.dissappearDuration), nameof(GlobalConfig.flashWhite),
        nameof(GlobalConfig.flashDelay), nameof(GlobalConfig.flashBlack),
    };

    static readonly string[] ConfigFields =
    {
        nameof(GlobalConfig.globalYLevel), nameof(GlobalConfig.gearBoxSpawnCD), nameof(GlobalConfig.gearBoxSpawnMoveSpeed),
        nameof(GlobalConfig.gearReturnSpeed), nameof(GlobalConfig.colors), nameof(GlobalConfig.materials), nameof(GlobalConfig.materialsTrail),
        nameof(GlobalConfig.FallingEase), nameof(GlobalConfig.defaultHardness), nameof(GlobalConfig.alwaysTurn),
        nameof(GlobalConfig.textRiseAmount), nameof(GlobalConfig.textLifetime), nameof(GlobalConfig.FloatingTextmat),
        nameof(GlobalConfig.tablePartUpTime), nameof(GlobalConfig.tablePartDownTime), nameof(GlobalConfig.riseTime),
        nameof(GlobalConfig.riseEase), nameof(GlobalConfig.minRiseY), nameof(GlobalConfig.gearRiseRange), nameof(GlobalConfig.hangTime),
        nameof(GlobalConfig.traverseTime), nameof(GlobalConfig.traverseEase), nameof(GlobalConfig.gearDelay),
        nameof(GlobalConfig.mainDestroyDelay), nameof(GlobalConfig.flip), nameof(GlobalConfig.scaleAmount),
        nameof(GlobalConfig.dissappearDuration), nameof(GlobalConfig.captureRiseEase), nameof(GlobalConfig.flyPosition),
        nameof(GlobalConfig.flyEase), nameof(GlobalConfig.spinLerpTime), nameof(GlobalConfig.flashWhite), nameof(GlobalConfig.flashDelay),
        nameof(GlobalConfig.flashBlack), nameof(GlobalConfig.oneBoxMaxGearCount), nameof(GlobalConfig.doubleBoxMaxGearCount),
        nameof(GlobalConfig.difficultyLevelCap), nameof(GlobalConfig.startDifficulty),
    };

    static (GlobalConfig, List<ColorInfo>) ReadConfig(Reader r, JsonElement root)
    {
        var c = new GlobalConfig();
        var colours = new List<ColorInfo>();
        var f = r.Object(root, "", ConfigFields);
        if (f == null) return (c, colours);

        // The three colour lists are made from one table so that they stay parallel.
        foreach (var derived in new[] { nameof(GlobalConfig.materials), nameof(GlobalConfig.materialsTrail) })
            if (f.ContainsKey(derived)) r.Fault(derived, $"made from {nameof(GlobalConfig.colors)}, leave it out");

        if (r.Required(f, nameof(GlobalConfig.colors), out var table))
            colours = ReadColourTable(r, table, c);
        if (r.Required(f, nameof(GlobalConfig.FloatingTextmat), out var combo))
            ReadComboMaterials(r, combo, c);
        if (r.Required(f, nameof(GlobalConfig.FallingEase), out var curve))
            c.FallingEase = ReadCurve(r, curve, nameof(GlobalConfig.FallingEase)) ?? c.FallingEase;

        foreach (var name in DurationFields)
        {
            if (!f.TryGetValue(name, out var e)) continue;
            if (r.Float(e, name, out float v) && r.InRange(v, 0f, MaxDuration, name, $"0 to {MaxDuration:0} seconds"))
                typeof(GlobalConfig).GetField(name).SetValue(c, v);
        }
        Float(nameof(GlobalConfig.globalYLevel), v => c.globalYLevel = v);
        Float(nameof(GlobalConfig.textRiseAmount), v => c.textRiseAmount = v);
        Float(nameof(GlobalConfig.minRiseY), v => c.minRiseY = v);
        Float(nameof(GlobalConfig.scaleAmount), v => c.scaleAmount = v);
        if (f.TryGetValue(nameof(GlobalConfig.spinLerpTime), out var spin) && r.Float(spin, nameof(GlobalConfig.spinLerpTime), out float sl)
            && r.InRange(sl, 0f, 1f, nameof(GlobalConfig.spinLerpTime), "0 to 1, a fraction per frame"))
            c.spinLerpTime = sl;

        Int(nameof(GlobalConfig.defaultHardness), v => c.defaultHardness = v);
        Int(nameof(GlobalConfig.oneBoxMaxGearCount), v => c.oneBoxMaxGearCount = v);
        Int(nameof(GlobalConfig.doubleBoxMaxGearCount), v => c.doubleBoxMaxGearCount = v);
        Int(nameof(GlobalConfig.difficultyLevelCap), v => c.difficultyLevelCap = v);
        Int(nameof(GlobalConfig.startDifficulty), v => c.startDifficulty = v);
        Bool(nameof(GlobalConfig.alwaysTurn), v => c.alwaysTurn = v);
        Bool(nameof(GlobalConfig.flip), v => c.flip = v);
        EaseField(nameof(GlobalConfig.riseEase), v => c.riseEase = v);
        EaseField(nameof(GlobalConfig.traverseEase), v => c.traverseEase = v);
        EaseField(nameof(GlobalConfig.captureRiseEase), v => c.captureRiseEase = v);
        EaseField(nameof(GlobalConfig.flyEase), v => c.flyEase = v);
        Vector(nameof(GlobalConfig.gearRiseRange), v => c.gearRiseRange = v);
        Vector(nameof(GlobalConfig.flyPosition), v => c.flyPosition = v);
        return (c, colours);

        void Float(string name, Action<float> set) { if (f.TryGetValue(name, out var e) && r.Float(e, name, out float v)) set(v); }
        void Int(string name, Action<int> set) { if (f.TryGetValue(name, out var e) && r.Int(e, name, out int v)) set(v); }
        void Bool(string name, Action<bool> set) { if (f.TryGetValue(name, out var e) && r.Bool(e, name, out bool v)) set(v); }
        void EaseField(string name, Action<Ease> set) { if (f.TryGetValue(name, out var e) && r.EaseName(e, name, out Ease v)) set(v); }
        void Vector(string name, Action<Vector3> set) { if (f.TryGetValue(name, out var e) && r.Vector3(e, name, out Vector3 v)) set(v); }
    }

    static readonly string[] ColourFields = { "name", "hex", "symbol", "trail" };

    static List<ColorInfo> ReadColourTable(Reader r, JsonElement table, GlobalConfig c)
    {
        var colours = new List<ColorInfo>();
        const string list = nameof(GlobalConfig.colors);
        if (!r.List(table, list)) return colours;
        int n = table.GetArrayLength();
        if (n == 0) { r.Fault(list, "empty, the game needs at least one colour"); return colours; }
        if (n > SymbolNames.Count) { r.Fault(list, $"holds {n} colours, at most {SymbolNames.Count} (one per symbol)"); return colours; }

        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var symbols = new Dictionary<int, int>();
        bool ok = true;
        int i = 0;
        foreach (var e in table.EnumerateArray())
        {
            string at = $"{list}[{i}]";
            var f = r.Object(e, at, ColourFields);
            bool good = f != null;
            string name = null, symbolName = null;
            Color colour = default, trail = default;
            int symbol = -1;
            if (good && r.Required(f, "name", out var ne, at) && r.Text(ne, at + ".name", out name))
            {
                if (name.Trim().Length == 0) { r.Fault(at + ".name", "empty"); good = false; }
                else if (names.TryGetValue(name, out int first)) { r.Fault(at + ".name", $"\"{name}\" is already the name of {list}[{first}]"); good = false; }
                else names[name] = i;
            }
            else good = false;
            if (f != null && r.Required(f, "hex", out var he, at) && r.Hex(he, at + ".hex", out colour)) { }
            else good = false;
            if (f != null && r.Required(f, "symbol", out var se, at) && r.Text(se, at + ".symbol", out symbolName))
            {
                symbol = IndexOf(SymbolNames, symbolName);
                if (symbol < 0) { r.Fault(at + ".symbol", $"{Quote(symbolName)} is not a symbol ({string.Join(", ", SymbolNames)})"); good = false; }
                else if (symbols.TryGetValue(symbol, out int first)) { r.Fault(at + ".symbol", $"\"{symbolName}\" is already the symbol of {list}[{first}]"); good = false; }
                else symbols[symbol] = i;
            }
            else good = false;
            trail = colour.WithAlpha(colour.a * 0.5f);
            if (f != null && f.TryGetValue("trail", out var te))
            {
                if (!r.Hex(te, at + ".trail", out trail)) good = false;
            }
            ok &= good;
            if (good) colours.Add(new ColorInfo { Name = name, Color = colour, Symbol = symbol, SymbolName = symbolName });
            if (good)
            {
                c.colors.Add(new Sprite(name, colour, symbol));
                c.materials.Add(new Material(name, colour, symbol));
                c.materialsTrail.Add(new Material(name + " trail", trail, symbol));
            }
            i++;
        }
        if (!ok)
        {
            // A table with holes would shift every colour identifier after the hole.
            c.colors.Clear(); c.materials.Clear(); c.materialsTrail.Clear();
            colours.Clear();
        }
        return colours;
    }

    static readonly string[] MaterialFields = { "name", "hex" };

    static void ReadComboMaterials(Reader r, JsonElement list, GlobalConfig c)
    {
        const string at = nameof(GlobalConfig.FloatingTextmat);
        if (!r.List(list, at)) return;
        int n = list.GetArrayLength();
        if (n < ComboMaterials)
        {
            r.Fault(at, $"holds {n} materials, the combo texts need {ComboMaterials} (combos 2 to 6)");
            return;
        }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string p = $"{at}[{i++}]";
            var f = r.Object(e, p, MaterialFields);
            if (f == null) continue;
            bool okName = r.Required(f, "name", out var ne, p) & r.Required(f, "hex", out var he, p);
            if (!okName) continue;
            if (r.Text(ne, p + ".name", out var name) & r.Hex(he, p + ".hex", out var colour))
                c.FloatingTextmat.Add(new Material(name, colour));
        }
    }

    static readonly string[] KeyFields = { "time", "value", "inTangent", "outTangent" };

    static AnimationCurve ReadCurve(Reader r, JsonElement e, string at)
    {
        if (!r.List(e, at)) return null;
        int n = e.GetArrayLength();
        if (n < 2) { r.Fault(at, $"holds {n} keys, a curve needs at least 2"); return null; }
        var keys = new List<Keyframe>();
        bool ok = true;
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            string p = $"{at}[{i}]";
            var f = r.Object(k, p, KeyFields);
            i++;
            if (f == null) { ok = false; continue; }
            bool has = r.Required(f, "time", out var te, p) & r.Required(f, "value", out var ve, p);
            if (!has) { ok = false; continue; }
            float inT = 0f, outT = 0f;
            bool good = r.Float(te, p + ".time", out float time) & r.Float(ve, p + ".value", out float value);
            if (f.TryGetValue("inTangent", out var ie)) good &= r.Float(ie, p + ".inTangent", out inT);
            if (f.TryGetValue("outTangent", out var oe)) good &= r.Float(oe, p + ".outTangent", out outT);
            if (!good) { ok = false; continue; }
            if (keys.Count > 0 && time <= keys[^1].time)
            {
                r.Fault(p + ".time", $"{Num(time)} does not come after the previous key's {Num(keys[^1].time)}");
                ok = false;
                continue;
            }
            keys.Add(new Keyframe(time, value, inT, outT));
        }
        if (!ok) return null;
        // The curve eases a motion over normalised time: it must run from the start point to the end point.
        if (keys[0].time != 0f || keys[0].value != 0f) { r.Fault(at + "[0]", "a curve starts at time 0 with value 0"); return null; }
        if (keys[^1].time != 1f || keys[^1].value != 1f) { r.Fault($"{at}[{keys.Count - 1}]", "a curve ends at time 1 with value 1"); return null; }
        return new AnimationCurve(keys.ToArray());
    }

    // ---------------------------------------------------------------- levels.json

    static readonly string[] TopFields = { "gridLevels", "tutorialColumns", "levels" };
    static readonly string[] LevelFields =
    {
        nameof(LevelConf.MoveCount), nameof(LevelConf.Goals), nameof(LevelConf.MaxCakeCountPerPlate), nameof(LevelConf.UniqueColorProb),
        nameof(LevelConf.AvailableColors), nameof(LevelConf.PrePlacedPlates), nameof(LevelConf.PresettedPlates),
        nameof(LevelConf.UndoCount), nameof(LevelConf.HintCount), nameof(LevelConf.Stars),
    };
    static readonly string[] GoalFields = { nameof(GoalConf.ColorId), nameof(GoalConf.ColorAmount) };
    static readonly string[] PlateFields = { nameof(PresetPlate.Entry) };
    static readonly string[] EntryFields = { nameof(JellyPreset.ColorID), nameof(JellyPreset.ColorAmount) };
    static readonly string[] PlacedFields = { nameof(PrePlacedPlate.GridPosition), nameof(PrePlacedPlate.Plate) };

    static void ReadLevels(Reader r, JsonElement root, int colours, GameContent content)
    {
        var f = r.Object(root, "", TopFields);
        if (f == null) return;

        int w = 0, h = 0;
        if (r.Required(f, "gridLevels", out var ge))
        {
            var g = r.Object(ge, "gridLevels", new[] { "x", "y" });
            if (g != null)
            {
                bool hx = r.Required(g, "x", out var xe, "gridLevels"), hy = r.Required(g, "y", out var ye, "gridLevels");
                if (hx && r.Int(xe, "gridLevels.x", out int x) && r.InRange(x, 1, MaxGridSide, "gridLevels.x")) w = x;
                if (hy && r.Int(ye, "gridLevels.y", out int y) && r.InRange(y, 1, MaxGridSide, "gridLevels.y")) h = y;
                if (w > 0 && h > 0) content.GridLevels = new Vector2(w, h);
            }
        }

        if (r.Required(f, "tutorialColumns", out var te) && r.List(te, "tutorialColumns"))
        {
            var cols = new List<int>();
            int i = 0;
            bool ok = true;
            foreach (var e in te.EnumerateArray())
            {
                string p = $"tutorialColumns[{i++}]";
                if (!r.Int(e, p, out int col)) { ok = false; continue; }
                if (w > 0 && (col < 0 || col >= w)) { r.Fault(p, $"column {col} is outside the grid (0 to {w - 1})"); ok = false; continue; }
                cols.Add(col);
            }
            if (ok && cols.Count < TutorialSteps)
                r.Fault("tutorialColumns", $"holds {cols.Count} columns, the tutorial needs at least {TutorialSteps}");
            else if (ok) content.TutorialColumns = cols;
        }

        if (r.Required(f, "levels", out var le) && r.List(le, "levels"))
        {
            int n = le.GetArrayLength();
            if (n < MinLevels) r.Fault("levels", $"holds {n} levels, the game needs at least {MinLevels}");
            var levels = new List<LevelConf>();
            int number = 1;
            foreach (var e in le.EnumerateArray())
            {
                var lr = r.For($"level {number}: ");
                var level = ReadLevel(lr, e, colours, w, h, number);
                if (level.HasValue) levels.Add(level.Value);
                number++;
            }
            content.Levels = levels;
        }
    }

    static LevelConf? ReadLevel(Reader r, JsonElement e, int colours, int w, int h, int number)
    {
        int before = r.Count;
        var f = r.Object(e, "", LevelFields);
        if (f == null) return null;
        var level = new LevelConf
        {
            Goals = new List<GoalConf>(),
            AvailableColors = new List<int>(),
            PrePlacedPlates = new List<PrePlacedPlate>(),
            PresettedPlates = new List<PresetPlate>(),
        };

        if (r.Required(f, nameof(LevelConf.MoveCount), out var me) && r.Int(me, nameof(LevelConf.MoveCount), out int moves))
        {
            if (moves == 0 || moves < -1) r.Fault(nameof(LevelConf.MoveCount), $"{moves} is out of range (-1 for unlimited, or 1 and more)");
            else level.MoveCount = moves;
        }
        if (r.Required(f, nameof(LevelConf.MaxCakeCountPerPlate), out var ce) && r.Int(ce, nameof(LevelConf.MaxCakeCountPerPlate), out int cakes)
            && r.InRange(cakes, 1, PlateCapacity, nameof(LevelConf.MaxCakeCountPerPlate)))
            level.MaxCakeCountPerPlate = cakes;
        if (r.Required(f, nameof(LevelConf.UniqueColorProb), out var ue) && r.Int(ue, nameof(LevelConf.UniqueColorProb), out int prob)
            && r.InRange(prob, 0, 100, nameof(LevelConf.UniqueColorProb)))
            level.UniqueColorProb = prob;

        ReadPlayAids(r, f, ref level);

        // Whether a goal can be met is judged only when the level's colours are known for sure.
        int beforeColours = r.Count;
        bool coloursKnown = false;
        if (r.Required(f, nameof(LevelConf.AvailableColors), out var ae) && r.List(ae, nameof(LevelConf.AvailableColors)))
        {
            if (ae.GetArrayLength() == 0) r.Fault(nameof(LevelConf.AvailableColors), "empty, a level needs at least one colour");
            int i = 0;
            foreach (var c in ae.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.AvailableColors)}[{i++}]";
                if (r.Int(c, p, out int id) && r.Colour(id, colours, p)) level.AvailableColors.Add(id);
            }
            coloursKnown = r.Count == beforeColours;
        }

        if (f.TryGetValue(nameof(LevelConf.PrePlacedPlates), out var pe) && r.List(pe, nameof(LevelConf.PrePlacedPlates)))
        {
            int beforePlaced = r.Count;
            var taken = new Dictionary<(int, int), int>();
            int i = 0;
            foreach (var item in pe.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.PrePlacedPlates)}[{i}]";
                var pf = r.Object(item, p, PlacedFields);
                if (pf != null)
                {
                    (int x, int y) pos = (-1, -1);
                    bool posOk = r.Required(pf, nameof(PrePlacedPlate.GridPosition), out var gp, p)
                                 && r.GridPosition(gp, p + "." + nameof(PrePlacedPlate.GridPosition), out pos);
                    if (posOk && w > 0 && h > 0 && (pos.x < 0 || pos.x >= w || pos.y < 0 || pos.y >= h))
                    {
                        r.Fault(p + "." + nameof(PrePlacedPlate.GridPosition), $"({pos.x}, {pos.y}) is outside the {w} x {h} grid");
                        posOk = false;
                    }
                    if (posOk && taken.TryGetValue(pos, out int first))
                    {
                        r.Fault(p + "." + nameof(PrePlacedPlate.GridPosition), $"({pos.x}, {pos.y}) already holds {nameof(LevelConf.PrePlacedPlates)}[{first}]");
                        posOk = false;
                    }
                    if (posOk) taken[pos] = i;
                    PresetPlate? plate = null;
                    if (r.Required(pf, nameof(PrePlacedPlate.Plate), out var plateE, p))
                        plate = ReadPlate(r, plateE, p + "." + nameof(PrePlacedPlate.Plate), colours, inTray: false);
                    if (posOk && plate.HasValue) level.PrePlacedPlates.Add(new PrePlacedPlate(pos, plate.Value));
                }
                i++;
            }
            coloursKnown &= r.Count == beforePlaced;
        }

        if (f.TryGetValue(nameof(LevelConf.PresettedPlates), out var se) && r.List(se, nameof(LevelConf.PresettedPlates)))
        {
            int beforePresets = r.Count;
            int i = 0;
            foreach (var item in se.EnumerateArray())
            {
                var plate = ReadPlate(r, item, $"{nameof(LevelConf.PresettedPlates)}[{i++}]", colours, inTray: true);
                if (plate.HasValue) level.PresettedPlates.Add(plate.Value);
            }
            coloursKnown &= r.Count == beforePresets;
        }

        // Goals last: whether a goal can be met depends on the colours the level brings to the board.
        if (r.Required(f, nameof(LevelConf.Goals), out var goalsE) && r.List(goalsE, nameof(LevelConf.Goals)))
        {
            if (goalsE.GetArrayLength() == 0) r.Fault(nameof(LevelConf.Goals), "empty, a level without goals can never be won");
            var offered = new HashSet<int>(level.AvailableColors);
            foreach (var pp in level.PresettedPlates) foreach (var en in pp.Entry) offered.Add(en.ColorID);
            foreach (var pp in level.PrePlacedPlates) foreach (var en in pp.Plate.Entry) offered.Add(en.ColorID);
            var owners = new Dictionary<int, int>();
            int anyAt = -1;
            int i = 0;
            foreach (var g in goalsE.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.Goals)}[{i}]";
                var gf = r.Object(g, p, GoalFields);
                i++;
                if (gf == null) continue;
                bool has = r.Required(gf, nameof(GoalConf.ColorId), out var ide, p) & r.Required(gf, nameof(GoalConf.ColorAmount), out var ame, p);
                if (!has) continue;
                string idPath = p + "." + nameof(GoalConf.ColorId);
                bool idOk = r.Int(ide, idPath, out int id);
                if (idOk && id != -1 && !(id >= 0 && id < colours))
                {
                    r.Fault(idPath, $"{id} is not a colour (-1 for any, or 0 to {colours - 1})");
                    idOk = false;
                }
                bool amountOk = r.Int(ame, p + "." + nameof(GoalConf.ColorAmount), out int amount)
                                && r.AtLeast(amount, 1, p + "." + nameof(GoalConf.ColorAmount));
                if (!idOk) continue;
                if (owners.TryGetValue(id, out int firstGoal))
                {
                    r.Fault(idPath, $"colour {id} already has a goal ({nameof(LevelConf.Goals)}[{firstGoal}]); only the first one would count");
                    continue;
                }
                owners[id] = i - 1;
                if (id >= 0 && coloursKnown && !offered.Contains(id))
                {
                    r.Fault(idPath, $"colour {id} never comes to the board (not in {nameof(LevelConf.AvailableColors)} or any preset plate)");
                    continue;
                }
                if (id == -1) anyAt = i - 1;
                if (amountOk) level.Goals.Add(new GoalConf(id, amount));
            }
            if (anyAt >= 0 && coloursKnown && offered.All(owners.ContainsKey))
                r.Fault($"{nameof(LevelConf.Goals)}[{anyAt}].{nameof(GoalConf.ColorId)}",
                    "-1 counts colours without a goal of their own, but every colour of this level has one");
        }

        return r.Count == before ? level : null;
    }

    /// <summary>The optional undo and hint allowances and the star thresholds of one level.</summary>
    static void ReadPlayAids(Reader r, Dictionary<string, JsonElement> f, ref LevelConf level)
    {
        if (f.TryGetValue(nameof(LevelConf.UndoCount), out var ue) && r.Int(ue, nameof(LevelConf.UndoCount), out int undos)
            && r.InRange(undos, 0, 99, nameof(LevelConf.UndoCount)))
            level.UndoCount = undos;
        if (f.TryGetValue(nameof(LevelConf.HintCount), out var he) && r.Int(he, nameof(LevelConf.HintCount), out int hints)
            && r.InRange(hints, 0, 99, nameof(LevelConf.HintCount)))
            level.HintCount = hints;
        if (!f.TryGetValue(nameof(LevelConf.Stars), out var se) || !r.List(se, nameof(LevelConf.Stars))) return;
        const string at = nameof(LevelConf.Stars);
        if (se.GetArrayLength() != 2) { r.Fault(at, $"holds {se.GetArrayLength()} numbers, expected 2 (moves left for two stars, then for three)"); return; }
        var values = new List<int>();
        int i = 0;
        foreach (var e in se.EnumerateArray())
        {
            if (r.Int(e, $"{at}[{i}]", out int v) && r.AtLeast(v, 0, $"{at}[{i}]")) values.Add(v);
            i++;
        }
        if (values.Count != 2) return;
        if (values[1] < values[0]) { r.Fault(at, $"three stars ({values[1]} moves left) must ask at least as much as two ({values[0]})"); return; }
        level.Stars = values;
    }

    static PresetPlate? ReadPlate(Reader r, JsonElement e, string at, int colours, bool inTray)
    {
        var f = r.Object(e, at, PlateFields);
        if (f == null) return null;
        if (!r.Required(f, nameof(PresetPlate.Entry), out var le, at)) return null;
        string listAt = at + "." + nameof(PresetPlate.Entry);
        if (!r.List(le, listAt)) return null;
        var entries = new List<JellyPreset>();
        bool ok = true;
        int i = 0;
        foreach (var item in le.EnumerateArray())
        {
            string p = $"{listAt}[{i++}]";
            var ef = r.Object(item, p, EntryFields);
            if (ef == null) { ok = false; continue; }
            bool has = r.Required(ef, nameof(JellyPreset.ColorID), out var ide, p) & r.Required(ef, nameof(JellyPreset.ColorAmount), out var ame, p);
            if (!has) { ok = false; continue; }
            bool good = r.Int(ide, p + "." + nameof(JellyPreset.ColorID), out int id) && r.Colour(id, colours, p + "." + nameof(JellyPreset.ColorID));
            good &= r.Int(ame, p + "." + nameof(JellyPreset.ColorAmount), out int amount) && r.AtLeast(amount, 1, p + "." + nameof(JellyPreset.ColorAmount));
            if (good) entries.Add(new JellyPreset(id, amount));
            else ok = false;
        }
        if (!ok) return null;
        long total = entries.Sum(x => (long)x.ColorAmount);
        if (total == 0) { r.Fault(at, "holds no gears"); return null; }
        if (total > PlateCapacity) { r.Fault(at, $"holds {total} gears, a plate holds at most {PlateCapacity}"); return null; }
        // Six of one colour completes at once, and in the tray there is no cell to complete from.
        if (inTray && total == PlateCapacity && entries.Select(x => x.ColorID).Distinct().Count() == 1)
        {
            r.Fault(at, $"six gears of one colour would complete in the tray");
            return null;
        }
        return new PresetPlate(entries);
    }

    // ---------------------------------------------------------------- helpers

    static int IndexOf(IReadOnlyList<string> list, string s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    internal static string Quote(string s)
    {
        if (s.Length > 24) s = s[..24] + "...";
        var sb = new StringBuilder("\"");
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.Append('"').ToString();
    }

    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Reads values of one file and records its faults, each prefixed with the file and the item.</summary>
    sealed class Reader
    {
        readonly string file;
        readonly string scope;
        readonly List<string> faults;

        public Reader(string file, List<string> faults, string scope = "") { this.file = file; this.faults = faults; this.scope = scope; }

        public Reader For(string newScope) => new(file, faults, newScope);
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
                if (result.ContainsKey(p.Name)) { Fault(at, "given twice"); ok = false; continue; }
                if (IndexOf(known, p.Name) < 0)
                {
                    var near = known.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                    Fault(Join(path, Quote(p.Name)), near != null ? $"unknown field (did you mean \"{near}\"?)" : "unknown field");
                    ok = false;
                    continue;
                }
                result[p.Name] = p.Value;
            }
            return ok ? result : null;
        }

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
            catch (InvalidOperationException) { Fault(path, "the text is not valid UTF-8"); return false; }
            return true;
        }

        public bool Hex(JsonElement e, string path, out Color c)
        {
            c = default;
            if (!Text(e, path, out var s)) return false;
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
            var near = Enum.GetNames<Ease>().FirstOrDefault(n => n != nameof(Ease.Unset) && string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
            Fault(path, near != null ? $"{Quote(s)} is not an easing name (did you mean \"{near}\"?)" : $"{Quote(s)} is not an easing name");
            return false;
        }

        public bool Vector3(JsonElement e, string path, out System.Numerics.Vector3 v)
        {
            v = default;
            var f = Object(e, path, new[] { "x", "y", "z" });
            if (f == null) return false;
            bool has = Required(f, "x", out var xe, path) & Required(f, "y", out var ye, path) & Required(f, "z", out var ze, path);
            if (!has) return false;
            bool ok = Float(xe, path + ".x", out float x) & Float(ye, path + ".y", out float y) & Float(ze, path + ".z", out float z);
            v = new System.Numerics.Vector3(x, y, z);
            return ok;
        }

        public bool GridPosition(JsonElement e, string path, out (int x, int y) pos)
        {
            pos = default;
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

        static string Describe(JsonElement e) => e.ValueKind switch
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

        static string SafeString(JsonElement e)
        {
            try { return e.GetString() ?? ""; }
            catch (InvalidOperationException) { return "?"; }
        }
    }
}
