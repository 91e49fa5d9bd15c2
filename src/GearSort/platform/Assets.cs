#nullable enable
namespace GearSort.Platform;

/// <summary>A surface look: a colour and, for the colour-blind, a symbol the renderer draws on top.</summary>
public sealed class Material
{
    public string name;
    public Color color;
    /// <summary>Index of the symbol drawn on pieces of this material; -1 for none.</summary>
    public int symbol = -1;

    public Material(string name, Color color, int symbol = -1) { this.name = name; this.color = color; this.symbol = symbol; }
    public override string ToString() => name;
}

/// <summary>
/// What an image or a sprite renderer shows. The engine only carries it: which pictures there are and how each is
/// drawn are the game's (its <c>Sprite</c> and the renderer's painters), so a new picture never touches the engine.
/// </summary>
public abstract class Picture
{
    /// <summary>The picture's name, as logs and tests read it.</summary>
    public abstract string name { get; }
    public override string ToString() => name;
}

/// <summary>A short sound known by name; samples are optional (headless clips have none).</summary>
public sealed class AudioClip
{
    public string name;
    public float[]? samples;
    public int sampleRate = 44100;

    public AudioClip(string name, float[]? samples = null, int sampleRate = 44100)
    { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
    public override string ToString() => name;
}
