/*
 * Builds the JSON text of levels by hand, in the field names LevelReader takes. File writes the
 * parts shared by the levels and calls Level for each one, which collects finished fields in a
 * list and joins them over several lines; Entry puts a level on one line through local helpers of
 * its own. Optional fields that are unset are left out, so they are unset again after reading. The
 * two ways share no field list, so a new level field must be added to both, and to the names the
 * reader accepts. Nothing is checked here: a level that breaks the reader's rules is written as it
 * stands.
 */
using System.Globalization;
using System.Text;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>What a calibration run measured of a level, written beside it: the staircase's target and the greedy bot's rate.</summary>
public readonly record struct Measured(int Target, double Greedy, int Games, int Seed);

/// <summary>
/// Writes levels in the format of levels.json, field by field as <see cref="LevelReader"/> reads them: a level as one
/// entry on a line (<see cref="Entry"/>), or a whole file, one level a block, that reads back to the same levels and
/// comes out the same bytes every run (<see cref="File"/>).
/// </summary>
public static class LevelWriter
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A whole levels.json: the content's board, tutorial and generator, and the given levels from level 1.</summary>
    public static string File(GameContent content, IReadOnlyList<LevelConf> levels, IReadOnlyDictionary<int, Measured> measured = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        // GridLevels holds floats, and the casts make sure whole numbers are written, as the
        // reader asks for.
        sb.Append($"  \"gridLevels\": {{\"x\": {(int)content.GridLevels.X}, \"y\": {(int)content.GridLevels.Y}}},\n");
        sb.Append("  \"tutorialColumns\": [").Append(string.Join(", ", content.TutorialColumns)).Append("],\n");
        sb.Append("  \"levels\": [\n");
        for (int i = 0; i < levels.Count; i++)
        {
            // The measurements are keyed by level number, which starts at 1, so levels[0] looks up
            // key 1. A level without an entry gets no Measured field.
            Level(sb, levels[i], measured != null && measured.TryGetValue(i + 1, out var m) ? m : null, "    ");
            sb.Append(i + 1 < levels.Count ? ",\n" : "\n");
        }
        sb.Append("  ]");
        // A generator of 0 is written as no field at all. The comma comes first because the
        // closing bracket of the levels wrote none.
        if (content.Generator > 0) sb.Append(",\n  \"generator\": ").Append(content.Generator.ToString(Inv));
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Ends at the closing brace without comma or line end; File adds these, as only it knows
    /// whether another level follows.
    /// </summary>
    static void Level(StringBuilder sb, LevelConf l, Measured? measured, string indent)
    {
        string i2 = indent + "  ";
        // Each item is a complete field, so optional ones can be skipped without having to keep
        // track of commas.
        var fields = new List<string>
        {
            $"\"MoveCount\": {l.MoveCount.ToString(Inv)}",
        };
        if (l.Stars != null) fields.Add($"\"Stars\": [{string.Join(", ", l.Stars)}]");
        // Goals and AvailableColors must not be null here, whereas Entry writes a null list as an
        // empty one.
        fields.Add("\"Goals\": [" + string.Join(", ", l.Goals.Select(g => $"{{\"ColorId\": {g.ColorId.ToString(Inv)}, \"ColorAmount\": {g.ColorAmount.ToString(Inv)}}}")) + "]");
        fields.Add($"\"MaxCakeCountPerPlate\": {l.MaxCakeCountPerPlate.ToString(Inv)}");
        fields.Add($"\"UniqueColorProb\": {l.UniqueColorProb.ToString(Inv)}");
        fields.Add("\"AvailableColors\": [" + string.Join(", ", l.AvailableColors) + "]");
        if (l.Grid is { } g) fields.Add($"\"Grid\": [{g.x.ToString(Inv)}, {g.y.ToString(Inv)}]");
        // An empty list is left out, which matches the reader: it stores Blocked only when there
        // is a stone.
        if (l.Blocked is { Count: > 0 } b) fields.Add("\"Blocked\": [" + string.Join(", ", b.Select(c => $"[{c.x.ToString(Inv)}, {c.y.ToString(Inv)}]")) + "]");
        // A null list is written as [], the same as an empty one. Otherwise each plate gets a line
        // of its own, two spaces deeper than the fields.
        var placed = l.PrePlacedPlates ?? new List<PrePlacedPlate>();
        fields.Add(placed.Count == 0 ? "\"PrePlacedPlates\": []"
            : "\"PrePlacedPlates\": [\n" + string.Join(",\n", placed.Select(p =>
                $"{i2}  {{\"GridPosition\": [{p.GridPosition.x.ToString(Inv)}, {p.GridPosition.y.ToString(Inv)}], \"Plate\": {Plate(p.Plate)}}}")) + $"\n{i2}]");
        var tray = l.PresettedPlates ?? new List<PresetPlate>();
        fields.Add(tray.Count == 0 ? "\"PresettedPlates\": []"
            : "\"PresettedPlates\": [\n" + string.Join(",\n", tray.Select(p => $"{i2}  {Plate(p)}")) + $"\n{i2}]");
        if (l.UndoCount is { } u) fields.Add($"\"UndoCount\": {u.ToString(Inv)}");
        if (l.HintCount is { } h) fields.Add($"\"HintCount\": {h.ToString(Inv)}");
        // The rate is rounded to one decimal, so 42.37 is written as 42.4 and the rest is lost.
        if (measured is { } m)
            fields.Add($"\"Measured\": {{\"Target\": {m.Target.ToString(Inv)}, \"Greedy\": {m.Greedy.ToString("0.0", Inv)}, \"Games\": {m.Games.ToString(Inv)}, \"Seed\": {m.Seed.ToString(Inv)}}}");
        sb.Append(indent).Append("{\n");
        sb.Append(string.Join(",\n", fields.Select(f => i2 + f)));
        sb.Append('\n').Append(indent).Append('}');
    }

    static string Plate(PresetPlate p) =>
        "{\"Entry\": [" + string.Join(", ", p.Entry.Select(e => $"{{\"ColorID\": {e.ColorID.ToString(Inv)}, \"ColorAmount\": {e.ColorAmount.ToString(Inv)}}}")) + "]}";

    /// <summary>A level as one entry of levels.json, in the field names and order the reader takes.</summary>
    public static string Entry(in LevelConf l)
    {
        var sb = new StringBuilder("{");
        // The text starts with the opening brace, so a length above 1 means that a field was
        // written before and a comma is due.
        void Field(string name, string value) { if (sb.Length > 1) sb.Append(", "); sb.Append('"').Append(name).Append("\": ").Append(value); }
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Writes the entries of one plate; a null list gives [].
        static string Runs(List<JellyPreset> e) =>
            "[" + string.Join(", ", (e ?? new()).Select(j => $"{{\"ColorID\": {N(j.ColorID)}, \"ColorAmount\": {N(j.ColorAmount)}}}")) + "]";

        Field(nameof(LevelConf.MoveCount), N(l.MoveCount));
        // Written only with exactly two thresholds, the number the reader demands; any other count
        // is left out.
        if (l.Stars is { Count: 2 } s) Field(nameof(LevelConf.Stars), $"[{N(s[0])}, {N(s[1])}]");
        Field(nameof(LevelConf.Goals), "[" + string.Join(", ", (l.Goals ?? new()).Select(g => $"{{\"ColorId\": {N(g.ColorId)}, \"ColorAmount\": {N(g.ColorAmount)}}}")) + "]");
        Field(nameof(LevelConf.MaxCakeCountPerPlate), N(l.MaxCakeCountPerPlate));
        Field(nameof(LevelConf.UniqueColorProb), N(l.UniqueColorProb));
        Field(nameof(LevelConf.AvailableColors), "[" + string.Join(", ", (l.AvailableColors ?? new()).Select(N)) + "]");
        Field(nameof(LevelConf.PrePlacedPlates), "[" + string.Join(", ", (l.PrePlacedPlates ?? new()).Select(p =>
            $"{{\"GridPosition\": [{N(p.GridPosition.x)}, {N(p.GridPosition.y)}], \"Plate\": {{\"Entry\": {Runs(p.Plate.Entry)}}}}}")) + "]");
        Field(nameof(LevelConf.PresettedPlates), "[" + string.Join(", ", (l.PresettedPlates ?? new()).Select(p => $"{{\"Entry\": {Runs(p.Entry)}}}")) + "]");
        if (l.UndoCount is { } u) Field(nameof(LevelConf.UndoCount), N(u));
        if (l.HintCount is { } h) Field(nameof(LevelConf.HintCount), N(h));
        if (l.Grid is { } g) Field(nameof(LevelConf.Grid), $"[{N(g.x)}, {N(g.y)}]");
        if (l.Blocked is { Count: > 0 } b) Field(nameof(LevelConf.Blocked), "[" + string.Join(", ", b.Select(p => $"[{N(p.x)}, {N(p.y)}]")) + "]");
        return sb.Append('}').ToString();
    }
}
