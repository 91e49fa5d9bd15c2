using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

/// <summary>
/// Where the board sits on a screen of a given shape: the camera's size and place, so that the board fits the
/// space between the interface at the top and the tray at the bottom, and the screen heights (design units from
/// the canvas centre, y up) that the placement input and the tray follow.
/// </summary>
public readonly record struct BoardFrame(
    float OrthographicSize, Vector3 CameraPosition, Vector3 ServePoint, Vector3 SpawnPoint,
    float UnitsPerWorld, float BoardMiddleY, float PlacementRayY, float InterfaceLineY, float TrayY)
{
    /// <summary>A wide window: the interface stands at the board's sides, the board and the tray take the height.</summary>
    public bool Wide { get; init; }
    /// <summary>Half the width of the board with its table, in design units: the band's panels start beyond it.</summary>
    public float BoardHalfWidth { get; init; }
    /// <summary>Design units from the window's top to where the board's space begins.</summary>
    public float TopClear { get; init; }

    /// <summary>In a wide window: design units kept clear over the board for the combo words.</summary>
    public const float WideTopReserve = 64f;
    /// <summary>In a wide window: the narrowest panel at each side of the board, in design units.</summary>
    public const float WideSidePanel = 350f;
    /// <summary>In a wide window the board may grow this much past its designed size on screen, no more.</summary>
    public const float WideGrowth = 1.7f;
    /// <summary>In a wide window: world units under the board for the tray's plate and the air round it.</summary>
    const float WideTrayWorld = 2.15f;
    /// <summary>In a wide window: design units under the tray's front edge.</summary>
    const float WideTrayFloor = 8f;

    /// <summary>Design units kept clear at the top for the band, the goals and the moves pill.</summary>
    public const float TopReserve = 282f;
    /// <summary>Design units kept at the bottom for the tray and its hint.</summary>
    public const float BottomReserve = 196f;
    /// <summary>Height of the tray's plate above the bottom edge, in design units.</summary>
    public const float TrayHeight = 104f;
    /// <summary>The board's scale on the designed screen; a board never grows past it, a large one shrinks.</summary>
    public const float DesignUnitsPerWorld = Design.Height / (2f * 7.3f);

    /// <summary>The frame for a grid of cols x rows on a canvas of the given design size.</summary>
    public static BoardFrame For(int cols, int rows, float cell, float groundY, float pitchDeg, float distance, Vector2 design, float topExtra = 0f)
    {
        bool wide = Design.IsWide(design.X, design.Y);
        float topReserve = (wide ? WideTopReserve : TopReserve) + topExtra;
        cols = Math.Max(1, cols); rows = Math.Max(1, rows);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDeg * MathUtil.Deg2Rad);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float sin = MathF.Sin(pitchDeg * MathUtil.Deg2Rad);
        var centre = new Vector3((cols - 1) / 2f * cell, groundY, (rows - 1) / 2f * cell);

        // The board on screen: its cells, the table's rim round them and a little air; plates stand up off the far row.
        float halfW = cols * cell / 2f + 0.45f;
        float halfH = (rows * cell + 0.45f) * sin / 2f + 0.35f;
        float k, bottomReserve, trayHeight;
        if (!wide)
        {
            float availH = MathF.Max(40f, design.Y - topReserve - BottomReserve);
            float availW = MathF.Max(40f, design.X - 16f);
            k = MathF.Min(DesignUnitsPerWorld, MathF.Min(availH / (2f * halfH), availW / (2f * halfW)));
            bottomReserve = BottomReserve;
            trayHeight = TrayHeight;
        }
        else
        {
            // The board and the tray's plate under it share the whole height; the panels keep their width.
            float availH = MathF.Max(40f, design.Y - topReserve - WideTrayFloor);
            float availW = MathF.Max(40f, design.X - 2f * WideSidePanel);
            float grown = DesignUnitsPerWorld * WideGrowth * Design.WideHeight / Design.Height;
            k = MathF.Min(grown, MathF.Min(availH / (2f * halfH + WideTrayWorld), availW / (2f * halfW)));
            bottomReserve = WideTrayFloor + WideTrayWorld * k;
            // The plate's centre: high enough that the tray's front edge, which reaches further down, stays in the window.
            trayHeight = WideTrayFloor + 1.15f * k;
        }

        // The board's centre in the middle of the space left for it.
        float middle = (bottomReserve - topReserve) / 2f;
        var look = centre - up * (middle / k);
        var position = look - forward * distance;
        float Screen(Vector3 w) => Vector3.Dot(w - look, up) * k;

        // The serve point slides along the ground until it stands at the tray's height.
        float trayY = -design.Y / 2f + trayHeight;
        var serve = new Vector3(centre.X, 0.3f, centre.Z);
        serve.Z += (Screen(serve) - trayY) / (-up.Z * k);
        var spawn = serve + new Vector3(design.X / (2f * k) + 1.5f, 0f, 0f);

        // With an even number of rows the board's middle falls between two rows, where the ray would meet nothing.
        float rowStep = cell * sin * k;
        float ray = rows % 2 != 0 ? middle : middle + rowStep / 2f;
        float line = Screen(new Vector3(0f, groundY, -0.6f * cell)) + 10f;
        return new BoardFrame(design.Y / (2f * k), position, serve, spawn, k, middle, ray, line, trayY)
        {
            Wide = wide, BoardHalfWidth = halfW * k, TopClear = topReserve,
        };
    }
}

