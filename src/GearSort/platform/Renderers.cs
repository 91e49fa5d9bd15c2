#nullable enable
namespace GearSort.Platform;

/// <summary>What the renderer draws for an object: a shape with a material.</summary>
public class MeshRenderer : Component
{
    /// <summary>The shape, one of <see cref="Meshes"/>.</summary>
    public MeshId mesh = Meshes.Cube;
    public Material? material;
    public Material? sharedMaterial { get => material; set => material = value; }
}

/// <summary>A gear's body, deformed between two bones.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Transform? stableBone;
    public Transform? moveBone;
}

/// <summary>A flat picture in the world, such as a cell's highlight.</summary>
public sealed class SpriteRenderer : Component, IHasColor
{
    public Picture? sprite;
    public Color color { get; set; } = Color.White;
}

/// <summary>World-space text, drawn facing the camera.</summary>
public sealed class TextMesh : Component, IHasColor
{
    public string text = "";
    public float size = 0.5f;
    /// <summary>The widest the text may be drawn, in world units; 0 for no limit (a longer text is drawn smaller).</summary>
    public float maxWidth;
    public Color color { get; set; } = Color.White;
}

/// <summary>A burst of particles; the renderer animates it from the moment it is played.</summary>
public sealed class ParticleEffect : Component, IAnimating
{
    public string kind = ParticleKinds.Burst;
    public Material? material;
    public float duration = 1f;
    public int count = 24;
    public double playedAt = double.NegativeInfinity;
    public int playCount;

    public bool isPlaying => World.Clock.timeExact - playedAt < duration;
    public bool Animating => isPlaying;

    public void Play()
    {
        playedAt = World.Clock.timeExact;
        playCount++;
    }

    public void Stop() => playedAt = double.NegativeInfinity;
}

/// <summary>A trail left behind a moving object while the object is shown.</summary>
public sealed class TrailEffect : Component
{
    public Material? material;
    public float time = 0.25f;
}
