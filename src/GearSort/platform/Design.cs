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

    /// <summary>
    /// From this shape on the interface stands beside the board: 16:9 and wider, and the 16:10 and 3:2 screens of
    /// many laptops too, where beside the board it already shows the board larger than over it.
    /// </summary>
    public const float WideAspect = 1.5f;

    /// <summary>
    /// How many design units high a wide window is. Less than the designed height: the band beside the board has
    /// the width to spare, and its smallest texts (17 units) stay at 16 pixels or more on a 720-pixel window.
    /// </summary>
    public const int WideHeight = 740;

    public static bool IsWide(int width, int height) => IsWide((float)width, Math.Max(1, height));

    /// <summary>The same test on a size in design units; half a unit of slack, so that a window's size and its design size agree.</summary>
    public static bool IsWide(float width, float height) => width >= WideAspect * height - 0.5f;
}
