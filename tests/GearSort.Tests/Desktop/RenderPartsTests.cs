/*
 * Follows one GameObject through its life and checks that RenderParts.Of hands back the same kept
 * object while its Mesh and Particles answers track the components.
 */
using GearSort.Desktop.Render;
using GearSort.Platform;

namespace GearSort.Tests.Desktop;

/// <summary>The renderer keeps each object's drawn components; what it keeps must follow the object's components.</summary>
public class RenderPartsTests
{
    [Fact]
    public void The_kept_parts_follow_components_added_and_destroyed_and_keep_the_first_of_a_kind()
    {
        new HeadlessHost().Engine.MakeCurrent();
        var go = new GameObject("x");
        var parts = RenderParts.Of(go);
        Assert.Null(parts.Mesh);
        Assert.Same(parts, RenderParts.Of(go));

        var first = go.AddComponent<MeshRenderer>();
        var second = go.AddComponent<MeshRenderer>();
        Assert.Same(first, RenderParts.Of(go).Mesh);

        // With the first renderer destroyed the answer must move on to the second, so a kept
        // reference to a destroyed component fails here.
        GameObject.Destroy(first);
        Assert.Same(second, RenderParts.Of(go).Mesh);
        var fx = go.AddComponent<ParticleEffect>();
        Assert.Same(fx, RenderParts.Of(go).Particles);

        GameObject.Destroy(go);
        Assert.Null(RenderParts.Of(go).Mesh);
        Assert.Null(RenderParts.Of(go).Particles);
    }
}
