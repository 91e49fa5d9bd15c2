using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;
using Transform = GearSort.Platform.Transform;
using RlColor = Raylib_cs.Color;
using PCamera = GearSort.Platform.Camera;
using PMaterial = GearSort.Platform.Material;
using GearSort.Views;

namespace GearSort.Desktop.Render;

/// <summary>Where the game is drawn inside the window (letterboxed when the window is narrower than the game allows).</summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height, float Scale)
{
    public int PxX => (int)MathF.Round(X * Scale);
    public int PxY => (int)MathF.Round(Y * Scale);
    public int PxW => (int)MathF.Round(Width * Scale);
    public int PxH => (int)MathF.Round(Height * Scale);
}

/// <summary>
/// Draws the world of the scene under its camera: the board, plates and gears, effects. It reads only the
/// engine's objects and the small views their components expose (<see cref="ILitCell"/>, <see cref="IFlashing"/>,
/// <see cref="IGhostView"/> and the rest), never the game's own classes; every colour comes from a material.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly Gfx gfx;
    readonly MeshLibrary meshes = new();
    readonly GearBody gearBody;
    readonly Trails trails;
    readonly OverlayPass overlay = new();
    readonly LitBatch batch;
    public LitBatch Batch => batch;
    public int DeformedThisFrame => gearBody.DeformedThisFrame;

    readonly List<(ParticleEffect fx, Matrix4x4 world)> worldParticles = new();
    readonly List<(Matrix4x4 world, float alpha)> shadows = new();
    readonly List<(Matrix4x4 world, RlColor color)> glows = new();
    readonly List<(TextMesh text, Vector3 pos)> texts = new();
    readonly List<Transform> roots = new();
    public IReadOnlyList<(TextMesh text, Vector3 pos)> WorldTexts => texts;

    float tileTopY;
    Vector3 camRight, camUp, camForward;
    double frameNow;

    // The landing preview: the ghost of the offered plate on the cell it would land in.
    IGhostView ghost;
    bool ghostPass;
    /// <summary>How much of the ghost's own colour shows over the warm tint beneath (its opacity).</summary>
    const float GhostOpacity = 0.38f;
    // Warm, like the ring under it, so the ghost never passes for a plate that is really there.
    static readonly PColor GhostUnder = new(1f, 0.78f, 0.5f);
    // The white flash of the plate being drawn, which its gears share.
    float flash;

    public SceneRenderer(Gfx gfx)
    {
        this.gfx = gfx;
        batch = new LitBatch(gfx);
        gearBody = new GearBody(meshes[Meshes.Gear]);
        trails = new Trails(gfx.Glow);
    }

    /// <summary>Draws the scene's world into the viewport (pixel units of the target being drawn).</summary>
    public void Draw(Engine engine, GameViewport vp, int targetWidthPx, int targetHeightPx)
    {
        var cam = engine.MainCamera;
        if (cam == null) return;
        camForward = cam.viewDirection; camUp = cam.viewUp; camRight = cam.viewRight;
        double now = engine.Clock.timeExact;
        frameNow = now;
        // The springs run on the game time since the last picture: a frame may hold several steps, or none.
        gearBody.BeginFrame((float)Math.Clamp(now - lastDrawn, 0, 0.05), now);
        lastDrawn = now;
        trails.BeginFrame();

        BeginWorld(cam, vp, targetHeightPx);
        overlay.Clear();
        shadows.Clear(); glows.Clear(); worldParticles.Clear(); texts.Clear();

        var board = engine.Find<IBoardView>();
        bool hasBoard = board != null && board.HasBoard;
        tileTopY = hasBoard ? board.TileTop : 0.13f;
        if (hasBoard) DrawTable(board);

        ghost = engine.Find<IGhostView>();
        roots.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o && o.transform.parent == null && o.activeSelf && RenderParts.Of(o).Canvas == null) roots.Add(o.transform);
        }
        batch.BeginFrame();
        foreach (var r in roots) { flash = 0; Visit(r, Matrix4x4.Identity, now); }
        flash = 0;
        DrawGhost();
        batch.Flush();

        // See-through things last, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Ribbons and sparks face the camera whichever way they were wound.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(gfx.SoftShadow.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (world, alpha) in shadows) FlatQuad(world, new RlColor(60, 35, 20, (int)(alpha * 255)));
        Rlgl.End();
        Rlgl.SetTexture(gfx.Glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (world, color) in glows) FlatQuad(world, color);
        Rlgl.End();
        Rlgl.SetTexture(0);
        trails.Draw(now, camForward);
        foreach (var (fx, world) in worldParticles) Particles.DrawWorld(fx, world, camRight, camUp, now, gfx.Glow);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        EndWorld(targetWidthPx, targetHeightPx);

        if (engine.Clock.frameCount % 120 == 0) gearBody.Forget();
        trails.Forget(now);
        AtRest = gearBody.Settled && !trails.Fading(now);
    }

    double lastDrawn;

    /// <summary>
    /// Whether the last picture will not change until the game does: no gear's soft body still swings and no
    /// ribbon still fades. (Particles are the game's: they keep the world from rest while they play.)
    /// </summary>
    public bool AtRest { get; private set; }

    void BeginWorld(PCamera cam, GameViewport vp, int targetHeightPx)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vp.PxX, targetHeightPx - (vp.PxY + vp.PxH), vp.PxW, vp.PxH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = cam.orthographicSize, right = top * vp.Width / Math.Max(1, vp.Height);
        Rlgl.Ortho(-right, right, -top, top, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var pos = cam.transform.position;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(pos, pos + camForward, camUp));
        Rlgl.EnableDepthTest();
        gfx.SetCamera(-camForward);
    }

    static void EndWorld(int targetWidthPx, int targetHeightPx)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidthPx, targetHeightPx);
    }

    /// <summary>After the interface: the "no" sign over a refused column, then what flies over the interface.</summary>
    public void DrawOverlay(Engine engine, GameViewport vp, int targetWidthPx, int targetHeightPx)
    {
        var cam = engine.MainCamera;
        if (cam == null) return;
        DrawRefusedMark(cam, vp);
        if (overlay.Count == 0) return;
        BeginWorld(cam, vp, targetHeightPx);
        int keepShadows = shadows.Count, keepGlows = glows.Count, keepFx = worldParticles.Count, keepTexts = texts.Count;
        overlay.Draw((t, parent) => { flash = 0; Visit(t, parent, engine.Clock.timeExact); });
        batch.Flush();
        shadows.RemoveRange(keepShadows, shadows.Count - keepShadows);
        glows.RemoveRange(keepGlows, glows.Count - keepGlows);
        worldParticles.RemoveRange(keepFx, worldParticles.Count - keepFx);
        texts.RemoveRange(keepTexts, texts.Count - keepTexts);
        EndWorld(targetWidthPx, targetHeightPx);
    }

    void DrawTable(IBoardView board)
    {
        var min = board.CellsMin; var max = board.CellsMax;
        float cell = board.CellSize;
        var size = new Vector2(max.X - min.X + cell + 0.45f, max.Z - min.Z + cell + 0.45f);
        var centre = (min + max) / 2;
        float y = tileTopY - 0.2f * cell - 0.15f + 0.06f;
        // A soft shadow on the background below and to the right, then the table itself.
        Rlgl.DisableDepthMask();
        var sh = Matrix4x4.CreateScale(size.X * 1.25f, 1, size.Y * 1.2f) * Matrix4x4.CreateTranslation(centre.X + 0.35f, y - 0.4f, centre.Z + 0.5f);
        gfx.DrawTextured(meshes.Plane, gfx.ShadowMaterial, sh, new RlColor(120, 70, 40, 70));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        var colour = board.TableMaterial?.color ?? PColor.White;
        gfx.DrawLit(meshes.Table(size), Matrix4x4.CreateTranslation(centre.X, y, centre.Z), Gfx.ToRl(colour), 0.15f);
    }

    static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    void Visit(Transform t, Matrix4x4 parent, double now)
    {
        var go = t.gameObject;
        if (!go.activeSelf || !go) return;
        var world = Local(t) * parent;

        if (ghostPass)
        {
            // Only the solid shapes of the ghost: no shadows, trails, sparks or words.
            var gmr = RenderParts.Of(go).Mesh;
            if (gmr != null && gmr.enabled && gmr.mesh == Meshes.Gear) DrawGear(null, gmr.material, Ghost(Colour(gmr.material)), world);
            var gch = t.children;
            for (int i = 0; i < gch.Count; i++) Visit(gch[i], world, now);
            return;
        }

        var parts = RenderParts.Of(go);
        if (!overlay.Drawing && parts.OverInterface is { OverInterface: true })
        {
            overlay.Add(t, parent);
            PlateShadow(world);
            return;
        }

        var mr = parts.Mesh;
        if (mr != null && mr.enabled) DrawMeshRenderer(parts, mr, world);

        var sr = parts.Sprite;
        bool highlight = sr?.sprite is Sprite { id: Sprites.Highlight };
        if (sr != null && sr.enabled && !(highlight && t.parent != null && RenderParts.Of(t.parent.gameObject).LitCell is { Light: CellLight.Refused }))
        {
            var c = sr.color;
            float size = highlight ? 1.32f : 1f;
            var m = Matrix4x4.CreateScale(size, 1, size) * world;
            glows.Add((m, Gfx.ToRl(new PColor(c.r, 0.97f * c.g, 0.85f * c.b, c.a * 0.9f))));
        }

        var tm = parts.WorldText;
        if (tm != null && tm.enabled && !string.IsNullOrEmpty(tm.text)) texts.Add((tm, world.Translation));

        var fx = parts.Particles;
        if (fx != null && fx.enabled && now - fx.playedAt < fx.duration && now >= fx.playedAt) worldParticles.Add((fx, world));

        var tr = parts.Trail;
        if (tr != null) trails.Track(tr, world.Translation, now);

        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], world, now);
    }

    /// <summary>A soft contact shadow on the board below a plate; it fades and spreads as the plate rises.</summary>
    void PlateShadow(Matrix4x4 world)
    {
        var p = world.Translation;
        float scale = new Vector3(world.M11, world.M12, world.M13).Length();
        float lift = MathF.Max(0, p.Y - 0.165f * scale - tileTopY);
        float alpha = MathF.Max(0, 0.55f - lift * 0.45f) * MathF.Min(1, scale);
        if (alpha <= 0.01f) return;
        float s = (1.35f + lift * 0.35f) * scale;
        shadows.Add((Matrix4x4.CreateScale(s, 1, s) * Matrix4x4.CreateTranslation(p.X + 0.05f, tileTopY + 0.004f, p.Z + 0.06f), alpha));
    }

    /// <summary>An object's colour is its material's; one without a material shows plain white.</summary>
    static PColor Colour(PMaterial m) => m != null ? ColourSet.Map(m.color) : PColor.White;

    void DrawMeshRenderer(RenderParts parts, MeshRenderer mr, Matrix4x4 world)
    {
        var mat = mr.material;
        var colour = Colour(mat);
        switch (mr.mesh)
        {
            case Meshes.Gear:
                DrawGear(mr as SkinnedMeshRenderer, mat, colour, world);
                return;
            case Meshes.Tile:
            {
                var light = parts.LitCell?.Light ?? CellLight.None;
                // A lit column reads at a glance: its tiles a clear step brighter; a full one dims instead.
                if (light == CellLight.Lit) colour = Gfx.Mix(colour, new PColor(1f, 1f, 0.97f), 0.85f);
                else if (light == CellLight.Refused) colour = Gfx.Mix(colour, new PColor(0.62f, 0.55f, 0.52f), 0.55f);
                batch.Add(meshes[Meshes.Tile], world, Gfx.ToRl(colour), 0.12f);
                return;
            }
            case Meshes.Plate:
            {
                flash = parts.Flashing?.Flash ?? 0f;
                if (flash > 0) colour = Gfx.Mix(colour, PColor.White, flash);
                batch.Add(meshes[Meshes.Plate], world, Gfx.ToRl(colour), 0.35f);
                if (parts.Slots is { } slots) DrawSockets(slots, colour, world);
                if (!overlay.Drawing) PlateShadow(world);
                return;
            }
            case Meshes.Tray:
            {
                // A unit block stretched by its transform; made at its real size so that its corners stay round.
                var size = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length(),
                    new Vector3(world.M31, world.M32, world.M33).Length());
                var unscaled = Matrix4x4.CreateScale(1 / MathF.Max(size.X, 1e-4f), 1 / MathF.Max(size.Y, 1e-4f), 1 / MathF.Max(size.Z, 1e-4f)) * world;
                batch.Add(meshes.Sized(size), unscaled, Gfx.ToRl(colour), 0.12f);
                return;
            }
            default:
                batch.Add(meshes[mr.mesh], world, Gfx.ToRl(colour), mr.mesh == Meshes.Sphere ? 0.5f : 0.15f);
                return;
        }
    }

    // An empty slot is a dark socket in the plate's face: deep enough in tone to read at the smallest window.
    static readonly PColor SocketTone = new(0.36f, 0.3f, 0.28f);

    void DrawSockets(ISlotsView slots, PColor plate, Matrix4x4 world)
    {
        var socket = Gfx.ToRl(Gfx.Mix(plate, SocketTone, 0.55f));
        for (int i = slots.FilledSlots; i < slots.SlotCount; i++)
            batch.Add(meshes.Socket, Local(slots.Slot(i)) * world, socket, 0.05f);
    }

    /// <summary>A symbol's scale on a gear (its shapes lie within radius 1), and its rim's size beside it.</summary>
    public const float SymbolSize = 0.17f, SymbolRim = 1.28f;

    void DrawGear(SkinnedMeshRenderer skin, PMaterial mat, PColor colour, Matrix4x4 world)
    {
        var shape = gearBody.Shape(skin, world, out var spot);
        if (flash > 0) colour = Gfx.Mix(colour, PColor.White, flash * 0.85f);
        var body = Gfx.ToRl(colour);
        if (shape.IsEmpty) batch.Add(meshes[Meshes.Gear], world, body, LitModel.GearGloss);
        else batch.AddDeformed(meshes[Meshes.Gear], shape, world, body, LitModel.GearGloss);

        int symbol = mat?.symbol ?? -1;
        if (symbol < 0) return;
        // The symbol rides on the top and stays upright on screen so it reads the same on every slot; a rim in the
        // other tone round it keeps its outline where it runs past the top's edge.
        var p = Vector3.Transform(spot, world);
        float scale = new Vector3(world.M11, world.M12, world.M13).Length();
        float s = SymbolSize * ColourSet.SymbolScale * scale;
        var mesh = meshes.Symbol(symbol);
        batch.Add(mesh, Matrix4x4.CreateScale(s * SymbolRim) * Matrix4x4.CreateTranslation(p), Gfx.ToRl(Gfx.SymbolRimColour(colour)), 0.3f);
        batch.Add(mesh, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.004f * scale, 0)), Gfx.ToRl(Gfx.SymbolColour(colour)), 0.3f);
    }

    void DrawGhost()
    {
        var source = ghost?.GhostOf;
        var cell = ghost?.GhostCell;
        if (source == null || cell == null) return;
        // It hovers a little, breathing, over the cell it will land in.
        float bob = 0.06f + 0.06f * MathF.Sin((float)frameNow * 5f);
        var world = Matrix4x4.CreateScale(source.lossyScale * 0.94f) * Matrix4x4.CreateTranslation(ghost.GhostAt + new Vector3(0f, bob, 0f));
        // A soft ring on the tile, under the ghost.
        float ring = 2.1f * cell.lossyScale.X;
        glows.Add((Matrix4x4.CreateScale(ring, 1, ring) * Matrix4x4.CreateTranslation(cell.position.X, tileTopY + 0.006f, cell.position.Z),
            new RlColor(255, 150, 40, 255)));
        ghostPass = true;
        var plate = RenderParts.Of(source.gameObject).Mesh;
        if (plate != null) batch.Add(meshes[plate.mesh], world, Gfx.ToRl(Ghost(Colour(plate.material))), 0.2f);
        var ch = source.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], world, frameNow);
        ghostPass = false;
    }

    static PColor Ghost(PColor c) => Gfx.Mix(GhostUnder, c, GhostOpacity).WithAlpha(1f);

    /// <summary>Over a full column, a small "no" sign on its tile nearest the tray, drawn over the plates.</summary>
    void DrawRefusedMark(PCamera cam, GameViewport vp)
    {
        var front = ghost?.RefusedCell;
        if (front == null) return;
        var sp = cam.WorldToScreenPoint(front.position + new Vector3(0, 0.45f, 0.55f * front.lossyScale.Z));
        var c = new Vector2((vp.X + sp.X) * vp.Scale, (vp.Y + vp.Height - sp.Y) * vp.Scale);
        float ppu = vp.Height / (2f * cam.orthographicSize) * vp.Scale;
        float r = 0.36f * ppu;
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.1f), r * 1.05f, new RlColor(60, 20, 20, 70));
        Raylib.DrawCircleV(c, r, new RlColor(255, 255, 255, 235));
        Raylib.DrawRing(c, r * 0.72f, r * 0.92f, 0, 360, 40, new RlColor(200, 50, 40, 255));
        var d = new Vector2(MathF.Cos(MathF.PI / 4), -MathF.Sin(MathF.PI / 4)) * r * 0.78f;
        Raylib.DrawLineEx(c - d, c + d, r * 0.2f, new RlColor(200, 50, 40, 255));
    }

    /// <summary>A unit quad on the ground plane of the given placement, facing up.</summary>
    static void FlatQuad(Matrix4x4 m, RlColor c)
    {
        var a = Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), m); var b = Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), m);
        var d = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), m); var e = Vector3.Transform(new Vector3(0.5f, 0, -0.5f), m);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    public void Dispose()
    {
        batch.Dispose();
        meshes.Dispose();
    }
}
