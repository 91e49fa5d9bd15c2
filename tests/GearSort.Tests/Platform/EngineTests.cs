/*
 * Runs small worlds through HeadlessHost and checks the engine's basic promises: the life cycle,
 * physics steps, destruction, transforms, sequences, tweens and mouse input. Most tests begin with
 * World(), which gives a host and one Probe, then advance by whole frames and compare what was
 * logged or counted. A frame here is 1/60 s of game time at normal speed, and the expected counts
 * and times rest on that. Time and Input are read through the current world, so the host has to
 * exist before anything else is made or read.
 */
using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

public class Probe : Component
{
    /// <summary>
    /// Keeps the order of the life cycle calls; the frequent updates and physics steps are only
    /// counted.
    /// </summary>
    public readonly List<string> log = new();
    public int fixedSteps, updates;
    protected internal override void Awake() => log.Add("awake");
    protected internal override void Start() => log.Add("start");
    protected internal override void Update() => updates++;
    protected internal override void FixedUpdate() => fixedSteps++;
    protected internal override void OnDestroy() => log.Add("destroy");
}

public class EngineTests
{
    static (HeadlessHost host, Probe probe) World()
    {
        // The host comes first because the probe joins the world that is current when it is made.
        var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void Life_cycle_runs_awake_at_creation_and_start_before_the_first_frame()
    {
        var (host, probe) = World();
        Assert.Equal(new[] { "awake" }, probe.log);
        host.Frame();
        Assert.Equal(new[] { "awake", "start" }, probe.log);
        Assert.Equal(1, probe.updates);
        GameObject.Destroy(probe.gameObject);
        // Destruction is logged straight away, without another frame.
        Assert.Equal("destroy", probe.log[^1]);
    }

    [Fact]
    public void Physics_steps_run_at_their_own_rate_zero_or_more_per_frame()
    {
        var (host, probe) = World();
        host.Frames(60);
        // 60 frames make one second of game time, and 50 physics steps in it means one each 0.02
        // s, so some frames run none.
        Assert.Equal(50, probe.fixedSteps);
        // Frames go on at time scale zero but add no game time, so the physics count stays at 50.
        Time.timeScale = 0f;
        host.Frames(30);
        Assert.Equal(50, probe.fixedSteps);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_every_reference_reads_as_gone()
    {
        var (host, _) = World();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform).AddComponent<Probe>();
        // Held as the base type, to show that the comparison with null and the test as a bool work
        // through any Component reference.
        Component kept = child;
        GameObject.Destroy(parent);
        Assert.True(kept == null);
        Assert.False(kept);
        Assert.True(child.gameObject == null);
        // The reference reads as null, yet the C# object is still there and its log can be read.
        Assert.Equal("destroy", child.log[^1]);
        host.Frame();
        Assert.DoesNotContain(host.Engine.Objects, o => o.name == "child");
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        _ = World();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3, 1, -2);
        parent.transform.localScale = new Vector3(2f);
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new GameObject("child");
        child.transform.position = new Vector3(5, 2, 0);
        // The parent is moved, doubled in size and turned, so the child's local values must undo
        // all three: its local scale becomes 0.5 to keep a world scale of 1.
        child.transform.SetParent(parent.transform, true);
        AssertNear(new Vector3(5, 2, 0), child.transform.position);
        AssertNear(new Vector3(1f), child.transform.lossyScale);
        // Setting the same parent again and then none must not shift the child either.
        child.transform.SetParent(parent.transform, true);
        child.transform.SetParent(null, true);
        AssertNear(new Vector3(5, 2, 0), child.transform.position);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var e = new Vector3(30, 200, 45);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        // The 200 must come back as 200; the equal turn of -160 would fail, since the numbers
        // themselves are compared.
        AssertNear(e, back, 0.01f);
    }

    /// <summary>
    /// Logs before and after a timed wait and once more a frame later; the time in the second entry
    /// shows when the wait ended.
    /// </summary>
    static IEnumerator Steps(List<string> log, float wait)
    {
        log.Add("first");
        yield return new WaitForSeconds(wait);
        log.Add("after " + Time.time.ToString("0.000"));
        yield return null;
        log.Add("next frame");
    }

