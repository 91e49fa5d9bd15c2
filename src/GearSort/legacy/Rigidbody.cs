using System.Numerics;
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>
/// Just enough physics for thrown objects: gravity and spin on every physics step, and coming to rest on top
/// of a solid box below. Velocities are in world units per second, spin in radians per second about world axes.
/// </summary>
public class Rigidbody : Component
{
    public static Vector3 gravity = new(0f, -9.81f, 0f);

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

    // Rest on the highest solid box under us that we now overlap.
    void Land()
    {
        var own = GetComponent<Collider>();
        if (own == null) return;
        var (min, max) = own.Bounds;
        float? top = null;
        foreach (var c in Engine.Current.FindAll<Collider>())
        {
            if (c == own || c.isTrigger || !c.isActiveAndEnabled || c.transform.IsChildOf(transform)) continue;
            var (cmin, cmax) = c.Bounds;
            bool overlap = min.X <= cmax.X && max.X >= cmin.X && min.Z <= cmax.Z && max.Z >= cmin.Z && min.Y <= cmax.Y && max.Y >= cmin.Y;
            // Only a surface we have just come down onto, not one we are sinking through from the side.
            if (overlap && cmax.Y - min.Y <= -velocity.Y * Time.fixedDeltaTime + 0.05f && (top == null || cmax.Y > top)) top = cmax.Y;
        }
        if (top == null) return;
        transform.position += new Vector3(0f, top.Value - min.Y, 0f);
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        IsSleeping = true;
    }
}
