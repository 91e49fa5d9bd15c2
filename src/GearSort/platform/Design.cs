#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// The screen the game is designed for, in design units. A window of another shape shows the interface scaled to
/// fit it whole, and the board scaled to the space the interface leaves.
/// </summary>
public static class Design
{
    public const int Width = 540;
    public const int Height = 960;

    public static Vector2 Size => new(Width, Height);
}
