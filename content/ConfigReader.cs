/*
 * Builds a GlobalConfig and the colour table from the JSON of the configuration, recording faults
 * on the ContentReader and reading on so that one pass can report many. Read starts from the
 * defaults of GlobalConfig and overwrites a setting only when its value is accepted. The colour
 * table comes first because its size decides how many colours a palette must hold. The readers
 * differ in what a fault costs: the colour table, the curve and the prices are dropped whole,
 * while a palette or combo material is dropped alone. Callers therefore have to look at the
 * recorded faults, not only at the result.
 */
using System.Numerics;
using System.Text.Json;
using GearSort.Platform;
using static GearSort.Content.ContentJson;
using static GearSort.Content.ContentLoader;
using GearSort.Views;

namespace GearSort.Content;

/// <summary>Checks config.json: the colour table, the combo materials, the falling curve and the timings.</summary>
internal static class ConfigReader
{
    /// <summary>
    /// Each name is looked up by reflection in Read and given a float, so it must be a public field
    /// of GlobalConfig that takes one. A duration added here gets its range check with no further
    /// code, but must stand in ConfigFields too.
    /// </summary>
    static readonly string[] DurationFields =
    {
        nameof(GlobalConfig.gearBoxSpawnCD), nameof(GlobalConfig.gearBoxSpawnMoveSpeed), nameof(GlobalConfig.gearReturnSpeed),
        nameof(GlobalConfig.textLifetime), nameof(GlobalConfig.tablePartUpTime), nameof(GlobalConfig.tablePartDownTime),
        nameof(GlobalConfig.riseTime), nameof(GlobalConfig.hangTime), nameof(GlobalConfig.traverseTime), nameof(GlobalConfig.gearDelay),
        nameof(GlobalConfig.mainDestroyDelay), nameof(GlobalConfig.dissappearDuration), nameof(GlobalConfig.flashWhite),
        nameof(GlobalConfig.flashDelay), nameof(GlobalConfig.flashBlack),
    };

