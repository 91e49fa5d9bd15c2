/*
 * Checks how a gear's soft body moves: the lag while it is carried, the wiggle, the settle back to
 * rest and the development keys. Gear supplies a started gear, and each test then sets or cues the
 * moving bone, runs the clock and compares positions. Position and rotation are checked apart,
 * because a new cue finishes the running position tween at once but leaves the rotation turning.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

public class JellyWigglerTests
{
    /// <summary>A gear whose bones have started, with the stable bone off to the side.</summary>
    static (TestGame game, JellyWiggler w) Gear()
    {
        var game = Board();
        var plate = NewPlate(game, Plate((1, 1)));
        var w = plate.currentGears[0].Wiggler;
        // The sideways shift makes a pull onto the stable bone's x visible; without it both bones
        // could share the same x.
        w.StableBone.localPosition = new Vector3(0.1f, 0, 0);
        game.Host.Seconds(0.5);
        return (game, w);
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-6f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A zero direction must give no offset. The other rows give the same millionth for magnitudes
    /// 0.01 and 1000, which shows the cap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.01f, 0f)]
    [InlineData(0f, 0f, 1f, 0.01f, 0.000001f)]
    [InlineData(0f, 0f, 5f, 1000f, 0.000001f)]
    public void A_lag_pulls_the_bone_onto_the_stable_bone_x_with_an_offset_of_at_most_a_millionth(float dx, float dy, float dz, float magnitude, float offsetZ)
    {
        var (game, w) = Gear();
        var b = w.MoveBone.position;
        var s = w.StableBone.position;
        w.MoveStart(new Vector3(dx, dy, dz), magnitude, 0.1f);
        // The wait outlasts the 0.1 s given to the lag, so the end position is compared and not a
        // point on the way.
        game.Host.Seconds(0.12);
        var expected = new Vector3(s.X, b.Y, b.Z) - new Vector3(0, 0, offsetZ);
        Assert.Equal(expected.X, w.MoveBone.position.X, 5);
        Assert.Equal(expected.Y, w.MoveBone.position.Y, 5);
        // Seven decimals are needed here, since an offset of 0.000001 would vanish in the five
        // used for x and y.
        Assert.Equal((double)expected.Z, w.MoveBone.position.Z, 7);
    }

    [Fact]
    public void A_second_cue_in_the_same_frame_first_completes_the_running_one()
    {
        var (game, w) = Gear();
        var s = w.StableBone.position;
        var b = w.MoveBone.position;
        w.MoveStart(Vector3.Zero, 0.01f, 0.5f);
        w.Wiggle();
        // The lag jumped to its end at once; the wiggle then starts from there.
        Near(new Vector3(s.X, b.Y, b.Z), w.MoveBone.position);
        var lagEnd = w.MoveBone.localPosition;
        // The handle is read after Wiggle, so it holds the wiggle's tween and no longer the lag's.
        var wiggle = (ValueTween<Vector3>)w.MoveTweenHandle;
        game.Host.Frame();
        Assert.Equal(lagEnd, wiggle.StartValue);
        Assert.Equal(new Vector3(0, 0, 0.15f), wiggle.EndValue);
    }

    [Fact]
    public void A_wiggle_soon_after_a_settle_snaps_to_the_rest_position_while_the_rotation_keeps_turning()
    {
        var (game, w) = Gear();
        var rest = w.StartingPositionValue;
        Assert.Equal(new Vector3(0, 0.18f, 0), rest);
        w.MoveBone.localPosition = rest + new Vector3(0.3f, 0, 0);
        w.MoveBone.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        w.MoveEnd();
        game.Host.Seconds(0.1);
        w.Wiggle();
        Near(rest, w.MoveBone.localPosition);
        // The angle is taken right after the cue, so the later comparison proves that the rotation
        // went on by itself from where it was.
        var angle = Angle(w.MoveBone.localRotation);
        game.Host.Seconds(0.2);
        Assert.True(Angle(w.MoveBone.localRotation) < angle);
        game.Host.Seconds(0.3);
        Assert.True(Angle(w.MoveBone.localRotation) < 1e-3f);
        // The wiggle curve swings out and comes back to where it started.
        Near(rest, w.MoveBone.localPosition, 1e-4f);
    }

    [Fact]
    public void The_settle_after_a_drop_follows_its_curve_back_to_rest()
    {
        var (game, w) = Gear();
        var rest = w.StartingPositionValue;
        w.MoveBone.localPosition = rest + new Vector3(0, 0, 0.2f);
        w.MoveEndAnimation();
        game.Host.Seconds(0.4);
        // The curve overshoots: past rest, on the other side.
        Assert.True(w.MoveBone.localPosition.Z < rest.Z);
        game.Host.Seconds(0.4);
        Near(rest, w.MoveBone.localPosition, 1e-5f);
    }

    /// <summary>
    /// Each assertion compares its outcome with dev, so one body proves that a key works when
    /// switched on and does nothing when off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Development_keys_act_only_when_switched_on(bool dev)
    {
        var (game, w) = Gear();
        game.Host.Engine.DevKeys = dev;
        var before = w.MoveBone.position;
        game.Host.PressKey(Key.Y);
        game.Host.Seconds(0.2);
        Assert.Equal(dev, Vector3.Distance(before, w.MoveBone.position) > 0.05f);
        // The bone is put 0.22 above its rest height of 0.18, so it can only pass the next check
        // if the key brings it back.
        w.MoveBone.localPosition = new Vector3(0, 0.4f, 0);
        game.Host.PressKey(Key.U);
        game.Host.Seconds(0.6);
        Assert.Equal(dev, Vector3.Distance(w.StartingPositionValue, w.MoveBone.localPosition) < 1e-4f);
        game.Host.PressKey(Key.T);
        Assert.Equal(dev, w.MoveTweenHandle is ValueTween<Vector3> t && t.IsActive);
    }

    /// <summary>
    /// W is the cosine of half the angle: a turn of 0.5 gives about 0.969 and comes back as 0.5.
    /// The absolute value treats q and -q as the same turn, and the clamp keeps rounding above 1
    /// from making the result NaN.
    /// </summary>
    static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));
}
