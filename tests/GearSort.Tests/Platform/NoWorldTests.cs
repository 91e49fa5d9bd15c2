using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

/// <summary>What stands for "the current world" says so when there is none, and an object stays in its own world.</summary>
public class NoWorldTests
{
    sealed class Marker : Component { }

    public static TheoryData<string, Func<object>> Reads => new()
    {
        { "a shared field", () => GameManager.GameFinished },
        { "the clock", () => Time.deltaTime },
        { "the save", () => PlayerPrefs.GetInt("money") },
        { "the generator", () => Rng.Range(0, 10) },
        { "the camera", () => Camera.main },
        { "input", () => Input.GetKeyDown(Key.A) },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reading_the_world_off_its_thread_is_a_clear_fault(string what, Func<object> read)
    {
        var host = new HeadlessHost(seed: 1);
        host.Engine.Step(1f / 60);
        // A new thread has no world (a pooled one may keep another test's): the read must fail loudly,
        // never answer from some other place.
        Exception caught = null;
        var worker = new Thread(() => { try { read(); } catch (Exception ex) { caught = ex; } });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), what);
        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("no current world", e.Message);
    }

    [Fact]
    public void A_component_joins_its_objects_world_whichever_is_current()
    {
        var a = new HeadlessHost(seed: 1);
        var go = new GameObject("in a");
        var b = new HeadlessHost(seed: 2);   // b is now current on this thread
        go.AddComponent<Marker>();
        Assert.Single(a.Engine.FindAll<Marker>());
        Assert.Empty(b.Engine.FindAll<Marker>());
        Assert.Same(a.Engine, go.GetComponent<Marker>().World);
    }

    [Fact]
    public void A_component_made_with_no_world_says_so_when_asked_for_it()
    {
        Exception caught = null;
        var worker = new Thread(() =>
        {
            var marker = new GameObject("nowhere").AddComponent<Marker>();
            try { _ = marker.World; } catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.Equal("Marker of nowhere belongs to no world: it was made with none current", e.Message);
    }

    [Fact]
    public void A_camera_and_a_canvas_measure_the_screen_of_their_own_world()
    {
        // The renderer is handed a world and reads its camera and canvases, whichever world is current.
        var a = new HeadlessHost(seed: 1);
        a.Engine.ScreenWidth = 1280; a.Engine.ScreenHeight = 720;
        var camera = new GameObject("camera").AddComponent<Camera>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var b = new HeadlessHost(seed: 2);
        b.Engine.ScreenWidth = 400; b.Engine.ScreenHeight = 900;
        Assert.Equal(new Vector3(640, 360, 0), camera.WorldToScreenPoint(camera.transform.position));
        Assert.Equal(Canvas.ScaleFor(1280, 720), canvas.scaleFactor);
        Assert.NotEqual(Canvas.ScaleFor(400, 900), canvas.scaleFactor);
    }

    [Fact]
    public void A_template_that_makes_no_component_of_its_kind_is_refused_where_it_is_cloned()
    {
        _ = new HeadlessHost(seed: 1);
        var empty = new Prefab<Marker>("empty", _ => { });
        var e = Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(empty));
        Assert.Equal("the template empty made no Marker on its root", e.Message);
    }
}
