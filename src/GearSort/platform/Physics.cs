/*
 * Answers ray queries against colliders in the world. Physics.Raycast walks the engine's
 * colliders, filters them by state and layer bit, and lets each one test the ray itself, keeping
 * the closest hit. BoxCollider runs that test in its own local space, so a turned or scaled box
 * needs no special case, and also gives world bounds. LayerMask turns layer names into the bits
 * that the filter compares.
 */
#nullable enable
using System.Numerics;

namespace GearSort.Platform;

public readonly struct Ray
{
    public readonly Vector3 origin, direction;
    /// <summary>
    /// The direction is stored at unit length, so the parameter of GetPoint and a hit's distance
    /// are both in world units.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float d) => origin + direction * d;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    /// <summary>
    /// Null while no collider is set, as in the default hit left by a miss.
    /// </summary>
    public Transform? transform => collider?.transform;
    public GameObject? gameObject => collider?.gameObject;
}

public abstract class Collider : Component
{
    public bool isTrigger;
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
    /// <summary>World-space axis-aligned bounds, for trigger contacts.</summary>
    public abstract (Vector3 min, Vector3 max) Bounds { get; }
}

/// <summary>A box in the object's local space (centre and size), scaled and turned with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        // Transforming two points and subtracting cancels the translation, leaving only the turn
        // and scale in d.
        var e = Vector3.Transform(ray.origin + ray.direction, toLocal);
        var d = e - o;
        var min = center - size / 2f;
        var max = center + size / 2f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), lo = Comp(min, i), hi = Comp(max, i);
            // The ray runs parallel to this pair of faces, so dividing by di is avoided: it misses
            // if it starts outside them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The ray is inside the box only where all three axis intervals overlap. From z = -3
            // along +z, a unit box at the origin gives 2.5 to 3.5, so the hit is at 2.5.
            if (tmin > tmax) return false;
        }
        // d is the local image of a unit world step, so t is a world distance.
        float t = tmin >= 0f ? tmin : tmax;
        // A ray starting inside has a negative tmin and reports the face it leaves by; if tmax is
        // negative too, the box lies behind.
        if (t < 0f || t > maxDistance) return false;
        hit = new RaycastHit { collider = this, distance = t, point = ray.GetPoint(t) };
        return true;
    }

    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                // Each bit of i picks a side on one axis: i = 5 is +x, -y, +z.
                var c = center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
                var w = Vector3.Transform(c, m);
                lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
            }
            return (lo, hi);
        }
    }
}

/// <summary>Named layers, as bits of a mask.</summary>
public static class LayerMask
{
    /// <summary>
    /// A name's index is its layer number, so reordering shifts masks; DefaultRaycastLayers relies
    /// on "Ignore Raycast" being at 2.
    /// </summary>
    static readonly string[] names = { "Default", "TransparentFX", "Ignore Raycast", "GridLayer", "Water", "UI", "Cell", "Door", "Goal" };

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer >= 0 && layer < names.Length ? names[layer] : "";

    /// <summary>
    /// Unknown names are skipped; "Cell" and "Door" give 64 + 128 = 192.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest active, non-trigger collider on the mask that the ray meets within maxDistance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        foreach (var c in Engine.Required.Colliders())
        {
            if (c.isTrigger || !c.isActiveAndEnabled) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            // On equal distances the collider enumerated first stays.
            if (c.Raycast(ray, maxDistance, out var h) && (!found || h.distance < hit.distance)) { hit = h; found = true; }
        }
        return found;
    }
}
