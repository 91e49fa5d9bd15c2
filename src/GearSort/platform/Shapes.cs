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

/// <summary>The kinds of particle effect the renderer can play.</summary>
public static class ParticleKinds
{
    public const string Burst = "burst", Sparks = "sparks", Combo = "combo", Confetti = "confetti", Ring = "ring", Puff = "puff";
    public static readonly IReadOnlyList<string> All = new[] { Burst, Sparks, Combo, Confetti, Ring, Puff };
}
