/*
 * Exercises the Truck, Grinder and WillTurner behaviours and the platform's rigid bodies by
 * stepping a headless host. TruckWorld and GrinderWorld build a scene in code, run one frame and
 * return the host with the component; tests then move objects or call methods, step by frames or
 * seconds, and compare. A host is created before its objects, which are never handed to it
 * explicitly, so keep that order. Expected values come from speed, distance and time, with
 * tolerances for motion that advances in whole frames.
 */
using System.Numerics;
using GearSort.Legacy;
using GearSort.Platform;

namespace GearSort.Tests.Legacy;

public class BehaviourTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same rotation, hence the absolute value. The dot product is the cosine
    /// of half the angle between them, so 0.9999 lets through about 1.6 degrees.
    /// </summary>
    static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    static (HeadlessHost host, Truck truck) TruckWorld()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Truck");
        var truck = go.AddComponent<Truck>();
        // As a trigger it reports what overlaps it without stopping it, so a thrown piece can fall
        // through to a floor below. It spans 0.5 up and down from the truck's origin.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 1f, 2f);
        truck.truckBody = new GameObject("Body", go.transform).transform;
        var throwPoint = new GameObject("ThrowPoint", go.transform);
        throwPoint.transform.localPosition = new Vector3(0f, 3f, 0f);
        truck.throwPoint = throwPoint.transform;
        host.Frame();
        return (host, truck);
    }

    /// <summary>
    /// One touch starts two tweens on the body, one for position and one for rotation, so a single
    /// shake counts as 2 here while ShakeCount goes up by 1.
    /// </summary>
    static int Shakes(HeadlessHost host, Truck truck) =>
        host.Engine.Tweens.All.Count(t => t is ShakeTween && t.IsActive && Equals(t.Target, truck.truckBody));

    static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        return go;
    }

    [Fact]
    public void The_truck_shakes_once_for_each_new_object_that_touches_it()
    {
        var (host, truck) = TruckWorld();
        var a = Box("a", new Vector3(10f, 0f, 0f));
        var b = Box("b", new Vector3(-10f, 0f, 0f));
        host.Frames(3);
        Assert.Equal(0, truck.ShakeCount);

        a.transform.position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal(1, truck.ShakeCount);
        // Position and rotation shake together, half a second, and the body settles back where it was.
        Assert.Equal(2, Shakes(host, truck));
        host.Frames(3);
        Assert.NotEqual(Vector3.Zero, truck.truckBody.localPosition);
        // 0.6 s outlasts the half-second shake, so both tweens must have ended.
        host.Seconds(0.6);
        Assert.Equal(0, Shakes(host, truck));
        Assert.Equal(Vector3.Zero, truck.truckBody.localPosition);

        // Out and back in: no second shake for the same object.
        a.transform.position = new Vector3(10f, 0f, 0f);
        host.Frames(2);
        a.transform.position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal(1, truck.ShakeCount);
        Assert.Equal(0, Shakes(host, truck));

        // The first box is still inside the truck; the second must count as a new object all the
        // same.
        b.transform.position = new Vector3(0.3f, 0f, 0f);
        host.Frames(2);
        Assert.Equal(2, truck.ShakeCount);
        Assert.Equal(2, Shakes(host, truck));
    }

    [Fact]
    public void A_thrown_object_goes_back_then_onto_the_throw_point_at_half_size_and_falls_in_spinning()
    {
        var (host, truck) = TruckWorld();
        // A floor just under the load space for the object to land on.
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.7f, 0f);
        // The floor's top is at -0.7 + 0.1 = -0.6, a little under the trigger's bottom at -0.5, so
        // the floor itself never touches the truck and adds no shake.
        floor.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);

        var piece = new GameObject("Chair");
        piece.transform.position = new Vector3(-3f, 0.5f, 2f);
        truck.ThrowFurniture(piece.transform);
        Assert.Same(truck.throwPoint, piece.transform.parent);
        // Changing the parent keeps the world position. The local one becomes (-3, -2.5, 2),
        // measured from the throw point at height 3.
        Near(new Vector3(-3f, 0.5f, 2f), piece.transform.position);
        var local = piece.transform.localPosition;

        // Three units back at ten a second: 0.3 s, tumbling meanwhile.
        host.Seconds(0.3);
        Near(local + new Vector3(0f, 0f, -3f), piece.transform.localPosition);
        Assert.NotEqual(Quaternion.Identity, piece.transform.localRotation);
        Assert.Null(piece.GetComponent<Rigidbody>());

        // From (-3, -2.5, -1) to the throw point is the square root of 16.25, about 4.03 units, so
        // at ten a second the second leg takes about 0.4 s.
        float back = (local + new Vector3(0f, 0f, -3f)).Length();
        double t = host.Time;
        // The piece gets its Rigidbody only on reaching the throw point, so its appearance marks
        // the arrival.
        Assert.True(host.Until(() => piece.GetComponent<Rigidbody>() != null, 2));
        Assert.Equal(back / 10f, host.Time - t, 1);
        Near(Vector3.Zero, piece.transform.localPosition);
        // The shrink takes its own half second and is not waited for.
        Assert.True(piece.transform.localScale.X > 0.5f);
        // The shrink starts with the second leg, so of its 0.5 s about 0.1 s remains; one more
        // frame covers rounding to whole frames.
        host.Seconds(0.5 - back / 10f + 1.0 / 60);
        Near(new Vector3(0.5f), piece.transform.localScale);
        var body = piece.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.NotNull(piece.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(-3f), body.angularVelocity);
        // The throw point at height 3 is well above the trigger, so the truck must not shake
        // before the piece falls.
        Assert.Equal(0, truck.ShakeCount);

        // Gravity takes over: it falls into the load space, shakes the truck once and comes to rest on the floor.
        Assert.True(host.Until(() => body.IsSleeping, 3));
        Assert.Equal(1, truck.ShakeCount);
        var (min, _) = piece.GetComponent<Collider>().Bounds;
        Assert.Equal(-0.6f, min.Y, 2);
        var rest = piece.transform.position;
        host.Seconds(0.5);
        Assert.Equal(rest, piece.transform.position);
        Assert.Equal(1, truck.ShakeCount);
    }

    /// <summary>
    /// The shaft's length is its Y scale and its angle turns it about Z, so 0 leaves it upright.
    /// The sparks start hidden so that a test can see Stop show them.
    /// </summary>
    static (HeadlessHost host, Grinder grinder) GrinderWorld(float shaftAngle, float length = 5f, float speed = 2f)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Grinder");
        var g = go.AddComponent<Grinder>();
        g.speed = speed;
        var shaft = new GameObject("Shaft");
        shaft.transform.position = new Vector3(1f, 2f, 3f);
        shaft.transform.localScale = new Vector3(0.2f, length, 0.2f);
        shaft.transform.rotation = MathUtil.FromEuler(new Vector3(0f, 0f, shaftAngle));
        g.shaft = shaft.transform;
        g.movable = new GameObject("Blade").transform;
        g.gears.Add(new GameObject("Gear A").transform);
        g.gears.Add(new GameObject("Gear B").transform);
        g.particle = new GameObject("Sparks");
        g.particle.SetActive(false);
        host.Frame();
        return (host, g);
    }

    /// <summary>
    /// 270 degrees also lays the shaft flat but counts as upright: only angles close to 90, such as
    /// 90.4, make it horizontal.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(90.4f, true)]
    [InlineData(0f, false)]
    [InlineData(270f, false)]
    [InlineData(45f, false)]
    public void The_blade_slides_along_the_shaft_only_a_quarter_turn_lays_it_down(float angle, bool horizontal)
    {
        var (host, g) = GrinderWorld(angle);
        Assert.Equal(horizontal, g.Horizontal);
        var along = horizontal ? new Vector3(2f, 0f, 0f) : new Vector3(0f, 2f, 0f);
        Near(new Vector3(1f, 2f, 3f) + along, g.StartPoint);
        Near(new Vector3(1f, 2f, 3f) - along, g.EndPoint);
        // Four units at two a second, straight, then back again.
        host.Seconds(1.0 - 1.0 / 60);
        // With the frame already run in GrinderWorld one second has passed: 2 of the 4 units, the
        // middle of the path. The end follows at 2 s and the start again at 4 s. The tolerance of
        // 0.05 is more than the 0.033 covered in one frame.
        Near((g.StartPoint + g.EndPoint) / 2f, g.movable.position, 0.05f);
        host.Seconds(1.0);
        Near(g.EndPoint, g.movable.position, 0.05f);
        host.Seconds(2.0);
        Near(g.StartPoint, g.movable.position, 0.05f);
    }

    [Fact]
    public void The_gears_turn_opposite_ways_and_stop_freezes_the_blade_and_shows_the_sparks()
    {
        var (host, g) = GrinderWorld(90f);
        // GrinderWorld has already run one frame, so 59 more make the full second.
        host.Frames(59);
        // One second: a hundred degrees each, about x, in opposite directions.
        Assert.True(Same(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 100f * MathUtil.Deg2Rad), g.gears[0].localRotation));
        Assert.True(Same(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -100f * MathUtil.Deg2Rad), g.gears[1].localRotation));

        host.Seconds(0.4);
        g.Stop();
        var at = g.movable.position;
        Assert.True(g.particle.activeSelf);
        host.Seconds(1);
        Assert.Equal(at, g.movable.position);

        // The blade is a separate object that outlives the grinder, so destroying the grinder has
        // to end the blade's tween as well.
        var (host2, g2) = GrinderWorld(0f);
        host2.Seconds(0.3);
        GameObject.Destroy(g2.gameObject);
        Assert.False(Tweens.IsTweening(g2.movable));
    }

    [Fact]
    public void The_turner_spins_about_its_own_axes_only_when_activated()
    {
        var host = new HeadlessHost();
        var on = new GameObject("on").AddComponent<WillTurner>();
        on.isActivated = true;
        // With X and Z at zero the turn is about Y alone, so 90 degrees a second for 60 frames can
        // be read directly from the Y angle.
        on.spinSpeedX = 0f; on.spinSpeedZ = 0f; on.spinSpeedY = 90f;
        var off = new GameObject("off").AddComponent<WillTurner>();
        var defaults = new GameObject("defaults").AddComponent<WillTurner>();
        defaults.isActivated = true;
        host.Frames(60);
        Assert.Equal(90f, MathUtil.ToEuler(on.transform.localRotation).Y, 1);
        Assert.Equal(Quaternion.Identity, off.transform.localRotation);
        Assert.NotEqual(Quaternion.Identity, defaults.transform.localRotation);
        Assert.Equal((50f, 50f, 50f), (off.spinSpeedX, off.spinSpeedY, off.spinSpeedZ));
    }

    [Fact]
    public void A_free_body_falls_under_gravity_and_rests_on_the_box_below_it()
    {
        var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var go = Box("Ball", new Vector3(0f, 5f, 0f));
        var body = go.AddComponent<Rigidbody>();
        host.Seconds(0.5);
        // Half a second of free fall: about g t^2 / 2 down (a little more, stepped 0.02 s at a time).
        Assert.InRange(go.transform.position.Y, 5f - 9.81f * 0.25f / 2f - 0.1f, 5f - 9.81f * 0.25f / 2f);
        Assert.True(host.Until(() => body.IsSleeping, 3));
        // The ground's top at 0.5 plus half the box's 0.4 gives 0.7.
        Assert.Equal(0.7f, go.transform.position.Y, 3);

        // A tumbling box settles onto a face, on top of the ground.
        var spinning = Box("Spinning", new Vector3(3f, 4f, 0f)).AddComponent<Rigidbody>();
        spinning.angularVelocity = new Vector3(-3f);
        Assert.True(host.Until(() => spinning.IsSleeping, 3));
        var r = spinning.transform.rotation;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // A turned axis whose largest component is 1 still lies along a world axis. When this
            // holds for all three the box rests on a face, whichever one it is.
            var v = Vector3.Transform(axis, r);
            Assert.Equal(1f, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))), 3);
        }
        Assert.Equal(0.5f, spinning.GetComponent<Collider>().Bounds.min.Y, 3);
        Assert.Equal(Vector3.Zero, spinning.angularVelocity);

        // Nothing below: it drops out of the world and is removed.
        var lost = Box("Lost", new Vector3(30f, 0f, 0f)).AddComponent<Rigidbody>();
        // At x = 30 the box is beyond the ground, which ends at 5. Falling 5 units takes about one
        // second, well within the limit of 3.
        lost.killHeight = -5f;
        Assert.True(host.Until(() => lost == null, 3));
    }
}
