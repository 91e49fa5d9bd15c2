/*
 * Exercises the answers the engine gives about a scene: whether an object is active, which
 * components a lookup finds, who receives the frame methods and where a transform stands in the
 * world. Each test makes a HeadlessHost first, since new objects join the world current on the
 * thread. It then asks a question, changes the scene and asks again, so an answer kept from the
 * first time and not renewed fails the second assertion. The small counting components record how
 * often the frame methods reached them.
 */
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

/// <summary>The engine remembers what it looked up; what it remembers must follow every change of the scene.</summary>
public class EngineRegistryTests
{
    class Counter : Component
    {
        public int updates, lateUpdates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lateUpdates++;
    }

    // Overrides nothing itself: the frame methods come from its base.
    sealed class InheritsCounting : Counter { }

    /// <summary>
    /// Makes its Counter from inside Update, so the new component appears while a frame's updates
    /// are already running.
    /// </summary>
    sealed class Spawner : Component
    {
        public Counter spawned;
        protected internal override void Update()
        {
            if (spawned == null) spawned = new GameObject("spawned").AddComponent<Counter>();
        }
    }

    [Fact]
    public void Active_in_hierarchy_follows_switches_parents_and_destruction_after_it_was_asked()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var other = new GameObject("other");
        Assert.True(leaf.activeInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(mid.activeInHierarchy);
        // Leaf leaves the switched-off branch for an active parent and must read active at once,
        // while mid stays under root and stays off.
        leaf.transform.SetParent(other.transform);
        Assert.True(leaf.activeInHierarchy);
        Assert.False(mid.activeInHierarchy);
        root.SetActive(true);
        Assert.True(mid.activeInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        other.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        // Leaf is a child of other and goes with it, so it reads inactive before any frame has
        // run.
        GameObject.Destroy(other);
        Assert.False(leaf.activeInHierarchy);
        host.Frame();
        Assert.True(mid.activeInHierarchy);
    }

    [Fact]
    public void A_lookup_sees_components_made_after_it_in_creation_order_and_not_destroyed_ones()
    {
        var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<Counter>();
        Assert.Equal(new[] { first }, host.Engine.FindAll<Counter>());
        var second = new GameObject("b").AddComponent<InheritsCounting>();
        var third = new GameObject("c").AddComponent<Counter>();
        Assert.Equal(new Counter[] { first, second, third }, host.Engine.FindAll<Counter>());
        // The derived component is found under its own type here and under its base type in the
        // line above.
        Assert.Equal(new[] { second }, host.Engine.FindAll<InheritsCounting>());
        GameObject.Destroy(first.gameObject);
        // No frame has run since the destruction, yet the first match is already the second
        // component.
        Assert.Same(second, host.Engine.Find<Counter>());
        host.Frame();
        Assert.Equal(new Counter[] { second, third }, host.Engine.FindAll<Counter>());

        // Interfaces are looked up as well: a picture is something with a colour.
        var image = new GameObject("img").AddComponent<Image>();
        Assert.Contains(image, host.Engine.FindAll<IHasColor>());
        GameObject.Destroy(image.gameObject);
        Assert.DoesNotContain(image, host.Engine.FindAll<IHasColor>());
    }

    [Fact]
    public void Frame_methods_reach_inherited_overrides_and_skip_inactive_disabled_and_new_components()
    {
        var host = new HeadlessHost();
        var inherited = new GameObject("inherited").AddComponent<InheritsCounting>();
        var disabled = new GameObject("disabled").AddComponent<Counter>();
        disabled.enabled = false;
        var parent = new GameObject("parent");
        var hidden = new GameObject("hidden", parent.transform).AddComponent<Counter>();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        host.Frame();
        Assert.Equal((1, 1), (inherited.updates, inherited.lateUpdates));
        // One frame with the parent on gives hidden a count of 1, the base for the checks below.
        Assert.Equal(1, hidden.updates);
        parent.SetActive(false);
        // Three frames have now run: inherited counts 3, while hidden stays at 1 because its
        // parent was off for the last two.
        host.Frames(2);
        Assert.Equal((3, 3), (inherited.updates, inherited.lateUpdates));
        Assert.Equal(0, disabled.updates);
        Assert.Equal(1, hidden.updates);
        // Made during the first frame's updates: it starts and updates from the next frame on, its late update included.
        Assert.Equal((2, 2), (spawner.spawned.updates, spawner.spawned.lateUpdates));
        parent.SetActive(true);
        host.Frame();
        // Only the new frame is added, 1 + 1 = 2; the two frames missed while hidden are not made
        // up.
        Assert.Equal(2, hidden.updates);
    }

    [Fact]
    public void World_placement_follows_every_change_up_the_chain_after_it_was_read()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid", root).transform;
        var leaf = new GameObject("leaf", mid).transform;
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0), leaf.position);

        root.localPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 1, 0), leaf.position);
        // The scale acts on the offset below root, not on root's own place: (10, 0, 0) + 2 * (1,
        // 1, 0) = (12, 2, 0).
        root.localScale = new Vector3(2);
        Assert.Equal(new Vector3(12, 2, 0), leaf.position);
        root.localScale = Vector3.One;
        // A quarter turn about Z takes the offset (1, 1) to (-1, 1), so leaf lands at (10 - 1, 0 +
        // 1) = (9, 1). The check allows for rounding to four decimals.
        root.Rotate(0, 0, 90);
        var p = leaf.position;
        Assert.Equal(9f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        root.localRotation = Quaternion.Identity;
        // Leaf is back at (11, 1, 0) with no turn or scale, so the point (11, 2, 0) lies one unit
        // up in its own space.
        Assert.Equal(new Vector3(0, 1, 0), leaf.InverseTransformPoint(new Vector3(11, 2, 0)));

        var other = new GameObject("other").transform;
        other.localPosition = new Vector3(0, 0, 5);
        // With worldPositionStays false the local (0, 1, 0) is kept and the world place changes:
        // (0, 0, 5) + (0, 1, 0).
        leaf.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 1, 5), leaf.position);
        // Mid is no longer above leaf, so moving it must leave leaf where it is.
        mid.localPosition = Vector3.Zero;
        Assert.Equal(new Vector3(0, 1, 5), leaf.position);
        other.position = new Vector3(0, 0, -5);
        Assert.Equal(new Vector3(0, 1, -5), leaf.position);
        // Setting the world place writes the local one: with other at z -5, leaf needs a local z
        // of 5 to stand at the origin.
        leaf.position = Vector3.Zero;
        Assert.Equal(new Vector3(0, 0, 5), leaf.localPosition);
        Assert.Equal(Vector3.Zero, leaf.position);
    }
}