    [Fact]
    public void Sequence_runs_its_first_step_at_once_and_waits_in_game_seconds()
    {
        var (host, probe) = World();
        host.Frame();
        var log = new List<string>();
        probe.StartCoroutine(Steps(log, 0.5f));
        Assert.Equal(new[] { "first" }, log);
        // The sequence began at 1/60 s, so its wait ends at 31/60 s. After these 29 frames the
        // clock is at 30/60 = 0.5 s, and the next frame brings it to 0.517.
        host.Frames(29);
        Assert.Single(log);
        host.Frames(1);
        Assert.Equal("after 0.517", log[1]);
        host.Frame();
        Assert.Equal("next frame", log[2]);
    }

    [Fact]
    public void Sequence_stops_with_its_owner_or_its_handle()
    {
        var (host, probe) = World();
        var log = new List<string>();
        var other = new GameObject("other").AddComponent<Probe>();
        probe.StartCoroutine(Steps(log, 0.1f));
        var handle = other.StartCoroutine(Steps(log, 0.1f));
        // One sequence ends with its owner, the other by its handle while its owner lives on. A
        // second of frames is well past the 0.1 s wait, so either one still running would have
        // logged more.
        GameObject.Destroy(probe.gameObject);
        handle.Stop();
        host.Seconds(1);
        Assert.Equal(new[] { "first", "first" }, log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Real_time_waits_and_real_time_tweens_run_at_time_scale_zero()
    {
        var (host, probe) = World();
        var log = new List<string>();
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        IEnumerator Game() { yield return new WaitForSeconds(0.5f); log.Add("game"); }
        var target = new GameObject("t");
        // SetUpdate(true) puts this tween on real time. The other moves a different axis, so each
        // result can be read by itself.
        var real = target.transform.TweenMoveX(10f, 0.5f).SetUpdate(true);
        var scaled = target.transform.TweenMoveY(10f, 0.5f);
        probe.StartCoroutine(Real());
        probe.StartCoroutine(Game());
        Time.timeScale = 0f;
        // 40 frames are about 0.67 s of real time, past the 0.5 s waits, but no game time at all.
        host.Frames(40);
        Assert.Equal(new[] { "real" }, log);
        Assert.False(real.IsActive);
        Assert.Equal(10f, target.transform.position.X);
        Assert.Equal(0f, target.transform.position.Y);
        Assert.True(scaled.IsActive);
    }

    [Fact]
    public void Wait_until_is_tested_once_per_frame_from_the_next_frame()
    {
        var (host, probe) = World();
        int tests = 0;
        bool flag = false;
        bool done = false;
        IEnumerator Seq() { yield return new WaitUntil(() => { tests++; return flag; }); done = true; }
        probe.StartCoroutine(Seq());
        // Starting the sequence reaches the yield without testing the condition.
        Assert.Equal(0, tests);
        host.Frames(3);
        Assert.Equal(3, tests);
        flag = true;
        host.Frame();
        Assert.True(done);
        // The fourth test finds the flag set, and the sequence finishes within that same frame.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame()
    {
        var (host, probe) = World();
        var frames = new List<long>();
        IEnumerator Seq() { frames.Add(Time.frameCount); yield return new WaitForEndOfFrame(); frames.Add(Time.frameCount); }
        host.Frame();
        probe.StartCoroutine(Seq());
        host.Frame();
        // The first entry is made between frames, when the count is 1. The second falls inside
        // frame 2; a wait carried over to the next frame would give 3.
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void A_tap_inside_one_frame_goes_down_and_up_but_is_never_held()
    {
        var (host, _) = World();
        host.Press(10, 10);
        host.Release(10, 10);
        host.Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        host.Press(10, 10);
        host.Frame();
        host.Frame();
        // The press counts as going down only in the first of the two frames; after that the
        // button is just held.
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }

    /// <summary>
    /// Compares by distance, as turning and scaling leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    static void AssertNear(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"expected {a}, got {b}");
}
