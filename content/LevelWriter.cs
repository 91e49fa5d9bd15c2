using System.Globalization;
using System.Text;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>A level as one entry of levels.json, in the field names and order the reader takes.</summary>
public static class LevelWriter
{
    public static string Entry(in LevelConf l)
    {
        var sb = new StringBuilder("{");
        void Field(string name, string value) { if (sb.Length > 1) sb.Append(", "); sb.Append('"').Append(name).Append("\": ").Append(value); }
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        static string Runs(List<JellyPreset> e) =>
            "[" + string.Join(", ", (e ?? new()).Select(j => $"{{\"ColorID\": {N(j.ColorID)}, \"ColorAmount\": {N(j.ColorAmount)}}}")) + "]";

        Field(nameof(LevelConf.MoveCount), N(l.MoveCount));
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
