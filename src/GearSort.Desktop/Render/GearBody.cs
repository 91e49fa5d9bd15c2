using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Desktop.Render;

/// <summary>
/// The gear's soft body: its vertices weighted between the stable bone at its foot and the moving bone at its
/// top, leaning and squashing as the moving bone leaves its rest; on top of that a damped spring per gear, kicked
/// by sudden starts and stops, so the body lags behind its motion.
/// </summary>
public sealed class GearBody
{
    readonly SourceMesh mesh;
    readonly float[] weights;
    readonly Vector3[] deformed;
    readonly Dictionary<SkinnedMeshRenderer, Spring> springs = new();
    readonly List<SkinnedMeshRenderer> scratch = new();
    float dt;
    double now;

    const float SquashCentreZ = -0.07f;
    static readonly Vector3 Rest = new(0, MeshLibrary.GearHeight, 0);
    /// <summary>The symbol's spot on the top, in slot space.</summary>
    static readonly Vector3 SymbolSpot = new(0f, MeshLibrary.GearTop + 0.028f, -0.1f);

    public int DeformedThisFrame { get; private set; }

    sealed class Spring { public Vector3 LastPos, LastVel, Offset, Vel; public double Seen; public bool Started; }

    public GearBody(SourceMesh gear)
    {
        mesh = gear;
        weights = gear.P.Select(p => Math.Clamp(p.Y / MeshLibrary.GearHeight, 0f, 1f)).Select(w => w * w * (3 - 2 * w)).ToArray();
        deformed = new Vector3[gear.P.Length];
    }

    public void BeginFrame(float frameDt, double frameNow) { dt = frameDt; now = frameNow; DeformedThisFrame = 0; }

    /// <summary>The body's shape now: null when it stands at rest (draw the mesh as it is), else its moved vertices;
    /// and where its symbol sits, in its own space.</summary>
    public ReadOnlySpan<Vector3> Shape(SkinnedMeshRenderer skin, Matrix4x4 world, out Vector3 symbolSpot)
    {
        // The body leans and squashes as its moving bone leaves its rest place.
        Vector3 offset = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        if (skin != null && skin.moveBone != null)
        {
            var rest = Rest;
            var soft = skin.GetComponent<ISoftBody>();
            if (soft != null && soft.RestOfMovingBone != Vector3.Zero) rest = soft.RestOfMovingBone;
            var stable = skin.stableBone != null ? skin.stableBone.localPosition : Vector3.Zero;
            offset = skin.moveBone.localPosition - rest - stable;
            rot = skin.moveBone.localRotation;
            float len = offset.Length();
            if (len > 0.22f) offset *= 0.22f / len;
        }
        float squash = 0;
        if (skin != null)
        {
            var lean = Jiggle(skin, world.Translation);
            if (lean.LengthSquared() > 1e-7f && Matrix4x4.Invert(world, out var inv))
            {
                offset += Vector3.TransformNormal(lean, inv);
                squash = MathF.Min(0.3f, lean.Length() * 2.2f);
            }
        }
        symbolSpot = Vector3.Transform(SymbolSpot - Rest, rot) + Rest + offset;
        bool bent = offset.LengthSquared() > 1e-6f || MathF.Abs(rot.W) < 0.99999f;
        if (!bent) return default;

        var src = mesh.P;
        float sy = 1 - squash, sxz = 1 + squash * 0.35f;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            var moved = Vector3.Transform(v - Rest, rot) + Rest + offset;
            var d = v + (moved - v) * weights[i];
            deformed[i] = new Vector3(d.X * sxz, d.Y * sy, SquashCentreZ + (d.Z - SquashCentreZ) * sxz);
        }
        DeformedThisFrame++;
        return deformed;
    }

    /// <summary>A damped spring per gear, kicked by changes of the gear's speed; the lean of its top, in world units.</summary>
    Vector3 Jiggle(SkinnedMeshRenderer skin, Vector3 pos)
    {
        if (!springs.TryGetValue(skin, out var s)) { s = new Spring(); springs[skin] = s; }
        s.Seen = now;
        if (dt <= 0) return s.Offset;
        if (!s.Started) { s.Started = true; s.LastPos = pos; return Vector3.Zero; }
        var vel = (pos - s.LastPos) / dt;
        var dv = vel - s.LastVel;
        s.LastPos = pos; s.LastVel = vel;
        // Only sideways starts and stops: rising and falling read as a squash through the lean.
        dv.Y = 0;
        float kick = dv.Length();
        if (kick > 60f) dv *= 60f / kick;
        s.Vel -= dv * 0.045f;
        const float k = 220f, c = 7.5f;
        s.Vel += (-k * s.Offset - c * s.Vel) * dt;
        s.Offset += s.Vel * dt;
        float len = s.Offset.Length();
        if (len > 0.11f) { s.Offset *= 0.11f / len; s.Vel *= 0.5f; }
        if (len < 0.0005f && s.Vel.LengthSquared() < 1e-4f) { s.Offset = Vector3.Zero; s.Vel = Vector3.Zero; }
        return s.Offset;
    }

    /// <summary>Whether every gear's spring stands still: nothing of the bodies moves until a gear does.</summary>
    public bool Settled
    {
        get
        {
            foreach (var s in springs.Values) if (s.Offset != Vector3.Zero || s.Vel != Vector3.Zero) return false;
            return true;
        }
    }

    /// <summary>Forgets the springs of gears no longer drawn.</summary>
    public void Forget()
    {
        scratch.Clear();
        foreach (var kv in springs) if (kv.Value.Seen != now || !kv.Key) scratch.Add(kv.Key);
        foreach (var k in scratch) springs.Remove(k);
    }
}
