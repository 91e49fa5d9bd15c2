using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

/// <summary>The templates the scene clones: the board's cells, the plates and the gears on them.</summary>
public sealed record SceneTemplates(Prefab<GridNode> Cell, Prefab<GearBox> Plate, Prefab<Gear> Gear, Prefab Stone);

/// <summary>
/// The camera and where things fall under it: screen heights (design units from the centre, y up) of the board's
/// middle and of the interface band's edge, the world point where the tray serves its plate and the one to the
/// side where new plates appear.
/// </summary>
public sealed record SceneView(Camera Camera, float BoardMiddleY, float InterfaceLineY, Vector3 ServePoint, Vector3 SpawnPoint,
    float PlacementRayY);

/// <summary>The game screen's interface layer and the container of its heads-up display.</summary>
public sealed record SceneCanvas(Canvas Canvas, Transform Hud);

/// <summary>Builds the game scene from the content: camera, board, controllers, templates and interface.</summary>
public static partial class GameScene
{
    public const string Name = "Game";
    /// <summary>Size of one cell in world units.</summary>
    public const float CellSize = 1.3f;
    public const float CameraPitch = 55f;
    public const float CameraDistance = 30f;

    public static readonly Material PlateMaterial = new("plate", new Color(0.97f, 0.95f, 0.92f));
    public static readonly Material TileMaterial = new("tile", new Color(0.93f, 0.88f, 0.82f));
    /// <summary>A stone cell: a cool grey block, darker than any tile, that no colour of the table is mistaken for.</summary>
    public static readonly Material StoneMaterial = new("stone", new Color(0.55f, 0.55f, 0.58f));
    /// <summary>The rounded table the cells stand on.</summary>
    public static readonly Material TableMaterial = new("table", new Color(0.886f, 0.769f, 0.667f));
    /// <summary>Text straight on the background.</summary>
    public static readonly Color BandInk = new(0.25f, 0.2f, 0.29f);

    /// <summary>Registers the game's scenes and named templates with the world.</summary>
    public static void Install(Engine engine, GameContent content)
    {
        engine.Scenes.Register(Name, () => Build(engine, content));
        using (engine.Enter()) JourneyContent.Current = content.Journey ?? JourneyContent.Empty;
        InstallScreenResources(engine);
        InstallControlsPage(engine);
        InstallFlowResources(engine);
        LegacyScene.Install(engine);
    }

    /// <summary>
    /// Builds the scene step by step, each subsystem in its own file, each step handed what the earlier ones made.
    /// The objects come in this order every time, and it is the order their components run in.
    /// </summary>
    public static void Build(Engine engine, GameContent content)
    {
        var theme = SceneTheme(engine);
        var templates = BuildTemplates(content.Config, theme);
        var view = BuildCamera(content, theme);
        var canvas = BuildCanvas();
        var gm = BuildGameManager(content, templates, canvas);
        BuildServices(gm);
        BuildGoals(canvas);
        BuildFeedback(canvas, gm);
        var table = BuildTray(content, view, templates, gm);
        BuildInput(content, view, canvas, gm, table);
        BuildScreens(canvas, gm);
        BuildPlayAids(canvas, gm);
        BuildFlow(content, view, canvas, gm);
        BuildFraming(content, canvas, gm, table, theme);
    }

    /// <summary>The room of the level about to be played: its chapter's theme.</summary>
    static Theme SceneTheme(Engine engine)
    {
        var journey = JourneyContent.Current;
        // The daily level takes a chapter's room by its date, so the days change room too.
        var theme = journey.Chapters.Count == 0 ? Theme.Default
            : DailyLevel.Playing is { } day ? journey.ChapterAt(day.DayNumber % journey.Chapters.Count).Theme
            : journey.ThemeFor(GameManager.selectedIndex);
        engine.Audio.Music = theme.Music;
        return theme;
    }

    static Vector3 BoardCenter(GameContent c)
    {
        var board = Board(c);
        return new((board.X - 1) / 2f * CellSize, c.Config.globalYLevel * CellSize, (board.Y - 1) / 2f * CellSize);
    }

    /// <summary>The board of the level this scene will play: its own, or the content's.</summary>
    public static Vector2 Board(GameContent c)
    {
        if (c.Levels == null || c.Levels.Count == 0) return c.GridLevels;
        return DailyLevel.ForScene(c.Levels, GameManager.GeneratorFor(c.Generator)).Grid is { } g ? new Vector2(g.x, g.y) : c.GridLevels;
    }

