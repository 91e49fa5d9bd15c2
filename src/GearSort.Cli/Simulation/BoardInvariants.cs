using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>
/// Checks after every frame what must always hold on the board: one plate per cell and one cell per plate,
/// at most six gears a plate, gears leave the board only with a full single-colour plate or an empty one,
/// the busy count never negative, the tray never offering two plates.
/// </summary>
public sealed class BoardInvariants
{
    readonly Dictionary<GearBox, (int count, bool full)> onBoard = new();
    public long Checks { get; private set; }
    public long PlatesLeft { get; private set; }

    public void Reset() => onBoard.Clear();

    /// <summary>Returns the first broken rule, or null.</summary>
    public string Check(GameManager gm)
    {
        Checks++;
        if (gm == null) return null;
        if (gm.IsMoving < 0) return $"IsMoving is {gm.IsMoving}";
        var seen = new Dictionary<GearBox, GridNode>();
        foreach (var cell in gm.gridNodes)
        {
            var plate = cell.assignedGearBox;
            if (plate == null) continue;
            if (seen.TryGetValue(plate, out var other)) return $"plate stands on {other.gridPos} and {cell.gridPos}";
            seen[plate] = cell;
            if (plate.currentGears.Count > GearBox.Capacity) return $"plate on {cell.gridPos} holds {plate.currentGears.Count} gears";
        }
        var trayPlates = gm.gearTable == null ? 0 : gm.gearTable.GetComponentsInChildren<GearBox>().Count(b => b.GetComponentInParent<GridNode>() == null);
        if (trayPlates > 1) return $"the tray holds {trayPlates} plates";

        foreach (var (plate, last) in onBoard)
        {
            if (seen.ContainsKey(plate)) continue;
            // A plate left the board: it must have been complete or empty when it went.
            bool empty = last.count == 0;
            if (!empty && !last.full) return $"a plate of {last.count} gears left the board without being complete";
            PlatesLeft++;
        }
        onBoard.Clear();
        foreach (var (plate, _) in seen)
        {
            var runs = plate.GetColorIDs();
            bool full = plate.currentGears.Count == GearBox.Capacity && runs.Count == 1;
            onBoard[plate] = (plate.currentGears.Count, full);
        }
        return null;
    }
}
