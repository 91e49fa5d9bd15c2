/*
 * Checks tweens by running a headless engine for a set time and reading where the transform ended
 * up. Each test gets a fresh host and object from `Target`, starts tweens on it, advances the host
 * and compares positions or callback counts. Times are chosen a little past a tween's end where an
 * exact final value is expected, and midway values are mostly compared with a tolerance because
 * time moves in whole frames.
 */
using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// The host comes first because a new object belongs to the thread's current world, which is
    /// the host made last.
    /// </summary>
    static Transform Target(out HeadlessHost host)
    {
        host = new HeadlessHost();
        return new GameObject("t").transform;
    }

    [Fact]
    public void Default_easing_is_out_quad()
    {
        var t = Target(out var host);
        t.TweenMoveX(1f, 1f);
        host.Seconds(0.5);
        // Out-quad at half time gives 1 - (1 - 0.5)² = 0.75, where a linear tween would give 0.5.
        Assert.Equal(0.75f, t.position.X, 2);
        host.Seconds(0.6);
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_calls_back_kill_stays_and_does_not()
    {
        var t = Target(out var host);
        int completed = 0;
        var a = t.TweenMoveX(4f, 1f).OnComplete(() => completed++);
        // Adding 10 here and 1 above lets the total tell which callbacks ran: 1 means only the
        // completed tween's, 11 would mean both.
        var b = t.TweenMoveY(4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed += 10);
        host.Seconds(0.5);
        a.Complete();
        b.Kill();
        host.Seconds(1);
        Assert.Equal(4f, t.position.X);
        // Linear motion to 4 was killed at half time, so Y stays near 2 through the following
        // second.
        Assert.Equal(2f, t.position.Y, 1);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_all_stops_every_tween_where_it_stands()
    {
        var t = Target(out var host);
        int completed = 0;
        t.TweenMoveX(4f, 1f).OnComplete(() => completed++);
        t.TweenScale(3f, 1f).SetUpdate(true).OnComplete(() => completed++);
        host.Seconds(0.25);
        var x = t.position.X;
        // The count of 2 shows that the tween marked with `SetUpdate(true)` is stopped as well.
        Assert.Equal(2, Tweens.KillAll());
        host.Seconds(1);
        Assert.Equal(x, t.position.X);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Delay_loops_relative_and_speed_based()
    {
        var t = Target(out var host);
        var started = new List<double>();
        t.position = new Vector3(1, 0, 0);
        // Relative turns the target into 1 + 2 = 3. The delay holds X at 1 until 0.5 s, and the
        // move ends at 1.0 s, so the checks fall at 0.45 s and 1.05 s.
        t.TweenMoveX(2f, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started.Add(host.Time));
        host.Seconds(0.45);
        Assert.Equal(1f, t.position.X);
        host.Seconds(0.6);
        Assert.Equal(3f, t.position.X);
        // `OnStart` must fire once, when the delay is over and not when the tween is created; the
        // range leaves room for frame steps.
        Assert.InRange(started.Single(), 0.49, 0.53);

        var u = new GameObject("u").transform;
        // The first loop rises to 1 by 0.5 s and the second returns to 0 by 1.0 s.
        u.TweenMoveY(1f, 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        host.Seconds(0.5);
        Assert.Equal(1f, u.position.Y, 1);
        host.Seconds(0.6);
        Assert.Equal(0f, u.position.Y);

        var v = new GameObject("v").transform;
        // With speed-based timing the 10 is units per second, so a distance of 3 takes 3 / 10 =
        // 0.3 s.
        var sb = v.TweenMoveZ(-3f, 10f).SetSpeedBased().SetEase(Ease.Linear);
        host.Frame(); host.Frame();
        Assert.Equal(0.3f, sb.Duration, 3);
    }

    [Fact]
    public void Jump_rises_to_its_power_and_lands_on_the_end()
    {
        var t = Target(out var host);
        var parent = new GameObject("p").transform;
        t.SetParent(parent);
        t.localPosition = new Vector3(2, 0, 0);
        float top = 0;
        t.TweenLocalJump(Vector3.Zero, 1.25f, 1, 0.3f).SetEase(Ease.Linear).OnUpdate(() => top = MathF.Max(top, t.localPosition.Y));
        host.Seconds(0.4);
        Assert.Equal(Vector3.Zero, t.localPosition);
        // The height is sampled once per frame, so the highest sample may fall just short of the
        // 1.25 peak.
        Assert.InRange(top, 1.2f, 1.25f);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_tween_and_tweens_on_destroyed_objects_end_silently()
    {
        var t = Target(out var host);
        var owner = new GameObject("o").AddComponent<Probe>();
        bool waited = false, called = false;
        var tw = t.TweenScale(2f, 0.3f);
        IEnumerator Seq() { yield return tw.WaitForCompletion(); waited = true; }
        owner.StartCoroutine(Seq());
        // The extra 0.05 s gives the coroutine frames in which to resume after the 0.3 s tween
        // ends.
        host.Seconds(0.35);
        Assert.True(waited);

        var gone = new GameObject("gone").transform;
        gone.TweenMoveX(5f, 0.3f).OnComplete(() => called = true);
        GameObject.Destroy(gone.gameObject);
        // This runs past the tween's 0.3 s, so a callback that survived the destroyed object would
        // have fired.
        host.Seconds(0.5);
        Assert.False(called);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void Easing_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Out_back_overshoots()
    {
        float max = 0;
        // The end value of 1 in the table above would also hold for a curve that never passes its
        // target, so the whole curve is sampled here.
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(max > 1.05f);
    }
}
