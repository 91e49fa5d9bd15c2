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

    /// <summary>From this shape on (16:9, a little under so that 1366 x 768 counts) the interface stands beside the board.</summary>
    public const float WideAspect = 1.76f;

    /// <summary>
    /// How many design units high a wide window is. Less than the designed height: the band beside the board has
    /// the width to spare, and its smallest texts (17 units) stay at 16 pixels or more on a 720-pixel window.
    /// </summary>
    public const int WideHeight = 740;

    public static bool IsWide(int width, int height) => width >= WideAspect * Math.Max(1, height);
}
