#nullable enable
using System.Globalization;
using System.Text;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The state of a level as one JSON line: level, moves, result, money, tray, goals and cells. The scripted player
/// prints it, and a replay ends with it, so a replayed attempt can be held to the one recorded.
/// </summary>
public static class StateLine
{
    /// <summary>"won", "lost" or "none": whether a result popup was shown since the count stood at <paramref name="shownAtStart"/>.</summary>
    // A loss taken back (an undo of the losing drop, a continue) leaves the level undecided again.
    public static string Result(int shownAtStart) =>
        ResultPopup.ShownCount > shownAtStart && GameManager.GameFinished ? (ResultPopup.LastResult ? "won" : "lost") : "none";

    public static string Of(GameManager gm, string result)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\"level\":").Append(gm.PlayedLevel.ToString(inv));
        if (DailyLevel.Playing is { } day) sb.Append(",\"daily\":\"").Append(DailyLevel.Format(day)).Append('"');
        // An unlimited budget is shown as the window shows it, not as the count below zero it keeps.
        sb.Append(",\"moves\":").Append(gm.MoveCount < 0 ? "\"unlimited\"" : gm.MoveCount.ToString(inv));
        sb.Append(",\"result\":\"").Append(result).Append('"');
        // Only an attempt whose deal was chosen says whether the solver won it.
        if (Deals.Current is { } deal) sb.Append(",\"deal\":\"").Append(deal.Proven ? "proven" : "unproven").Append('"');
        sb.Append(",\"money\":").Append(CurrentGame.money.ToString(inv));
        Purchases(sb, gm.World.Find<CoinShop>());
        sb.Append(",\"tray\":");
        var offered = gm.gearTable != null ? gm.gearTable.CurrentGearBox : null;
        Runs(sb, offered != null ? offered.GetColorIDs() : new List<(int, int)>());
        sb.Append(",\"goals\":[");
        var goals = gm._goalManager;
        if (goals != null)
        {
            bool first = true;
            foreach (var g in goals.CurrentGoals)
            {
                if (!first) sb.Append(',');
                first = false;
                int counted = goals.GoalsDone.GetValueOrDefault(g.ColorId);
                sb.Append('[').Append(g.ColorId.ToString(inv)).Append(',').Append(counted.ToString(inv)).Append(',')
                    .Append(g.ColorAmount.ToString(inv)).Append(']');
            }
        }
        sb.Append("],\"cells\":[");
        bool firstCell = true;
        foreach (var n in gm.gridNodes)
        {
            var plate = n.assignedGearBox;
            if (plate == null) continue;
            if (!firstCell) sb.Append(',');
            firstCell = false;
            sb.Append('[').Append(((int)n.gridPos.X).ToString(inv)).Append(',').Append(((int)n.gridPos.Y).ToString(inv)).Append(',');
            Runs(sb, plate.GetColorIDs());
            sb.Append(']');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>What the attempt bought, once it bought anything: the coins spent and left, and the continues.</summary>
    static void Purchases(StringBuilder sb, CoinShop? shop)
    {
        if (shop == null) return;
        var inv = CultureInfo.InvariantCulture;
        if (shop.SpentInAttempt > 0)
            sb.Append(",\"coins\":{\"spent\":").Append(shop.SpentInAttempt.ToString(inv)).Append(",\"left\":").Append(Coins.Left.ToString(inv)).Append('}');
        if (shop.ContinuesBought > 0) sb.Append(",\"continues\":").Append(shop.ContinuesBought.ToString(inv));
    }

    static void Runs(StringBuilder sb, IEnumerable<(int colour, int count)> runs)
    {
        sb.Append('[');
        bool first = true;
        foreach (var (c, a) in runs)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('[').Append(c.ToString(CultureInfo.InvariantCulture)).Append(',').Append(a.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        sb.Append(']');
    }
}