/// <summary>
/// Keeps the camera, the tray and the placement input's reference heights fitted to the window's shape, every
/// frame, after the scene's controller has set its own camera size.
/// </summary>
public sealed class BoardFraming : Component, IBoardView
{
    public int columns, rows;
    public float cell = GameScene.CellSize, groundY, pitch = GameScene.CameraPitch, distance = GameScene.CameraDistance;
    public Canvas canvas;
    /// <summary>The band's groups, placed for the frame: over the board, or beside it in a wide window.</summary>
    public HudLayout hud;
    public Transform serve, spawn, tray;
    public RectTransform placementRay, interfaceLine;
    /// <summary>Design units kept clear under the top interface for more (the tutorial's captions).</summary>
    public float topExtra;
    Vector2 applied = new(-1, -1);

    public BoardFrame Current { get; private set; }

    // The board as the renderer draws it: the cells' extent, the table under them.
    public bool HasBoard
    {
        get
        {
            var gm = GameManager.Instance;
            return Alive(gm) && gm.gridNodes.Count > 0;
        }
    }
    public Vector3 CellsMin => new(0f, groundY, 0f);
    public Vector3 CellsMax => new((columns - 1) * cell, groundY, (rows - 1) * cell);
    public float CellSize => cell;
    /// <summary>A tile is 0.2 of a cell high, standing on the ground.</summary>
    public float TileTop => groundY + 0.1f * cell;
    /// <summary>The table of this scene's theme; the shared one when the theme keeps it.</summary>
    public Material tableMaterial = GameScene.TableMaterial;
    public Material TableMaterial => tableMaterial;

    protected internal override void Start() => Apply(force: true);
    protected internal override void Update() => Apply(force: false);

    public void Apply(bool force)
    {
        var cam = Camera.main;
        if (cam == null || canvas == null) return;
        var design = canvas.designSize;
        var f = BoardFrame.For(columns, rows, cell, groundY, pitch, distance, design, topExtra);
        Current = f;
        cam.orthographicSize = f.OrthographicSize;
        cam.transform.position = f.CameraPosition;
        // Every frame: the goal cards come after the build, and their number sizes the row.
        hud?.Apply(f, design);
        if (!force && design == applied) return;
        applied = design;
        if (serve != null) serve.position = f.ServePoint;
        if (spawn != null) spawn.position = f.SpawnPoint;
        if (tray != null) tray.position = new Vector3(f.ServePoint.X, f.ServePoint.Y - 0.35f, f.ServePoint.Z);
        if (placementRay != null) placementRay.transform.localPosition = new Vector3(0f, f.PlacementRayY, 0f);
        if (interfaceLine != null) interfaceLine.transform.localPosition = new Vector3(0f, f.InterfaceLineY, 0f);
    }
}

public static partial class GameScene
{
    /// <summary>Room under the top interface for the tutorial's captions, while level 1 runs it: two lines at the designed text size.</summary>
    public const float CaptionReserve = 72f;

    /// <summary>The captions' room at a text size: four lines at 150 %, where the longer languages need them with the keys named.</summary>
    public static float CaptionReserveFor(int textSize) => CaptionReserve + Math.Max(0, textSize - 100) * 1.75f;

    /// <summary>Room kept above the caption's panel for the keys named under the aids' controls.</summary>
    public const float CaptionGap = 18f;

    /// <summary>Design units from the window's top that the words over the board keep clear of: the band's, or in a wide window only a margin.</summary>
    public static float CeilingFromTop(Engine world, float margin)
    {
        var framing = world.Find<BoardFraming>();
        return framing != null && framing.Current.Wide ? margin : BoardFrame.TopReserve + margin;
    }

    static float TopExtra(GameContent c) =>
        FTUE.Runs(GameManager.selectedIndex, c.TutorialColumns?.Count ?? 0) ? CaptionGap + CaptionReserveFor(CurrentGame.TextSize) : 0f;

    static BoardFrame FrameFor(GameContent c, Vector2 design) =>
        BoardFrame.For((int)Board(c).X, (int)Board(c).Y, CellSize, c.Config.globalYLevel * CellSize, CameraPitch, CameraDistance,
            design, TopExtra(c));

    /// <summary>Last of the build: it runs after the controller each frame, so its camera is the one drawn.</summary>
    static void BuildFraming(GameContent content, SceneCanvas canvas, GameManager gm, GearTable table, Theme theme)
    {
        var go = new GameObject("BoardFraming");
        var f = go.AddComponent<BoardFraming>();
        if (!theme.Table.Equals(TableMaterial.color)) f.tableMaterial = new Material("table", theme.Table);
        f.columns = (int)Board(content).X;
        f.rows = (int)Board(content).Y;
        f.groundY = content.Config.globalYLevel * CellSize;
        f.topExtra = TopExtra(content);
        f.canvas = canvas.Canvas;
        f.serve = table?.ServePoint;
        f.spawn = table?.spawn;
        f.tray = GameObject.Find("Tray")?.transform;
        var player = f.World.Find<GearPlayer>();
        if (player != null) { f.placementRay = player.middleReferance; f.interfaceLine = player.UIReferance; }
        f.hud = go.AddComponent<HudLayout>();
        f.hud.Bind(gm, f.World.Find<GoalManager>(), gm.ftue);
        f.Apply(force: true);
    }
}
