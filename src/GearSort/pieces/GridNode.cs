using System.Collections;
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>A cell of the grid: holds at most one plate and pulls down the plate above when it empties.</summary>
public class GridNode : Component, ILitCell
{
    public MeshRenderer MeshRenderer;
    bool isSelected;
    public Vector2 gridPos;
    public GearBox assignedGearBox;
    public SpriteRenderer highlight;

    public bool IsSelected => isSelected;

    /// <summary>
    /// A cell of stone: it never holds a plate, so it passes no gears, and a fall stops on it. A column's plates
    /// rest on the lowest free cell above the highest stone below them; a drop reaches only the cells above the
    /// column's highest stone (<see cref="GameManager.LandingCell"/>).
    /// </summary>
    public bool Blocked { get; private set; }

    /// <summary>Turns the cell to stone, dressed by the template when there is one.</summary>
    public void MakeStone(Prefab look)
    {
        Blocked = true;
        if (look != null) GameObject.Instantiate(look, transform.position, transform.rotation, transform);
        if (MeshRenderer != null) MeshRenderer.enabled = look == null;
    }

    /// <summary>Set while the lit column is full: the release there will be refused.</summary>
    public bool Refused { get; internal set; }

    public CellLight Light => !isSelected || Blocked ? CellLight.None : Refused ? CellLight.Refused : CellLight.Lit;

    public void Init(Vector2 _gridPos)
    {
        gridPos = _gridPos;
        transform.localPosition = new Vector3(gridPos.X, GameManager.Instance.config.globalYLevel, gridPos.Y);
    }

    public void AssignGearBox(GearBox gearBox)
    {
        assignedGearBox = gearBox;
        gearBox.transform.SetParent(transform, true);
        gearBox.Move(transform.position + new Vector3(0f, 0.3f, 0f), 0.4f, gridPos);
        StartCoroutine(FallToGrid());
    }

    public IEnumerator FallToGrid()
    {
        yield return new WaitUntil(() => assignedGearBox == null);
        var above = new Vector2(gridPos.X, gridPos.Y + 1);
        GridNode upper = null;
        foreach (var n in GameManager.Instance.gridNodes)
            if (n.gridPos == above) { upper = n; break; }
        if (upper != null && upper.assignedGearBox != null)
        {
            var plate = upper.assignedGearBox;
            AssignGearBox(plate);
            upper.assignedGearBox = null;
        }
    }

    public void ToggleSelection(bool toggle)
    {
        isSelected = toggle;
        if (highlight != null) highlight.enabled = toggle;
    }
}
