#nullable enable
namespace GearSort.Platform;

/// <summary>The shapes the renderer can draw; a new one is a new member here and a case in the mesh library.</summary>
public enum MeshId { Tile, Plate, Gear, Tray, Cube, Cylinder, Sphere, Cone }

/// <summary>The shapes by the names content gives them ("cube"): code names them by <see cref="MeshId"/>.</summary>
public static class Meshes
{
    public const MeshId Tile = MeshId.Tile, Plate = MeshId.Plate, Gear = MeshId.Gear, Tray = MeshId.Tray;
    public const MeshId Cube = MeshId.Cube, Cylinder = MeshId.Cylinder, Sphere = MeshId.Sphere, Cone = MeshId.Cone;

    public static readonly IReadOnlyList<MeshId> All = Enum.GetValues<MeshId>();

    /// <summary>The name a content file gives the shape.</summary>
    public static string Name(MeshId mesh) => mesh.ToString().ToLowerInvariant();

    /// <summary>The shape a content file names, by its exact lower-case name.</summary>
    public static bool TryParse(string name, out MeshId mesh)
    {
        foreach (var m in All)
            if (Name(m) == name) { mesh = m; return true; }
        mesh = Cube;
        return false;
    }

    /// <summary>The one line for a shape nobody can draw.</summary>
    public static string Unknown(string name) => $"unknown mesh \"{name}\" (known: {string.Join(", ", All.Select(Name))})";
}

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

/// <summary>The kinds of particle effect the renderer can play.</summary>
public static class ParticleKinds
{
    public const string Burst = "burst", Sparks = "sparks", Combo = "combo", Confetti = "confetti", Ring = "ring", Puff = "puff";
    public static readonly IReadOnlyList<string> All = new[] { Burst, Sparks, Combo, Confetti, Ring, Puff };
}
