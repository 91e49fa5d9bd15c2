using System.Numerics;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>
/// Every shape the scene can name (<see cref="Meshes"/>), made once on the CPU, plus the few made to measure:
/// the tray at its real size (so its corners stay round), the table under the board, the symbols on the gears.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    readonly SourceMesh[] byId = new SourceMesh[Meshes.All.Count];
    readonly Dictionary<Vector3, SourceMesh> sized = new();
    readonly SourceMesh[] symbols = new SourceMesh[Symbols.Count];
    Mesh table;
    Vector2 tableSize;

    /// <summary>The mark of an empty slot on a plate, in slot space.</summary>
    public readonly SourceMesh Socket;

    /// <summary>A flat unit quad on the ground, for soft shadows.</summary>
    public readonly Mesh Plane;

    /// <summary>Gear body: rest height of the moving bone, and the top the symbol sits on (slot space).</summary>
    public const float GearHeight = 0.18f, GearTop = 0.17f;

    public MeshLibrary()
    {
        Socket = new SourceMesh(SocketShape());
        foreach (var id in Meshes.All) byId[(int)id] = Make(id);
        Plane = MeshBuilder.Plane().Upload();
        for (int s = 0; s < Symbols.Count; s++) symbols[s] = new SourceMesh(MeshBuilder.Flat(Symbols.Triangles(s)));
    }

    /// <summary>Each shape's source; a shape without a case here is a build error.</summary>
    static SourceMesh Make(MeshId id) => new(id switch
    {
        MeshId.Tile => MeshBuilder.RoundedSlab(new Vector3(0.94f, 0.2f, 0.94f), 0.16f, 0.05f, 10),
        MeshId.Plate => Plate(),
        MeshId.Gear => Gear(),
        MeshId.Cube => MeshBuilder.Box(),
        // The tray is made to measure; at unit size it stands for itself, a box.
        MeshId.Tray => MeshBuilder.Box(),
        MeshId.Cylinder => MeshBuilder.Swept(new[] { Vector2.Zero },
            new List<Vector2> { new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f) }, 28),
        MeshId.Sphere => MeshBuilder.Sphere(),
        MeshId.Cone => MeshBuilder.Swept(new[] { Vector2.Zero },
            new List<Vector2> { new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) }, 28),
    });

    public SourceMesh this[MeshId id] => byId[(int)id];
    public SourceMesh Symbol(int symbol) => symbols[((symbol % Symbols.Count) + Symbols.Count) % Symbols.Count];

    /// <summary>A rounded block of the given size, made once per size (to the hundredth).</summary>
    public SourceMesh Sized(Vector3 size)
    {
        var key = new Vector3(MathF.Round(size.X, 2), MathF.Round(size.Y, 2), MathF.Round(size.Z, 2));
        if (!sized.TryGetValue(key, out var m))
        {
            float corner = MathF.Min(0.35f, MathF.Min(key.X, key.Z) * 0.3f), bevel = MathF.Min(0.07f, key.Y * 0.3f);
            sized[key] = m = new SourceMesh(MeshBuilder.RoundedSlab(Vector3.Max(key, new Vector3(0.01f)), corner, bevel, 24));
        }
        return m;
    }

    /// <summary>The table under the board, made again only when the board's size changes.</summary>
    public Mesh Table(Vector2 size)
    {
        if (tableSize != size)
        {
            if (tableSize != default) Raylib.UnloadMesh(table);
            table = MeshBuilder.RoundedSlab(new Vector3(size.X, 0.3f, size.Y), 0.45f, 0.12f, 40).Upload();
            tableSize = size;
        }
        return table;
    }

    /// <summary>A dish on a low foot, with a thin raised rim; gears stand on its face at height 0.06.</summary>
    static MeshBuilder Plate()
    {
        // The underside is never seen from the camera's side, so the body starts at the foot's edge.
        var p = new List<Vector2> { new(0.3f, -0.165f) };
        p.Add(new Vector2(0.33f, -0.125f));
        p.Add(new Vector2(0.5f, -0.01f));
        MeshBuilder.Arc(p, new Vector2(0.54f, 0.055f), 0.035f, -60, 90, 2);
        p.Add(new Vector2(0.52f, 0.075f));
        p.Add(new Vector2(0.505f, 0.058f));
        p.Add(new Vector2(0.505f, 0.058f));
        p.Add(new Vector2(0.0f, 0.058f));
        // Twenty sides: at the size a plate shows, more only cost vertices, which a software renderer
        // transforms on the game's own thread.
        return MeshBuilder.Swept(new[] { Vector2.Zero }, p, 20);
    }

    /// <summary>
    /// A soft slice of a round cake filling one of six slots. Slot space: the plate's centre lies at +0.2 on z,
    /// the slice points out along -z, its foot on the slot's origin (the stable bone), its top near the moving bone.
    /// </summary>
    static MeshBuilder Gear()
    {
        const float corner = 0.045f;
        // Its foot stands on the plate and is never seen: the body starts at the side.
        var prof = new List<Vector2> { new(corner, 0f) };
        MeshBuilder.Arc(prof, new Vector2(corner - 0.045f, GearTop - 0.045f), 0.045f, 0, 90, 2);
        prof.Add(new Vector2(0, GearTop));
        // A full board holds 145 of these: their corners are rounded in steps of 36 degrees.
        return MeshBuilder.Swept(Slice(0.06f, 0.46f, 27f, corner), prof, 10, capLift: 0.022f);
    }

    /// <summary>
    /// An empty slot: a low, dark slice a little inside a gear's outline, so a gear in the slot hides it whole
    /// and a plate with a gap reads as not full at a glance.
    /// </summary>
    static MeshBuilder SocketShape()
    {
        const float corner = 0.035f;
        var prof = new List<Vector2> { new(corner, -0.004f), new(corner, 0.004f), new(0, 0.012f) };
        return MeshBuilder.Swept(Slice(0.1f, 0.43f, 24f, corner), prof, 10);
    }

    /// <summary>Corner points of a cake slice in slot space, inset by the corner radius: the tip, then the outer arc.</summary>
    static List<Vector2> Slice(float r0, float r1, float half, float corner)
    {
        var centre = new Vector2(0, 0.2f);
        Vector2 Polar(float r, float deg)
        {
            float a = deg * MathF.PI / 180f;
            return centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        var corners = new List<Vector2> { Polar(r0 + corner, 0) };
        float inner = half - corner / (r1 - corner) * 57.3f;
        for (int i = 0; i <= 4; i++) corners.Add(Polar(r1 - corner, -inner + 2 * inner * i / 4));
        return corners;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Plane);
        if (tableSize != default) Raylib.UnloadMesh(table);
    }
}
