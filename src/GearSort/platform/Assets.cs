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

/// <summary>A picture the renderer draws by its id: one of <see cref="Sprites"/>, or a colour's icon.</summary>
public sealed class Sprite
{
    public readonly SpriteId id;
    /// <summary>The picture's name: its id's name, or for a colour's icon the colour's.</summary>
    public readonly string name;
    public Color tint = Color.White;
    public int symbol = -1;

    public Sprite(SpriteId id) : this(id, Color.White) { }

    public Sprite(SpriteId id, Color tint)
    {
        if (id == SpriteId.ColourIcon) throw new ArgumentException("a colour's icon is made by Sprite.ForColour, with its colour's name and symbol");
        this.id = id; name = Sprites.Name(id); this.tint = tint;
    }

    Sprite(string colourName, Color tint, int symbol) { id = SpriteId.ColourIcon; name = colourName; this.tint = tint; this.symbol = symbol; }

    /// <summary>A colour's icon: a disc in the colour with its symbol on top, named after the colour.</summary>
    public static Sprite ForColour(string colourName, Color tint, int symbol) => new(colourName, tint, symbol);

    public bool IsColourIcon => id == SpriteId.ColourIcon;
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
