namespace GearSort.Platform;

/// <summary>The names of the shapes the renderer can draw: content names them, the renderer draws them.</summary>
public static class Meshes
{
    public const string Tile = "tile", Plate = "plate", Gear = "gear", Tray = "tray";
    public const string Cube = "cube", Cylinder = "cylinder", Sphere = "sphere", Cone = "cone";

    public static readonly IReadOnlyList<string> All = new[] { Tile, Plate, Gear, Tray, Cube, Cylinder, Sphere, Cone };

    public static bool IsKnown(string name) => name != null && All.Contains(name);

    /// <summary>The one line for a shape nobody can draw.</summary>
    public static string Unknown(string name) => $"unknown mesh \"{name}\" (known: {string.Join(", ", All)})";
}

/// <summary>The names of the pictures the interface renderer can draw.</summary>
public static class Sprites
{
    public const string White = "white", Pill = "pill", Panel = "panel", Button = "button", Circle = "circle";
    public const string Highlight = "highlight", GoalBack = "goalback", AnyColour = "anycolour", Check = "check";
    public const string Coin = "coin", Infinity = "infinity", ToggleOn = "toggle_on", ToggleOff = "toggle_off";
    public const string Settings = "settings", Restart = "restart", Levels = "levels", Hand = "hand";
    public const string Lock = "lock", Star = "star", StarEmpty = "star_empty", Undo = "undo", Hint = "hint";
    /// <summary>A small board of tiles with plates on it, and a cell of stone: the icons of intro cards.</summary>
    public const string Board = "board", Stone = "stone";

    public static readonly IReadOnlyList<string> All = new[]
    {
        White, Pill, Panel, Button, Circle, Highlight, GoalBack, AnyColour, Check, Coin, Infinity, ToggleOn, ToggleOff,
        Settings, Restart, Levels, Hand, Lock, Star, StarEmpty, Undo, Hint, Board, Stone,
    };

    public static bool IsKnown(string name) => name != null && All.Contains(name);

    public static string Unknown(string name) => $"unknown sprite \"{name}\" (known: {string.Join(", ", All)}, or a colour's icon)";
}

/// <summary>The kinds of particle effect the renderer can play.</summary>
public static class ParticleKinds
{
    public const string Burst = "burst", Sparks = "sparks", Combo = "combo", Confetti = "confetti", Ring = "ring", Puff = "puff";
    public static readonly IReadOnlyList<string> All = new[] { Burst, Sparks, Combo, Confetti, Ring, Puff };
}
