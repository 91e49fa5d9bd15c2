using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// The screen the game is designed for, in design units. A window of another size shows the interface scaled by
/// its height; the camera shows the same height of the world.
/// </summary>
public static class Design
{
    public const int Width = 540;
    public const int Height = 960;

    public static Vector2 Size => new(Width, Height);
}
