using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>
/// What a release would do now: while a column is lit (by the pointer or the keys, or by a hint), the cell the
/// offered plate would land in, or that the column is full. The renderer draws a ghost of the plate on that cell.
/// </summary>
public class LandingPreview : Component, IGhostView
{
    /// <summary>The lit column, or -1 when none is lit.</summary>
    public int Column { get; private set; } = -1;
    /// <summary>The cell the offered plate would land in; null when nothing is lit or the column is full.</summary>
    public GridNode Cell { get; private set; }
    /// <summary>A column is lit but holds no free cell.</summary>
    public bool Blocked { get; private set; }
    /// <summary>The plate that would land.</summary>
    public GearBox Plate { get; private set; }

    /// <summary>The cell a drop into the column lands on (<see cref="GameManager.LandingCell(IReadOnlyList{GridNode}, int)"/>), or null.</summary>
    public static GridNode LandingCell(IReadOnlyList<GridNode> nodes, int column) => GameManager.LandingCell(nodes, column);

    PlayAids aids;

    protected internal override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var gm = GameManager.Instance;
        var player = Alive(gm) ? gm._GearPlayer : null;
        var plate = Alive(gm) && Alive(gm.gearTable) ? gm.gearTable.CurrentGearBox : null;
        int column = -1;
        if (Alive(player) && player.canPlay && player.State == GearPlayer.PlayerState.Item && Alive(plate))
            foreach (var n in gm.gridNodes)
                if (Alive(n) && n.IsSelected) { column = (int)n.gridPos.X; break; }
        // Nothing held: a hint shows where the plate would land in the column it lights.
        if (column < 0 && Alive(player) && player.canPlay && Alive(plate))
        {
            if (!Alive(aids)) aids = World.Find<PlayAids>();
            if (Alive(aids) && aids.HintColumn >= 0) column = aids.HintColumn;
        }

        Column = column;
        Plate = column >= 0 ? plate : null;
        Cell = column >= 0 ? LandingCell(gm.gridNodes, column) : null;
        Blocked = column >= 0 && Cell == null;
        Front = null;
        if (!Alive(gm)) return;
        foreach (var n in gm.gridNodes)
        {
            if (!Alive(n)) continue;
            bool inColumn = column >= 0 && (int)n.gridPos.X == column;
            n.Refused = Blocked && inColumn;
            if (Blocked && inColumn && (Front == null || n.gridPos.Y > Front.gridPos.Y)) Front = n;
        }
    }

    /// <summary>Over a full column, its cell nearest the tray, where the refusal shows.</summary>
    public GridNode Front { get; private set; }

    /// <summary>How high over its cell the ghost stands: where the plate comes to rest.</summary>
    public const float RestHeight = 0.3f;

    public Transform GhostOf => Cell != null && Alive(Plate) ? Plate.transform : null;
    public System.Numerics.Vector3 GhostAt => Cell != null ? Cell.transform.position + new System.Numerics.Vector3(0f, RestHeight, 0f) : default;
    public Transform GhostCell => Cell != null ? Cell.transform : null;
    public Transform RefusedCell => Front != null ? Front.transform : null;
}