    /// <summary>
    /// The names handed to r.Object for the root. The two derived material lists are among them
    /// although they may not be given, because Read answers them with a message of its own.
    /// </summary>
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
        nameof(GlobalConfig.prices), nameof(GlobalConfig.palettes),
    };

    /// <summary>
    /// Neither part of the result is null. The colour list is empty when the table is missing or
    /// has any fault.
    /// </summary>
    public static (GlobalConfig, List<ColorInfo>) Read(ContentReader r, JsonElement root)
    {
        // Holds the default of each setting, which is what remains wherever the file leaves a
        // field out or gives a wrong value.
        var c = new GlobalConfig();
        var colours = new List<ColorInfo>();
        var f = r.Object(root, "", ConfigFields);
        if (f == null) return (c, colours);

        // The three colour lists are made from one table so that they stay parallel.
        foreach (var derived in new[] { nameof(GlobalConfig.materials), nameof(GlobalConfig.materialsTrail) })
            if (f.ContainsKey(derived)) r.Fault(derived, $"made from {nameof(GlobalConfig.colors)}, leave it out");

        if (r.Required(f, nameof(GlobalConfig.colors), out var table))
            colours = ReadColourTable(r, table, c);
        // Must follow the colour table. After a fault there the count is 0, and ReadPalettes then
        // leaves the number of colours unchecked instead of blaming each palette.
        if (f.TryGetValue(nameof(GlobalConfig.palettes), out var palettes))
            ReadPalettes(r, palettes, c, colours.Count);
        if (r.Required(f, nameof(GlobalConfig.FloatingTextmat), out var combo))
            ReadComboMaterials(r, combo, c);
        // A curve with any fault comes back as null and the default curve stays.
        if (r.Required(f, nameof(GlobalConfig.FallingEase), out var curve))
            c.FallingEase = ReadCurve(r, curve, nameof(GlobalConfig.FallingEase)) ?? c.FallingEase;

        // Sets the durations by name. One that is negative or above MaxDuration is a fault and
        // leaves its default in place.
        foreach (var name in DurationFields)
        {
            if (!f.TryGetValue(name, out var e)) continue;
            if (r.Float(e, name, out float v) && r.InRange(v, 0f, MaxDuration, name, $"0 to {MaxDuration:0} seconds"))
                typeof(GlobalConfig).GetField(name).SetValue(c, v);
        }
        // From here the local functions at the end of the method do the work. They check only the
        // type, so a setting that needs a range must be read separately, as spinLerpTime is.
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
        // One wrong price sets all prices back to their defaults, so accepted and default prices
        // are not mixed after a fault.
        if (f.TryGetValue(nameof(GlobalConfig.prices), out var prices)) c.prices = ReadPrices(r, prices) ?? c.prices;
        return (c, colours);

        // This and the next four share one pattern: a missing field or a value of the wrong type
        // never reaches the setter, so the default stays.
        void Float(string name, Action<float> set) { if (f.TryGetValue(name, out var e) && r.Float(e, name, out float v)) set(v); }
        void Int(string name, Action<int> set) { if (f.TryGetValue(name, out var e) && r.Int(e, name, out int v)) set(v); }
        void Bool(string name, Action<bool> set) { if (f.TryGetValue(name, out var e) && r.Bool(e, name, out bool v)) set(v); }
        void EaseField(string name, Action<Ease> set) { if (f.TryGetValue(name, out var e) && r.EaseName(e, name, out Ease v)) set(v); }
        void Vector(string name, Action<Vector3> set) { if (f.TryGetValue(name, out var e) && r.Vector3(e, name, out Vector3 v)) set(v); }
    }

    static readonly string[] PriceFields = { "continue", "continueMoves", "undo", "hint" };
    /// <summary>More than any player could gather: a price past it is a slip of the keyboard.</summary>
    const int MaxPrice = 1_000_000;

    /// <summary>The coin prices; a field left out keeps its default. Null when any field is wrong.</summary>
    static Prices ReadPrices(ContentReader r, JsonElement e)
    {
        const string at = nameof(GlobalConfig.prices);
        var f = r.Object(e, at, PriceFields);
        if (f == null) return null;
        // Starts with the default prices; only the fields given are replaced.
        var p = new Prices();
        // Turns false at the first wrong field, but reading goes on so that the other fields are
        // checked as well.
        bool ok = true;
        if (f.TryGetValue("continue", out var list))
        {
            if (!r.List(list, at + ".continue")) ok = false;
            else if (list.GetArrayLength() == 0) { r.Fault(at + ".continue", "empty, give at least the first continue's price"); ok = false; }
            else
            {
                var prices = new List<int>();
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    string path = $"{at}.continue[{i++}]";
                    // An unreadable or out of range price is not added, so the next one is
                    // compared with the last price that could be read.
                    if (!r.Int(item, path, out int v) || !r.InRange(v, 0, MaxPrice, path)) { ok = false; continue; }
                    // Each continue of an attempt costs more than the one before.
                    if (prices.Count > 0 && v <= prices[^1]) { r.Fault(path, $"{v} is not more than the continue before it ({prices[^1]})"); ok = false; }
                    // A price that failed the comparison is added all the same, so the next one is
                    // measured against its direct neighbour. For 100, 50, 80 only the 50 is a
                    // fault, since 80 is more than 50. The list itself is lost anyway, because ok
                    // is false.
                    prices.Add(v);
                }
                p.Continue = prices;
            }
        }
        // A continue has to give at least one move, whereas an undo or a hint may cost nothing.
        Whole("continueMoves", 1, 99, v => p.ContinueMoves = v);
        Whole("undo", 0, MaxPrice, v => p.Undo = v);
        Whole("hint", 0, MaxPrice, v => p.Hint = v);
        return ok ? p : null;

        void Whole(string name, int lo, int hi, Action<int> set)
        {
            // A field left out is no fault: ok stays as it is and the default price remains.
            if (!f.TryGetValue(name, out var v)) return;
            string path = at + "." + name;
            if (r.Int(v, path, out int n) && r.InRange(n, lo, hi, path)) set(n);
            else ok = false;
        }
    }

    static readonly string[] ColourFields = { "name", "hex", "symbol", "trail" };

    /// <summary>
    /// Reads the table all or nothing. A row's place is the identifier of its colour, so the
    /// returned list and the three lists in c must have the same length and order.
    /// </summary>
    static List<ColorInfo> ReadColourTable(ContentReader r, JsonElement table, GlobalConfig c)
    {
        var colours = new List<ColorInfo>();
        const string list = nameof(GlobalConfig.colors);
        if (!r.List(table, list)) return colours;
        int n = table.GetArrayLength();
        if (n == 0) { r.Fault(list, "empty, the game needs at least one colour"); return colours; }
        // No two colours may share a symbol, so a table longer than the list of symbols could not
        // be filled. Stopping here gives one fault instead of one for each surplus row.
        if (n > SymbolNames.Count) { r.Fault(list, $"holds {n} colours, at most {SymbolNames.Count} (one per symbol)"); return colours; }

        // Both maps lead from a value to the row that first used it, so that a message can name
        // that row. Names are compared exactly: "Red" and "red" are two names.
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
            // The condition does all the work, so the branch is empty. It asks for f and not for
            // good, which lets a row with a wrong name still have its hex and symbol checked.
            if (f != null && r.Required(f, "hex", out var he, at) && r.Hex(he, at + ".hex", out colour)) { }
            else good = false;
            if (f != null && r.Required(f, "symbol", out var se, at) && r.Text(se, at + ".symbol", out symbolName))
            {
                // Gives the symbol's place in SymbolNames, or a negative number for an unknown
                // name.
                symbol = IndexOf(SymbolNames, symbolName);
                if (symbol < 0) { r.Fault(at + ".symbol", $"{Quote(symbolName)} is not a symbol ({string.Join(", ", SymbolNames)})"); good = false; }
                else if (symbols.TryGetValue(symbol, out int first)) { r.Fault(at + ".symbol", $"\"{symbolName}\" is already the symbol of {list}[{first}]"); good = false; }
                else symbols[symbol] = i;
            }
            else good = false;
            // The trail defaults to the gear's colour at half its alpha: 1 becomes 0.5. A "trail"
            // field replaces it, alpha included.
            trail = colour.WithAlpha(colour.a * 0.5f);
            if (f != null && f.TryGetValue("trail", out var te))
            {
                if (!r.Hex(te, at + ".trail", out trail)) good = false;
            }
            // One bad row marks the whole table, though the rows after it are still read for their
            // faults.
            ok &= good;
            if (good) colours.Add(new ColorInfo { Name = name, Color = colour, Symbol = symbol, SymbolName = symbolName });
            if (good)
            {
                // The three lists grow together, one entry each per row, which keeps a single
                // index valid for all of them.
                c.colors.Add(Sprite.ForColour(name, colour, symbol));
                c.materials.Add(new Material(name, colour, symbol));
                c.materialsTrail.Add(new Material(name + " trail", trail, symbol));
            }
            // Rises for bad rows too, so paths and the rows named in messages match the file.
            i++;
        }
        if (!ok)
        {
            // A table with holes would shift every colour identifier after the hole.
            c.colors.Clear(); c.materials.Clear(); c.materialsTrail.Clear();
            // Emptied as well, so that Read sees a count of 0 and not the size of a partial table.
            colours.Clear();
        }
        return colours;
    }

    static readonly string[] PaletteFields = { "name", "hex", "symbolScale" };

    /// <summary>Other sets of the gear colours: each a name and one colour per entry of the colour table, in its order.</summary>
    static void ReadPalettes(ContentReader r, JsonElement list, GlobalConfig c, int colourCount)
    {
        const string at = nameof(GlobalConfig.palettes);
        if (!r.List(list, at)) return;
        // The name of the default palette is in the set from the start, so no palette in the file
        // can take it, in upper or lower case.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { Palettes.DefaultName };
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The index rises here, before any continue, so a skipped entry does not shift the
            // paths of those after it.
            string p = $"{at}[{i++}]";
            var f = r.Object(e, p, PaletteFields);
            if (f == null) continue;
            var palette = new Palette();
            bool good = true;
            if (r.Required(f, "name", out var ne, p) && r.Text(ne, p + ".name", out var name))
            {
                // The name is taken even if the palette later fails on its colours, so a second
                // palette with that name is still reported.
                if (name.Trim().Length == 0) { r.Fault(p + ".name", "empty"); good = false; }
                else if (!names.Add(name)) { r.Fault(p + ".name", $"\"{name}\" is already the name of a palette"); good = false; }
                else palette.name = name;
            }
            else good = false;
            if (r.Required(f, "hex", out var he, p) && r.List(he, p + ".hex"))
            {
                int k = 0;
                foreach (var h in he.EnumerateArray())
                {
                    // k counts entries, not accepted colours. A palette with one unreadable colour
                    // gets a fault for that colour and not a second one for its length.
                    if (r.Hex(h, $"{p}.hex[{k}]", out var colour)) palette.colours.Add(colour); else good = false;
                    k++;
                }
                // With 8 colours in the table, a palette of 7 is refused: its entries are matched
                // to the table by place. A count of 0 means the table itself could not be used,
                // and the test is skipped.
                if (k != colourCount && colourCount > 0) { r.Fault(p + ".hex", $"holds {k} colours, the colour table {colourCount}: one for each, in its order"); good = false; }
            }
            else good = false;
            // Optional; without it the palette keeps the scale it was created with.
            if (f.TryGetValue("symbolScale", out var se))
            {
                if (r.Float(se, p + ".symbolScale", out float scale) && r.InRange(scale, 1f, 2f, p + ".symbolScale", "1 to 2")) palette.symbolScale = scale;
                else good = false;
            }
            // Palettes stand on their own, so a bad one is left out and the others are kept.
            if (good) c.palettes.Add(palette);
        }
    }

    static readonly string[] MaterialFields = { "name", "hex" };

    static void ReadComboMaterials(ContentReader r, JsonElement list, GlobalConfig c)
    {
        const string at = nameof(GlobalConfig.FloatingTextmat);
        if (!r.List(list, at)) return;
        int n = list.GetArrayLength();
        // Too few materials are refused before any is read, so the list in c gets nothing from the
        // file. More than needed are accepted and all read.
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
            // The single & asks for both fields even when the first is missing, so both can be
            // reported, and it assigns both variables for the code below.
            bool okName = r.Required(f, "name", out var ne, p) & r.Required(f, "hex", out var he, p);
            if (!okName) continue;
            // Both values are parsed before the result is judged, for the same reason. A material
            // with a fault is not added, so the ones after it move up a place.
            if (r.Text(ne, p + ".name", out var name) & r.Hex(he, p + ".hex", out var colour))
                c.FloatingTextmat.Add(new Material(name, colour));
        }
    }

    static readonly string[] KeyFields = { "time", "value", "inTangent", "outTangent" };

    /// <summary>
    /// Gives a curve only if all keys are right; any fault makes it null. Faults in single keys are
    /// gathered first, and the two ends are judged after that.
    /// </summary>
    static AnimationCurve ReadCurve(ContentReader r, JsonElement e, string at)
    {
        if (!r.List(e, at)) return null;
        int n = e.GetArrayLength();
        // The curve must have a key at time 0 and another at time 1, so fewer than two can never
        // do.
        if (n < 2) { r.Fault(at, $"holds {n} keys, a curve needs at least 2"); return null; }
        var keys = new List<Keyframe>();
        bool ok = true;
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            string p = $"{at}[{i}]";
            var f = r.Object(k, p, KeyFields);
            // Raised before the first continue, so the next key gets its own index even when this
            // one is skipped.
            i++;
            if (f == null) { ok = false; continue; }
            bool has = r.Required(f, "time", out var te, p) & r.Required(f, "value", out var ve, p);
            if (!has) { ok = false; continue; }
            // A tangent left out is 0, which makes the curve flat on that side of the key.
            float inT = 0f, outT = 0f;
            bool good = r.Float(te, p + ".time", out float time) & r.Float(ve, p + ".value", out float value);
            if (f.TryGetValue("inTangent", out var ie)) good &= r.Float(ie, p + ".inTangent", out inT);
            if (f.TryGetValue("outTangent", out var oe)) good &= r.Float(oe, p + ".outTangent", out outT);
            if (!good) { ok = false; continue; }
            // Times must rise strictly: for 0, 0.5, 0.5 the third key is the fault. A refused key
            // is not added, so the next is compared with the last one accepted.
            if (keys.Count > 0 && time <= keys[^1].time)
            {
                r.Fault(p + ".time", $"{Num(time)} does not come after the previous key's {Num(keys[^1].time)}");
                ok = false;
                continue;
            }
            keys.Add(new Keyframe(time, value, inT, outT));
        }
        // Has to come before the ends are read. With no fault the list holds all n keys, at least
        // two, so keys[0] and keys[^1] exist.
        if (!ok) return null;
        // The curve eases a motion over normalised time: it must run from the start point to the end point.
        if (keys[0].time != 0f || keys[0].value != 0f) { r.Fault(at + "[0]", "a curve starts at time 0 with value 0"); return null; }
        // Together with the rising times this keeps all keys between 0 and 1 in time. Values
        // between the ends have no limit, so a curve may overshoot.
        if (keys[^1].time != 1f || keys[^1].value != 1f) { r.Fault($"{at}[{keys.Count - 1}]", "a curve ends at time 1 with value 1"); return null; }
        return new AnimationCurve(keys.ToArray());
    }
}
