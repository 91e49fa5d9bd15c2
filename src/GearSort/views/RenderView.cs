#nullable enable
using System.Numerics;

using GearSort.Platform;

namespace GearSort.Views;

// What the renderer may know of an object beyond its transform, mesh, material and texts: small views that the
// game's components expose, so that the renderer never reads a game class.

/// <summary>How a cell shows that its column is chosen.</summary>
public enum CellLight { None, Lit, Refused }

/// <summary>A tile that lights up with its column.</summary>
public interface ILitCell { CellLight Light { get; } }

/// <summary>Something drawn over the interface while it is true (a completed plate flying to its goal).</summary>
public interface IDrawnOverInterface { bool OverInterface { get; } }

/// <summary>Something that flashes white: 1 at the flash, 0 when it is over; its children share it.</summary>
public interface IFlashing { float Flash { get; } }

/// <summary>Pieces held in slots (a plate's gears): where each slot is, and how many are filled, slot 0 first.</summary>
public interface ISlotsView
{
    int SlotCount { get; }
    int FilledSlots { get; }
    Transform Slot(int index);
}

/// <summary>A soft body between two bones: where its moving bone rests, in the body's space.</summary>
public interface ISoftBody { Vector3 RestOfMovingBone { get; } }

/// <summary>Something whose trail takes a colour of its own when the trail has no material.</summary>
public interface ITrailTint { Material? TrailTint { get; } }

/// <summary>The board as the renderer frames it: the table under the cells, and the height of the tiles' tops.</summary>
public interface IBoardView
{
    bool HasBoard { get; }
    Vector3 CellsMin { get; }
    Vector3 CellsMax { get; }
    float CellSize { get; }
    float TileTop { get; }
    Material? TableMaterial { get; }
}

/// <summary>A ghost of something drawn somewhere else (the offered plate on the cell it would land in).</summary>
public interface IGhostView
{
    /// <summary>What to draw, or null for no ghost.</summary>
    Transform? GhostOf { get; }
    /// <summary>Where, in the world.</summary>
    Vector3 GhostAt { get; }
    /// <summary>The tile under the ghost, for the ring round it; and the tile that shows a refusal, if any.</summary>
    Transform? GhostCell { get; }
    Transform? RefusedCell { get; }
}

/// <summary>An interface text that rises over the board (money): drawn over the flying plates, under the popups.</summary>
public interface IRisingText { }
