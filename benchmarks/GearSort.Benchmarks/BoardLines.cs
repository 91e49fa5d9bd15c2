/*
 * Writes a search board as one line of JSON, leaving out cells without entries.
 */
using System.Globalization;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>A board as the CLI's search reads it: {"w":5,"h":7,"input":[x,y],"cells":[[x,y,[[colour,amount],...]],...]}.</summary>
static class BoardLines
{
    public static string Json(SearchBoard b)
    {
        // Coordinates are floats, so the cast drops any fraction: 3.0 is written as 3 in every
        // culture.
        string N(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
        var cells = b.Table.AllNodes.Where(n => n.AllEntries.Count > 0)
            .Select(n => $"[{N(n.GridPos.X)},{N(n.GridPos.Y)},[{string.Join(",", n.AllEntries.Select(e => $"[{e.ColorID},{e.Amount}]"))}]]");
        return $"{{\"w\":{b.Width},\"h\":{b.Height},\"input\":[{N(b.Input.X)},{N(b.Input.Y)}],\"cells\":[{string.Join(",", cells)}]}}";
    }
}
