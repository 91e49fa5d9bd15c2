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

/// <summary>A picture known by name; the renderer decides how a name is drawn.</summary>
public sealed class Sprite
{
    public string name;
    public Color tint = Color.White;
    public int symbol = -1;

    /// <summary>A picture by name, one of <see cref="Sprites"/>; a colour's icon (with its symbol) is named after its colour.</summary>
    public Sprite(string name) : this(name, Color.White) { }

    public Sprite(string name, Color tint, int symbol = -1)
    {
        if (symbol < 0 && !Sprites.IsKnown(name)) throw new ArgumentException(Sprites.Unknown(name));
        this.name = name; this.tint = tint; this.symbol = symbol;
    }
    public override string ToString() => name;
}

/// <summary>A short sound known by name; samples are optional (headless clips have none).</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int sampleRate = 44100;

    public AudioClip(string name, float[] samples = null, int sampleRate = 44100)
    { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
    public override string ToString() => name;
}