    static SceneView BuildCamera(GameContent content, Theme theme)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = theme.BackdropTop;
        cam.backgroundBottom = theme.BackdropBottom;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -CameraPitch * MathUtil.Deg2Rad);

        // The board between the interface at the top and the tray at the bottom, for the window as it is now;
        // the framing keeps it so when the window changes.
        var w = Math.Max(1, cam.World.ScreenWidth); var h = Math.Max(1, cam.World.ScreenHeight);
        float scale = Canvas.ScaleFor(w, h);
        var f = FrameFor(content, new Vector2(w / scale, h / scale));
        cam.orthographicSize = f.OrthographicSize;
        go.transform.position = f.CameraPosition;
        return new SceneView(cam, f.BoardMiddleY, f.InterfaceLineY, f.ServePoint, f.SpawnPoint, f.PlacementRayY);
    }

    /// <summary>Design units of the screen per world unit under the camera.</summary>
    static float PixelsPerUnit(Camera cam) => Design.Height / (2f * cam.orthographicSize);

    static SceneCanvas BuildCanvas()
    {
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<RectTransform>().size = Design.Size;
        var hud = new GameObject("Hud", go.transform);
        return new SceneCanvas(canvas, hud.transform);
    }

    /// <summary>An interface element under parent at a design-unit position, with a size.</summary>
    public static GameObject UI(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(pos, 0f);
        go.AddComponent<RectTransform>().size = size;
        return go;
    }

    public static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, float fontSize, Color color)
    {
        var go = UI(name, parent, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color;
        return t;
    }

    public static Image Picture(string name, Transform parent, Vector2 pos, Vector2 size, Sprite sprite, Color color)
    {
        var go = UI(name, parent, pos, size);
        var i = go.AddComponent<Image>();
        i.sprite = sprite; i.color = color;
        return i;
    }

    /// <summary>A container pinned to a point of the screen (anchor 0..1 on each axis).</summary>
    public static Transform Anchored(string name, Transform parent, Vector2 anchor, Vector2 offset)
    {
        var go = new GameObject(name, parent);
        var a = go.AddComponent<UIAnchor>();
        a.anchor = anchor; a.offset = offset;
        return go.transform;
    }

    static GameManager BuildGameManager(GameContent content, SceneTemplates templates, SceneCanvas canvas)
    {
        var gridParent = new GameObject("Grid");
        gridParent.transform.localScale = new Vector3(CellSize);

        var go = new GameObject("GameManager");
        var gm = go.AddComponent<GameManager>();
        go.transform.position = new Vector3(BoardCenter(content).X, 0.3f, -3f * CellSize);
        gm.config = content.Config;
        gm.LevelConfigurations = content.Levels;
        gm.levelGenerator = content.Generator;
        gm.gridLevels = Board(content);
        gm.stonePrefab = templates.Stone;
        gm.gridParent = gridParent.transform;
        gm.gridNodePrefab = templates.Cell;
        gm.GearBoxPrefab = templates.Plate;
        gm.Canvas = canvas.Canvas.GetComponent<RectTransform>();

        // Dark ink straight on the pale background: no outline needed for the contrast.
        var top = Anchored("TopBand", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(0, -58));
        // Between the level-list control and the money, with room for a three-figure level at the largest text size.
        gm.levelNoText = Label("LevelText", top, Vector2.Zero, new Vector2(200, 60), Texts.Get("hud.level"), 30, BandInk);
        gm.levelNoText.outline = false;
        gm.moneyText = Label("MoneyText", top, new Vector2(190, 0), new Vector2(110, 50), "0", 27, BandInk);
        gm.moneyText.alignment = TextAlign.Right;
        gm.moneyText.outline = false;
        var moves = Anchored("MovesPill", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(0, -246));
        var pill = Picture("MovesBack", moves, Vector2.Zero, new Vector2(136, 70), new Sprite(Sprites.Pill), new Color(1f, 1f, 1f, 0.92f));
        pill.cornerRadius = 35;
        pill.raycastTarget = false;
        // What the number counts, small above it.
        var caption = Label("MovesCaption", moves, new Vector2(0, 19), new Vector2(120, 26), Texts.Get("hud.moves"), 17, new Color(0.42f, 0.38f, 0.46f));
        caption.outline = false;
        gm.MoveCountText = Label("MoveCountText", moves, new Vector2(0, -8), new Vector2(120, 48), "0", 32, BandInk);
        gm.MoveCountText.outline = false;
        gm.infinityIcon = Picture("InfinityIcon", moves, new Vector2(0, -7), new Vector2(54, 30), new Sprite(Sprites.Infinity), BandInk);
        gm.infinityIcon.enabled = false;
        gm.infinityIcon.raycastTarget = false;

        gm.clipHolder = go.AddComponent<ClipHolder>();
        return gm;
    }

    static SceneTemplates BuildTemplates(GlobalConfig config, Theme theme)
    {
        // The scene's own tile: a theme tints it, and the shared one stays as it was.
        var tileMaterial = theme.Board.Equals(TileMaterial.color) ? TileMaterial : new Material("tile", theme.Board);
        var cell = new Prefab<GridNode>("GridNode", go =>
        {
            go.tag = "TableGrid";
            go.layer = LayerMask.NameToLayer("GridLayer");
            var node = go.AddComponent<GridNode>();
            var col = go.AddComponent<BoxCollider>();
            col.size = new Vector3(1f, 0.2f, 1f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Meshes.Tile;
            mr.material = tileMaterial;
            node.MeshRenderer = mr;
            var hl = new GameObject("Highlight", go.transform);
            hl.transform.localPosition = new Vector3(0f, 0.11f, 0f);
            var sr = hl.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(Sprites.Highlight);
            sr.color = new Color(1f, 1f, 1f, 0.8f);
            sr.enabled = false;
            node.highlight = sr;
        });

        var gearTemplate = new Prefab<Gear>("Gear", go =>
        {
            var gear = go.AddComponent<Gear>();
            var mesh = go.AddComponent<SkinnedMeshRenderer>();
            mesh.mesh = Meshes.Gear;
            var stable = new GameObject("StableBone", go.transform);
            var move = new GameObject("MoveBone", go.transform);
            move.transform.localPosition = new Vector3(0f, 0.18f, 0f);
            mesh.stableBone = stable.transform;
            mesh.moveBone = move.transform;
            gear.mesh = mesh;
            var w = go.AddComponent<JellyWiggler>();
            w.StableBone = stable.transform;
            w.MoveBone = move.transform;
            w.EndCurve = EndCurve;
            w.WiggleCurve = WiggleCurve;
            gear.Wiggler = w;
        });

        var plate = new Prefab<GearBox>("GearBox", go =>
        {
            var box = go.AddComponent<GearBox>();
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Meshes.Plate;
            mr.material = PlateMaterial;
            box.gearPrefab = gearTemplate;
            for (int i = 0; i < GearBox.Capacity; i++)
            {
                var slot = new GameObject($"Slot {i}", go.transform);
                float a = i * 60f * MathUtil.Deg2Rad;
                // Six pieces round the centre, like slices of a cake; slot 0 at the back, then clockwise seen from above.
                slot.transform.localPosition = new Vector3(MathF.Sin(a) * 0.2f, 0.06f, -MathF.Cos(a) * 0.2f);
                slot.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                box.gearTransform.Add(slot.AddComponent<GearNode>());
            }
            var trail = new GameObject("Trail", go.transform);
            trail.AddComponent<TrailEffect>();
            trail.SetActive(false);
            box.trail = trail;
            var sparks = new GameObject("Sparks", go.transform);
            box.Sparks = sparks.AddComponent<ParticleEffect>();
            box.Sparks.kind = ParticleKinds.Sparks;
        });
        // A stone: a squat block standing a little higher than a tile, so the cell reads as filled, not empty.
        var stone = new Prefab("Stone", go =>
        {
            var block = new GameObject("Block", go.transform);
            block.transform.localPosition = new Vector3(0f, 0.12f, 0f);
            block.transform.localScale = new Vector3(0.9f, 0.42f, 0.9f);
            var mr = block.AddComponent<MeshRenderer>();
            mr.mesh = Meshes.Tray;
            mr.material = StoneMaterial;
        });
        return new SceneTemplates(cell, plate, gearTemplate, stone);
    }

    /// <summary>The settle after a drop: overshoots a little, then rests.</summary>
    public static readonly AnimationCurve EndCurve = new(
        new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.45f, 1.15f, 0f, 0f), new Keyframe(0.75f, 0.95f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The wiggle: out and back to rest.</summary>
    public static readonly AnimationCurve WiggleCurve = new(
        new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.25f, 0.6f, 0f, 0f), new Keyframe(0.55f, -0.25f, 0f, 0f), new Keyframe(0.8f, 0.1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
}
