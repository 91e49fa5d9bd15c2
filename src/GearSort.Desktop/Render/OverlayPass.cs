using System.Numerics;
using Transform = GearSort.Platform.Transform;

namespace GearSort.Desktop.Render;

/// <summary>
/// Things drawn after the interface (completed plates rising off the board and flying into their goal's icon,
/// over the panels rather than behind them): gathered during the world pass, drawn again under the world camera
/// once the interface is down. The board's depth is still there, and lies farther away.
/// </summary>
public sealed class OverlayPass
{
    readonly List<(Transform t, Matrix4x4 parent)> items = new();

    public int Count => items.Count;
    public bool Drawing { get; private set; }

    public void Clear() => items.Clear();
    public void Add(Transform t, Matrix4x4 parent) => items.Add((t, parent));

    /// <summary>Visits each gathered object with its parent's placement, marked as the overlay being drawn.</summary>
    public void Draw(Action<Transform, Matrix4x4> visit)
    {
        Drawing = true;
        try { foreach (var (t, parent) in items) visit(t, parent); }
        finally { Drawing = false; }
    }
}
