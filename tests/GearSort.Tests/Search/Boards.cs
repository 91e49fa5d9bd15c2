using System.Numerics;
using static GearSort.GameManager;

namespace GearSort.Tests.Search;

/// <summary>Small boards written out by hand: cells as "x,y: colour x amount ...".</summary>
internal static class Boards
{
    /// <summary>A w x h grid in grid order; the cells given hold the runs given, e.g. ("1,0", "1x2 2x1").</summary>
    public static TableModel Grid(int width, int height, params (string at, string runs)[] cells)
    {
        var table = BoardGenerator.EmptyGrid(width, height);
        foreach (var (at, runs) in cells)
        {
            var node = table.GetNodeByGridPos(Pos(at));
            Assert.NotNull(node);
            node.AllEntries = Runs(runs);
        }
        return table;
    }

    /// <summary>"1x3 2x1": three gears of colour 1, one of colour 2.</summary>
    public static List<GearEntryModel> Runs(string runs) =>
        runs.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split('x'))
            .Select(p => new GearEntryModel(int.Parse(p[0]), int.Parse(p[1])))
            .ToList();

    public static Vector2 Pos(string at)
    {
        var p = at.Split(',');
        return new Vector2(int.Parse(p[0]), int.Parse(p[1]));
    }

    /// <summary>A node's entries as "1x3 2x1".</summary>
    public static string Describe(GridNodeModel node) => string.Join(" ", node.AllEntries.Select(e => $"{e.ColorID}x{e.Amount}"));
}
