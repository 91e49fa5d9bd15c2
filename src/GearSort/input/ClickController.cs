using GearSort.Platform;

namespace GearSort;

/// <summary>Development trace: the grid position of a tapped cell, written only when development keys are on.</summary>
public class ClickController : Component
{
    const float RayLength = 100f;

    protected internal override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var engine = World;
        var cam = Camera.main;
        if (!engine.DevKeys || cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, RayLength)) return;
        var cell = hit.gameObject.GetComponent<GridNode>();
        if (cell != null) engine.Errors.WriteLine($"cell ({cell.gridPos.X}, {cell.gridPos.Y})");
    }
}
