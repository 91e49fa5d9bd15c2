#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// An orthographic camera. It looks along its local -Z with local +Y up (the usual right-handed view),
/// so screen right is cross(view, up). Screen points are pixels with y growing upwards; z is the depth.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.2f, 0.2f, 0.25f, 1f);
    /// <summary>The backdrop's colour at the window's bottom edge; it fades from <see cref="backgroundColor"/> at the top.</summary>
    public Color backgroundBottom = new(0.98f, 0.82f, 0.72f);

    public static Camera? main => Engine.Required.MainCamera;

    public Vector3 viewDirection => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, transform.rotation));
    public Vector3 viewUp => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, transform.rotation));
    public Vector3 viewRight => Vector3.Normalize(Vector3.Cross(viewDirection, viewUp));

    public int pixelWidth => Math.Max(1, World.ScreenWidth);
    public int pixelHeight => Math.Max(1, World.ScreenHeight);

    float PixelsPerUnit => pixelHeight / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = world - transform.position;
        float x = Vector3.Dot(d, viewRight), y = Vector3.Dot(d, viewUp), z = Vector3.Dot(d, viewDirection);
        return new Vector3(pixelWidth / 2f + x * PixelsPerUnit, pixelHeight / 2f + y * PixelsPerUnit, z);
    }

    /// <summary>The world point at screen (x, y) and depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float x = (screen.X - pixelWidth / 2f) / PixelsPerUnit, y = (screen.Y - pixelHeight / 2f) / PixelsPerUnit;
        return transform.position + viewRight * x + viewUp * y + viewDirection * screen.Z;
    }

    /// <summary>A ray from the near plane through the screen point, along the view.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(origin, viewDirection);
    }
}
