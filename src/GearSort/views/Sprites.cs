#nullable enable
using GearSort.Platform;

namespace GearSort.Views;

/// <summary>The pictures the interface renderer can draw; a new one is a new member here and a painter for it.</summary>
public enum SpriteId
{
    White, Pill, Panel, Button, Circle, Highlight, GoalBack, AnyColour, Check, Coin, Infinity, ToggleOn, ToggleOff,
    Settings, Restart, Levels, Hand, Lock, Star, StarEmpty, Undo, Hint, Board, Stone,
    /// <summary>A colour's own icon: a disc in its colour with its symbol (<see cref="Sprite.ForColour"/>).</summary>
    ColourIcon,
}

/// <summary>The pictures by name, so that a call site reads <c>new Sprite(Sprites.Pill)</c>.</summary>
public static class Sprites
{
    public const SpriteId White = SpriteId.White, Pill = SpriteId.Pill, Panel = SpriteId.Panel, Button = SpriteId.Button, Circle = SpriteId.Circle;
    public const SpriteId Highlight = SpriteId.Highlight, GoalBack = SpriteId.GoalBack, AnyColour = SpriteId.AnyColour, Check = SpriteId.Check;
    public const SpriteId Coin = SpriteId.Coin, Infinity = SpriteId.Infinity, ToggleOn = SpriteId.ToggleOn, ToggleOff = SpriteId.ToggleOff;
    public const SpriteId Settings = SpriteId.Settings, Restart = SpriteId.Restart, Levels = SpriteId.Levels, Hand = SpriteId.Hand;
    public const SpriteId Lock = SpriteId.Lock, Star = SpriteId.Star, StarEmpty = SpriteId.StarEmpty, Undo = SpriteId.Undo, Hint = SpriteId.Hint;
    /// <summary>A small board of tiles with plates on it, and a cell of stone: the icons of intro cards.</summary>
    public const SpriteId Board = SpriteId.Board, Stone = SpriteId.Stone;

    /// <summary>Every picture drawn by its own name (all but a colour's icon, which is named after its colour).</summary>
    public static readonly IReadOnlyList<SpriteId> Named = Enum.GetValues<SpriteId>().Where(s => s != SpriteId.ColourIcon).ToArray();

    /// <summary>The name a picture goes by ("toggle_on", "anycolour").</summary>
    public static string Name(SpriteId id) => id switch
    {
        SpriteId.ToggleOn => "toggle_on",
        SpriteId.ToggleOff => "toggle_off",
        SpriteId.StarEmpty => "star_empty",
        _ => id.ToString().ToLowerInvariant(),
    };
}

/// <summary>One of the game's pictures, drawn by its id: one of <see cref="Sprites"/>, or a colour's icon.</summary>
public sealed class Sprite : Picture
{
    public readonly SpriteId id;
    /// <summary>The picture's name: its id's name, or for a colour's icon the colour's.</summary>
    public override string name { get; }
    public readonly Color tint = Color.White;
    public readonly int symbol = -1;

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
}
