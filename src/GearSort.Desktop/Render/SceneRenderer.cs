using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;
using Transform = GearSort.Platform.Transform;
using RlColor = Raylib_cs.Color;
using PCamera = GearSort.Platform.Camera;
using PMaterial = GearSort.Platform.Material;
using GearSort.Content;

namespace GearSort.Desktop.Render;

/// <summary>Where the game is drawn inside the window (letterboxed when the window is narrower than the game allows).</summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height, float Scale)
{
    public int PxX => (int)MathF.Round(X * Scale);
    public int PxY => (int)MathF.Round(Y * Scale);
    public int PxW => (int)MathF.Round(Width * Scale);
    public int PxH => (int)MathF.Round(Height * Scale);
}

/// <summary>Draws the world of the scene: the board, plates and gears, effects, under the scene's camera.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly Gfx gfx;
    readonly Dictionary<string, SourceMesh> meshes = new();
    readonly Dictionary<Vector3, SourceMesh> sized = new();
    Mesh plane, tableMesh;
    Vector2 tableSize;
    readonly SourceMesh[] symbolMeshes = new SourceMesh[Symbols.Count];
    readonly LitBatch batch;
    // The gear's body, weighted between its two bones by height.
    SourceMesh gear;
    float[] gearW;
    Vector3[] deformed;
    public int DeformedThisFrame;
    public LitBatch Batch => batch;

    /// <summary>Gear body: rest height of the moving bone, and the symbol's spot on top (slot space).</summary>
    const float GearHeight = 0.18f, GearTop = 0.17f;
    static readonly Vector3 SymbolSpot = new(0f, GearTop + 0.028f, -0.075f);

    readonly List<(ParticleEffect fx, Matrix4x4 world)> worldParticles = new();
    readonly List<(Matrix4x4 world, float alpha)> shadows = new();
    readonly List<(Matrix4x4 world, RlColor color)> glows = new();
    readonly List<(TextMesh text, Vector3 pos)> texts = new();
    readonly Dictionary<TrailEffect, Trail> trails = new();
    readonly List<TrailEffect> trailScratch = new();
    readonly List<Transform> roots = new();
    public IReadOnlyList<(TextMesh text, Vector3 pos)> WorldTexts => texts;

    float tileTopY;
    Vector3 camRight, camUp, camForward;

    public SceneRenderer(Gfx gfx)
    {
        this.gfx = gfx;
        // Tiles, plates and the rest are made once; their sizes are in the owning object's space.
        batch = new LitBatch(gfx);
        meshes["tile"] = new SourceMesh(MeshBuilder.RoundedSlab(new Vector3(0.94f, 0.2f, 0.94f), 0.16f, 0.05f, 16));
        meshes["plate"] = new SourceMesh(Plate());

        meshes["cube"] = new SourceMesh(MeshBuilder.Box());
        meshes["cylinder"] = new SourceMesh(MeshBuilder.Swept(new[] { Vector2.Zero },
            new List<Vector2> { new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f) }, 28));
        meshes["sphere"] = new SourceMesh(MeshBuilder.Sphere());
        meshes["cone"] = new SourceMesh(MeshBuilder.Swept(new[] { Vector2.Zero },
            new List<Vector2> { new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) }, 28));
        plane = MeshBuilder.Plane().Upload();

        gear = new SourceMesh(Gear());
        gearW = gear.P.Select(p => Math.Clamp(p.Y / GearHeight, 0f, 1f)).Select(w => w * w * (3 - 2 * w)).ToArray();
        deformed = new Vector3[gear.P.Length];
        for (int s = 0; s < Symbols.Count; s++) symbolMeshes[s] = new SourceMesh(MeshBuilder.Flat(Symbols.Triangles(s)));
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
        return MeshBuilder.Swept(new[] { Vector2.Zero }, p, 26);
    }

    /// <summary>
    /// A soft slice of a round cake filling one of six slots. Slot space: the plate's centre lies at +0.2 on z,
    /// the slice points out along -z, its foot on the slot's origin (the stable bone), its top near the moving bone.
    /// </summary>
    static MeshBuilder Gear()
    {
        const float r0 = 0.06f, r1 = 0.46f, corner = 0.045f, half = 27f;
        var centre = new Vector2(0, 0.2f);
        Vector2 Polar(float r, float deg)
        {
            float a = deg * MathF.PI / 180f;
            return centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        // Corner points of the slice, inset by the corner radius: the tip, then the outer arc.
        var corners = new List<Vector2> { Polar(r0 + corner, 0) };
        float inner = half - corner / (r1 - corner) * 57.3f;
        for (int i = 0; i <= 4; i++) corners.Add(Polar(r1 - corner, -inner + 2 * inner * i / 4));
        // Its foot stands on the plate and is never seen: the body starts at the side.
        var prof = new List<Vector2> { new(corner, 0f) };
        MeshBuilder.Arc(prof, new Vector2(corner - 0.045f, GearTop - 0.045f), 0.045f, 0, 90, 2);
        prof.Add(new Vector2(0, GearTop));
        return MeshBuilder.Swept(corners, prof, 14, capLift: 0.022f);
    }

    Mesh TableMesh(Vector2 size)
    {
        if (tableSize != size)
        {
            if (tableSize != default) Raylib.UnloadMesh(tableMesh);
            tableMesh = MeshBuilder.RoundedSlab(new Vector3(size.X, 0.3f, size.Y), 0.45f, 0.12f, 40).Upload();
            tableSize = size;
        }
        return tableMesh;
    }

    sealed class Trail
    {
        public readonly Vector3[] Points = new Vector3[48];
        public readonly double[] Times = new double[48];
        public int Count;
        public PColor Colour = PColor.White;
        public bool Seen;
    }

    /// <summary>Draws the scene's world into the viewport (pixel units of the target being drawn).</summary>
    public void Draw(Engine engine, GameViewport vp, int targetWidthPx, int targetHeightPx)
    {
        var cam = PCamera.main;
        if (cam == null) return;
        DeformedThisFrame = 0;
        camForward = cam.viewDirection; camUp = cam.viewUp; camRight = cam.viewRight;
        double now = engine.Clock.timeExact;

        BeginWorld(cam, vp, targetHeightPx);
        overlay.Clear();

        shadows.Clear(); glows.Clear(); worldParticles.Clear(); texts.Clear();
        frameDt = Math.Min(engine.Clock.deltaTime, 0.05f);
        frameNow = now;
        foreach (var t in trails.Keys) trails[t].Seen = false;

        var gm = GameManager.Instance;
        bool board = !ReferenceEquals(gm, null) && gm && gm.gridNodes.Count > 0;
        tileTopY = board ? gm.gridNodes[0].transform.position.Y + 0.1f * gm.gridNodes[0].transform.lossyScale.Y : 0.13f;
        if (board) DrawTable(gm);

        roots.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o && o.transform.parent == null && o.activeSelf && o.GetComponent<Canvas>() == null) roots.Add(o.transform);
        }
        preview = engine.Find<LandingPreview>();
        if (preview != null && preview.Column < 0) preview = null;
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
        DrawTrails(now);
        foreach (var (fx, world) in worldParticles) Particles.DrawWorld(fx, world, camRight, camUp, now, gfx.Glow);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        EndWorld(targetWidthPx, targetHeightPx);

        // Forget springs of gears no longer drawn, and trails whose objects are gone.
        if (engine.Clock.frameCount % 120 == 0)
        {
            springScratch.Clear();
            foreach (var kv in springs) if (kv.Value.Seen != now || !kv.Key) springScratch.Add(kv.Key);
            foreach (var k in springScratch) springs.Remove(k);
        }
        trailScratch.Clear();
        foreach (var kv in trails) if (!kv.Value.Seen && (!kv.Key || now - kv.Value.Times[Math.Max(0, kv.Value.Count - 1)] > 2)) trailScratch.Add(kv.Key);
        foreach (var t in trailScratch) trails.Remove(t);
    }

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

    /// <summary>
    /// Completed plates, drawn after the interface: they rise off the board and fly into their goal's icon,
    /// over the panels rather than behind them. The board's depth is still there, and lies farther away.
    /// </summary>
    public void DrawOverlay(Engine engine, GameViewport vp, int targetWidthPx, int targetHeightPx)
    {
        var cam = PCamera.main;
        if (cam == null) return;
        DrawBlockedMark(cam, vp);
        if (overlay.Count == 0) return;
        BeginWorld(cam, vp, targetHeightPx);
        overlayPass = true;
        int keepShadows = shadows.Count, keepGlows = glows.Count, keepFx = worldParticles.Count, keepTexts = texts.Count;
        foreach (var (t, parent) in overlay) { flash = 0; Visit(t, parent, engine.Clock.timeExact); }
        batch.Flush();
        overlayPass = false;
        shadows.RemoveRange(keepShadows, shadows.Count - keepShadows);
        glows.RemoveRange(keepGlows, glows.Count - keepGlows);
        worldParticles.RemoveRange(keepFx, worldParticles.Count - keepFx);
        texts.RemoveRange(keepTexts, texts.Count - keepTexts);
        EndWorld(targetWidthPx, targetHeightPx);
    }

    readonly List<(Transform t, Matrix4x4 parent)> overlay = new();
    bool overlayPass;

    // The landing preview: the lit column, and the ghost of the offered plate on the cell it would land in.
    LandingPreview preview;
    bool ghostPass;
    /// <summary>How much of the ghost's own colour shows over the tile beneath (its opacity).</summary>
    const float GhostOpacity = 0.38f;
    // Warm, like the ring under it, so the ghost never passes for a plate that is really there.
    static readonly PColor GhostUnder = new(1f, 0.78f, 0.5f);

    void DrawGhost()
    {
        if (preview?.Cell == null || preview.Plate == null) return;
        var cell = preview.Cell.transform;
        var plate = preview.Plate.transform;
        // It hovers a little, breathing, over the cell it will land in.
        float bob = 0.06f + 0.06f * MathF.Sin((float)frameNow * 5f);
        var at = cell.position + new Vector3(0f, 0.3f + bob, 0f);
        var world = Matrix4x4.CreateScale(plate.lossyScale * 0.94f) * Matrix4x4.CreateTranslation(at);
        // A soft ring on the tile, under the ghost.
        var ring = Matrix4x4.CreateScale(2.1f * cell.lossyScale.X, 1, 2.1f * cell.lossyScale.X) * Matrix4x4.CreateTranslation(cell.position.X, tileTopY + 0.006f, cell.position.Z);
        glows.Add((ring, new RlColor(255, 150, 40, 255)));
        ghostPass = true;
        var ch = plate.children;
        batch.Add(meshes["plate"], world, Gfx.ToRl(Ghost(GameScene.PlateMaterial.color)), 0.2f);
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], world, 0);
        ghostPass = false;
    }

    static PColor Ghost(PColor c) => Gfx.Mix(GhostUnder, c, GhostOpacity).WithAlpha(1f);

    /// <summary>Over a full column, a small "no" sign on the tile nearest the tray, drawn over the plates.</summary>
    void DrawBlockedMark(PCamera cam, GameViewport vp)
    {
        if (preview == null || !preview.Blocked) return;
        var gm = GameManager.Instance;
        if (ReferenceEquals(gm, null) || !gm) return;
        GridNode front = null;
        foreach (var n in gm.gridNodes)
            if (n && (int)n.gridPos.X == preview.Column && (front == null || n.gridPos.Y > front.gridPos.Y)) front = n;
        if (front == null) return;
        var sp = cam.WorldToScreenPoint(front.transform.position + new Vector3(0, 0.45f, 0.55f * front.transform.lossyScale.Z));
        var c = new Vector2((vp.X + sp.X) * vp.Scale, (vp.Y + vp.Height - sp.Y) * vp.Scale);
        float ppu = vp.Height / (2f * cam.orthographicSize) * vp.Scale;
        float r = 0.36f * ppu;
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.1f), r * 1.05f, new RlColor(60, 20, 20, 70));
        Raylib.DrawCircleV(c, r, new RlColor(255, 255, 255, 235));
        Raylib.DrawRing(c, r * 0.72f, r * 0.92f, 0, 360, 40, new RlColor(200, 50, 40, 255));
        var d = new Vector2(MathF.Cos(MathF.PI / 4), -MathF.Sin(MathF.PI / 4)) * r * 0.78f;
        Raylib.DrawLineEx(c - d, c + d, r * 0.2f, new RlColor(200, 50, 40, 255));
    }

    void DrawTable(GameManager gm)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        float cell = 1f;
        foreach (var n in gm.gridNodes)
        {
            if (!n) continue;
            var p = n.transform.position;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            cell = n.transform.lossyScale.X;
        }
        var size = new Vector2(max.X - min.X + cell + 0.45f, max.Z - min.Z + cell + 0.45f);
        var centre = (min + max) / 2;
        float y = tileTopY - 0.2f * cell - 0.15f + 0.06f;
        // A soft shadow on the background below and to the right, then the table itself.
        Rlgl.DisableDepthMask();
        var sh = Matrix4x4.CreateScale(size.X * 1.25f, 1, size.Y * 1.2f) * Matrix4x4.CreateTranslation(centre.X + 0.35f, y - 0.4f, centre.Z + 0.5f);
        gfx.DrawTextured(plane, gfx.ShadowMaterial, sh, new RlColor(120, 70, 40, 70));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        gfx.DrawLit(TableMesh(size), Matrix4x4.CreateTranslation(centre.X, y, centre.Z), new RlColor(226, 196, 170, 255), 0.15f);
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
            var gmr = go.GetComponent<MeshRenderer>();
            if (gmr != null && gmr.enabled && gmr.mesh == "gear") DrawGear(null, gmr.material, Ghost(gmr.material?.color ?? PColor.White), world);
            var gch = t.children;
            for (int i = 0; i < gch.Count; i++) Visit(gch[i], world, now);
            return;
        }

        if (!overlayPass)
        {
            var box = go.GetComponent<GearBox>();
            if (box != null && box.isActivated)
            {
                overlay.Add((t, parent));
                PlateShadow(world);
                return;
            }
        }

        var mr = go.GetComponent<MeshRenderer>();
        if (mr != null && mr.enabled) DrawMeshRenderer(go, mr, world);

        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null && sr.enabled && !(preview != null && preview.Blocked && sr.sprite?.name == "highlight"))
        {
            var c = sr.color;
            float size = sr.sprite?.name == "highlight" ? 1.32f : 1f;
            var m = Matrix4x4.CreateScale(size, 1, size) * world;
            glows.Add((m, Gfx.ToRl(new PColor(c.r, 0.97f * c.g, 0.85f * c.b, c.a * 0.9f))));
        }

        var tm = go.GetComponent<TextMesh>();
        if (tm != null && tm.enabled && !string.IsNullOrEmpty(tm.text)) texts.Add((tm, world.Translation));

        var fx = go.GetComponent<ParticleEffect>();
        if (fx != null && fx.enabled && now - fx.playedAt < fx.duration && now >= fx.playedAt) worldParticles.Add((fx, world));

        var tr = go.GetComponent<TrailEffect>();
        if (tr != null) TrackTrail(tr, world.Translation, now);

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

    static PColor DefaultColour(string mesh) => mesh switch
    {
        "tile" => new PColor(0.93f, 0.88f, 0.82f),
        "plate" => new PColor(0.97f, 0.95f, 0.92f),
        "tray" => new PColor(0.86f, 0.74f, 0.64f),
        _ => new PColor(0.8f, 0.8f, 0.82f),
    };

    void DrawMeshRenderer(GameObject go, MeshRenderer mr, Matrix4x4 world)
    {
        var mat = mr.material;
        var colour = mat?.color ?? DefaultColour(mr.mesh);
        switch (mr.mesh)
        {
            case "gear":
                DrawGear(mr as SkinnedMeshRenderer, mat, colour, world);
                return;
            case "tile":
            {
                var node = go.GetComponent<GridNode>();
                if (node != null && node.IsSelected)
                    colour = preview != null && preview.Blocked
                        ? Gfx.Mix(colour, new PColor(0.62f, 0.55f, 0.52f), 0.55f)
                        : Gfx.Mix(colour, new PColor(1f, 1f, 0.97f), 0.85f);
                batch.Add(meshes["tile"], world, Gfx.ToRl(colour), 0.12f);
                return;
            }
            case "plate":
            {
                var box = go.GetComponent<GearBox>();
                flash = box != null ? box.Flash : 0f;
                if (flash > 0) colour = Gfx.Mix(colour, PColor.White, flash);
                batch.Add(meshes["plate"], world, Gfx.ToRl(colour), 0.35f);
                if (!overlayPass) PlateShadow(world);
                return;
            }
            case "tray":
            {
                // A unit block stretched by its transform; made at its real size so that its corners stay round.
                var size = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length(),
                    new Vector3(world.M31, world.M32, world.M33).Length());
                var key = new Vector3(MathF.Round(size.X, 2), MathF.Round(size.Y, 2), MathF.Round(size.Z, 2));
                if (!sized.TryGetValue(key, out var tray))
                {
                    float corner = MathF.Min(0.35f, MathF.Min(key.X, key.Z) * 0.3f), bevel = MathF.Min(0.07f, key.Y * 0.3f);
                    sized[key] = tray = new SourceMesh(MeshBuilder.RoundedSlab(Vector3.Max(key, new Vector3(0.01f)), corner, bevel, 24));
                }
                var unscaled = Matrix4x4.CreateScale(1 / MathF.Max(size.X, 1e-4f), 1 / MathF.Max(size.Y, 1e-4f), 1 / MathF.Max(size.Z, 1e-4f)) * world;
                batch.Add(tray, unscaled, Gfx.ToRl(colour), 0.12f);
                return;
            }
            default:
            {
                if (!meshes.TryGetValue(mr.mesh ?? "cube", out var mesh)) mesh = meshes["cube"];
                batch.Add(mesh, world, Gfx.ToRl(colour), mr.mesh == "sphere" ? 0.5f : 0.15f);
                return;
            }
        }
    }

    void DrawGear(SkinnedMeshRenderer skin, PMaterial mat, PColor colour, Matrix4x4 world)
    {
        // The body leans and squashes as its moving bone leaves its rest place.
        Vector3 offset = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        if (skin != null && skin.moveBone != null)
        {
            var rest = new Vector3(0, GearHeight, 0);
            var w = skin.GetComponent<JellyWiggler>();
            if (w != null && w.StartingPositionValue != Vector3.Zero) rest = w.StartingPositionValue;
            var stable = skin.stableBone != null ? skin.stableBone.localPosition : Vector3.Zero;
            offset = skin.moveBone.localPosition - rest - stable;
            rot = skin.moveBone.localRotation;
            float len = offset.Length();
            if (len > 0.22f) offset *= 0.22f / len;
        }
        // On top of the bones, a little inertia of our own: the soft body lags behind sudden starts and stops.
        float squash = 0;
        if (skin != null)
        {
            var lean = Jiggle(skin, world.Translation);
            if (lean.LengthSquared() > 1e-7f && Matrix4x4.Invert(world, out var inv))
            {
                offset += Vector3.TransformNormal(lean, inv);
                squash = MathF.Min(0.3f, lean.Length() * 2.2f);
            }
        }
        if (flash > 0) colour = Gfx.Mix(colour, PColor.White, flash * 0.85f);
        var body = Gfx.ToRl(colour);
        bool bent = offset.LengthSquared() > 1e-6f || MathF.Abs(rot.W) < 0.99999f;
        if (bent)
        {
            var rest = new Vector3(0, GearHeight, 0);
            var src = gear.P;
            float sy = 1 - squash, sxz = 1 + squash * 0.35f;
            for (int i = 0; i < src.Length; i++)
            {
                var v = src[i];
                var moved = Vector3.Transform(v - rest, rot) + rest + offset;
                var d = v + (moved - v) * gearW[i];
                deformed[i] = new Vector3(d.X * sxz, d.Y * sy, SquashCentreZ + (d.Z - SquashCentreZ) * sxz);
            }
            batch.AddDeformed(gear, deformed, world, body, 0.85f);
            DeformedThisFrame++;
        }
        else batch.Add(gear, world, body, 0.85f);

        int symbol = mat?.symbol ?? -1;
        if (symbol < 0) return;
        // The symbol rides on the top and stays upright on screen so it reads the same on every slot.
        var spot = Vector3.Transform(SymbolSpot - new Vector3(0, GearHeight, 0), rot) + new Vector3(0, GearHeight, 0) + offset;
        var p = Vector3.Transform(spot, world);
        float scale = new Vector3(world.M11, world.M12, world.M13).Length();
        float s = 0.1f * scale;
        var m = Matrix4x4.CreateScale(s, s, s) * Matrix4x4.CreateTranslation(p);
        batch.Add(symbolMeshes[symbol % Symbols.Count], m, Gfx.ToRl(Gfx.SymbolColour(colour)), 0.3f);
    }

    const float SquashCentreZ = -0.07f;
    // The white flash of the plate being drawn, which its gears share.
    float flash;

    sealed class Spring { public Vector3 LastPos, LastVel, Offset, Vel; public double Seen; public bool Started; }
    readonly Dictionary<SkinnedMeshRenderer, Spring> springs = new();
    readonly List<SkinnedMeshRenderer> springScratch = new();
    float frameDt;
    double frameNow;

    /// <summary>A damped spring per gear, kicked by changes of the gear's speed; returns the lean of its top, in world units.</summary>
    Vector3 Jiggle(SkinnedMeshRenderer skin, Vector3 pos)
    {
        if (!springs.TryGetValue(skin, out var s)) { s = new Spring(); springs[skin] = s; }
        s.Seen = frameNow;
        if (frameDt <= 0) return s.Offset;
        if (!s.Started) { s.Started = true; s.LastPos = pos; return Vector3.Zero; }
        var vel = (pos - s.LastPos) / frameDt;
        var dv = vel - s.LastVel;
        s.LastPos = pos; s.LastVel = vel;
        // Only sideways starts and stops: rising and falling read as a squash through the lean.
        dv.Y = 0;
        float kick = dv.Length();
        if (kick > 60f) dv *= 60f / kick;
        s.Vel -= dv * 0.045f;
        const float k = 220f, c = 7.5f;
        s.Vel += (-k * s.Offset - c * s.Vel) * frameDt;
        s.Offset += s.Vel * frameDt;
        float len = s.Offset.Length();
        if (len > 0.11f) { s.Offset *= 0.11f / len; s.Vel *= 0.5f; }
        if (len < 0.0005f && s.Vel.LengthSquared() < 1e-4f) { s.Offset = Vector3.Zero; s.Vel = Vector3.Zero; }
        return s.Offset;
    }

    void TrackTrail(TrailEffect tr, Vector3 pos, double now)
    {
        if (!trails.TryGetValue(tr, out var trail)) { trail = new Trail(); trails[tr] = trail; }
        trail.Seen = true;
        bool active = tr.gameObject.activeInHierarchy && tr.enabled;
        if (tr.material != null) trail.Colour = tr.material.color;
        else
        {
            var box = tr.transform.parent?.gameObject.GetComponent<GearBox>();
            if (box != null && box.currentGears.Count > 0 && box.currentGears[0] && box.currentGears[0].mesh?.material != null)
                trail.Colour = box.currentGears[0].mesh.material.color;
        }
        if (!active) return;
        if (trail.Count > 0 && Vector3.DistanceSquared(trail.Points[trail.Count - 1], pos) < 0.0004f) { trail.Times[trail.Count - 1] = now; return; }
        if (trail.Count == trail.Points.Length)
        {
            Array.Copy(trail.Points, 1, trail.Points, 0, trail.Count - 1);
            Array.Copy(trail.Times, 1, trail.Times, 0, trail.Count - 1);
            trail.Count--;
        }
        trail.Points[trail.Count] = pos; trail.Times[trail.Count] = now; trail.Count++;
    }

    void DrawTrails(double now)
    {
        foreach (var kv in trails)
        {
            var tr = kv.Key; var trail = kv.Value;
            if (trail.Count < 2) continue;
            float life = Math.Max(0.35f, tr ? tr.time : 0.25f);
            var col = Gfx.Mix(trail.Colour, PColor.White, 0.35f);
            Rlgl.SetTexture(gfx.Glow.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < trail.Count - 1; i++)
            {
                float a0 = 1f - (float)(now - trail.Times[i]) / life, a1 = 1f - (float)(now - trail.Times[i + 1]) / life;
                if (a1 <= 0) continue;
                a0 = Math.Clamp(a0, 0, 1); a1 = Math.Clamp(a1, 0, 1);
                var p0 = trail.Points[i]; var p1 = trail.Points[i + 1];
                var dir = p1 - p0;
                var side = Vector3.Cross(dir, camForward);
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side);
                float w0 = 0.6f * MathF.Sqrt(a0), w1 = 0.6f * MathF.Sqrt(a1);
                Quad(p0 - side * w0, p0 + side * w0, p1 + side * w1, p1 - side * w1, col, a0 * 0.7f, a1 * 0.7f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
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

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, PColor col, float alpha0, float alpha1)
    {
        var c0 = Gfx.ToRl(col, alpha0); var c1 = Gfx.ToRl(col, alpha1);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0.5f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(1, 0.5f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 0.5f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(0, 0.5f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    public void Dispose()
    {
        batch.Dispose();
        Raylib.UnloadMesh(plane);
        if (tableSize != default) Raylib.UnloadMesh(tableMesh);
    }
}
