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
}
