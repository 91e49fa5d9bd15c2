using System.Numerics;
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>
/// Just enough physics for thrown objects: gravity and spin on every physics step, and coming to rest on top
/// of a solid box below. Velocities are in world units per second, spin in radians per second about world axes.
/// </summary>
public class Rigidbody : Component
{
    sealed class Shared { public Vector3 gravity = new(0f, -9.81f, 0f); }
    public static Vector3 gravity { get => Engine.Shared<Shared>().gravity; set => Engine.Shared<Shared>().gravity = value; }

    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Below this height a lost object is removed.</summary>
    public float killHeight = -100f;

    public bool IsSleeping { get; private set; }

    public void WakeUp() => IsSleeping = false;

    protected internal override void FixedUpdate()
    {
        if (isKinematic || IsSleeping) return;
        float dt = Time.fixedDeltaTime;
        if (useGravity) velocity += gravity * dt;
        transform.position += velocity * dt;
        float spin = angularVelocity.Length();
        if (spin > 1e-6f)
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / spin, spin * dt) * transform.rotation);
        if (velocity.Y < 0f) Land();
        if (transform.position.Y < killHeight) GameObject.Destroy(gameObject);
    }

    // Come to rest on the highest solid box under us: settled onto a face, on top of it.
    void Land()
    {
        var own = GetComponent<Collider>();
        if (own == null || Support(own) == null) return;
        // A tumbling box settles onto its nearest face; that can take it clear of what it touched.
        transform.rotation = Upright(transform.rotation);
        angularVelocity = Vector3.Zero;
        var top = Support(own);
        if (top == null) return;
        transform.position += new Vector3(0f, top.Value - own.Bounds.min.Y, 0f);
        velocity = Vector3.Zero;
        IsSleeping = true;
    }

    float? Support(Collider own)
    {
        var (min, max) = own.Bounds;
        float? top = null;
        foreach (var c in World.FindAll<Collider>())
        {
            if (c == own || c.isTrigger || !c.isActiveAndEnabled || c.transform.IsChildOf(transform)) continue;
            var (cmin, cmax) = c.Bounds;
            bool overlap = min.X < cmax.X && max.X > cmin.X && min.Z < cmax.Z && max.Z > cmin.Z && min.Y <= cmax.Y && max.Y >= cmin.Y;
            // Only a surface we have just come down onto, not one we are sinking through from the side.
            if (overlap && cmax.Y - min.Y <= -velocity.Y * Time.fixedDeltaTime + 0.05f && (top == null || cmax.Y > top)) top = cmax.Y;
        }
        return top;
    }

    /// <summary>The turn with every local axis along a world axis that is nearest to the given one.</summary>
    public static Quaternion Upright(Quaternion q)
    {
        var up = Snap(Vector3.Transform(Vector3.UnitY, q), Vector3.Zero);
        var right = Snap(Vector3.Transform(Vector3.UnitX, q), up);
        var forward = Vector3.Cross(right, up);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // The world axis (with its sign) nearest to v, leaving out the axis already taken.
    static Vector3 Snap(Vector3 v, Vector3 taken)
    {
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        Vector3 best = Vector3.UnitY;
        float score = -1f;
        foreach (var a in axes)
        {
            if (MathF.Abs(Vector3.Dot(a, taken)) > 0.5f) continue;
            float d = Vector3.Dot(v, a);
            if (MathF.Abs(d) > score) { score = MathF.Abs(d); best = d >= 0f ? a : -a; }
        }
        return best;
    }
}
