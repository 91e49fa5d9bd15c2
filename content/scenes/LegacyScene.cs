/*
 * Sets up the older board scene in two stages. Install registers the level texts and the scene's
 * builder with the engine. Build then creates the camera, the level's labels, the truck and the
 * grinder, and hands level, truck and grinder to a LegacyBoardView. That view's Start reads the
 * level's JSON, fills the empty board, lines up the furniture and starts the Load coroutine, which
 * throws the pieces and then stops the grinder. The view takes its part builder, materials and
 * truck position from LegacyScene, so a change there can move or recolour what the view places.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GearSort.Legacy;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

/// <summary>
/// The older board type: its level texts, and a scene that loads the current level's description and
/// shows a truck being loaded, a grinder and a turner at work.
/// </summary>
public static class LegacyScene
{
    public const string Name = "Legacy";

    /// <summary>Where the level texts lie next to the built program.</summary>
    public static string LevelsDirectory => Path.Combine(AppContext.BaseDirectory, "content", "legacy", "Levels");

    /// <summary>
    /// A null directory means LevelsDirectory. The scene is registered even when no level text was
    /// found.
    /// </summary>
    public static void Install(Engine engine, string levelsDirectory = null)
    {
        RegisterLevels(engine, levelsDirectory ?? LevelsDirectory);
        engine.Scenes.Register(Name, Build);
    }

    /// <summary>Each "Level N.json" becomes the text "Levels/Level N", read when a level asks for it.</summary>
    public static int RegisterLevels(Engine engine, string directory)
    {
        // A missing folder counts as zero levels; without this test EnumerateFiles would throw on
        // it.
        if (!Directory.Exists(directory)) return 0;
        int n = 0;
        foreach (var path in Directory.EnumerateFiles(directory, "Level *.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(path);
            // NumberStyles.None lets digits alone through: "Level 12.json" gives 12, while "Level
            // 3b.json" and "Level -3.json" are skipped. Leading zeros pass, so "Level 03.json"
            // also stands for level 3. Slicing off the prefix relies on the search pattern having
            // matched it.
            if (!int.TryParse(stem.AsSpan("Level ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            var file = path;
            // The lambda keeps the path, not the text, so an oversized or vanished file raises its
            // error when the text is asked for and not while the folder is scanned.
            engine.Resources.AddText(Level.ResourceName(number), () => ReadLevelText(file));
            n++;
        }
        return n;
    }

    /// <summary>A level's text, read as a content file is: a regular file only, at most as large as one.</summary>
    static string ReadLevelText(string path)
    {
        // The three outcomes named here end in exceptions; past the switch, bytes is taken to hold
        // the file's content.
        switch (BoundedFile.Read(path, ContentLoader.MaxFileBytes, out var bytes, out var what))
        {
            case BoundedFile.Outcome.NotRegular: throw new IOException($"{what}, not a regular file");
            case BoundedFile.Outcome.TooLarge: throw new IOException($"{what}, too large for a content file");
            case BoundedFile.Outcome.NotFound: throw new FileNotFoundException("not found", path);
        }
        // GetString keeps a byte order mark as the character U+FEFF, which a JSON parser rejects,
        // so it is trimmed off. Invalid UTF-8 does not throw with this encoding but turns into
        // replacement characters.
        return new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>
    /// Degrees below the horizontal. BuildCamera negates it, because a negative turn about x swings
    /// the -z view direction downwards.
    /// </summary>
    public const float CameraPitch = 52f;
    public const float CameraDistance = 30f;
    public static readonly Vector3 Look = new(0f, 0f, 0.4f);
    /// <summary>
    /// Also the origin of the waiting row in LegacyBoardView.LineUpFurniture, so moving the truck
    /// takes the furniture along. The camera looks towards -z, which puts the truck at the lower
    /// end of the picture and the grinder, at z -4.3, at the upper end.
    /// </summary>
    public static readonly Vector3 TruckPosition = new(0.7f, 0f, 5.2f);
    public static readonly Vector3 GrinderPosition = new(0f, 0.6f, -4.3f);

    static readonly Color Ink = new(0.25f, 0.22f, 0.3f);
    static readonly Material Ground = new("legacy ground", new Color(0.86f, 0.8f, 0.72f));
    static readonly Material Tile = new("legacy tile", new Color(0.95f, 0.91f, 0.85f));
    static readonly Material Stone = new("legacy block", new Color(0.55f, 0.53f, 0.58f));
    static readonly Material Gold = new("legacy key", new Color(0.96f, 0.76f, 0.2f));
    static readonly Material Iron = new("legacy lock", new Color(0.36f, 0.42f, 0.55f));
    static readonly Material Steel = new("legacy steel", new Color(0.7f, 0.72f, 0.76f));
    static readonly Material Rust = new("legacy gear", new Color(0.8f, 0.45f, 0.25f));
    static readonly Material Paint = new("legacy truck", new Color(0.2f, 0.55f, 0.75f));
    static readonly Material Cab = new("legacy cab", new Color(0.93f, 0.4f, 0.3f));
    static readonly Material Tyre = new("legacy tyre", new Color(0.2f, 0.2f, 0.22f));
    static readonly Material Glass = new("legacy glass", new Color(0.75f, 0.88f, 0.95f));
    static readonly Material Trigger = new("legacy trigger", new Color(0.9f, 0.3f, 0.3f));

    public static void Build()
    {
        BuildCamera();
        var level = BuildLevel();
        var truck = BuildTruck();
        var grinder = BuildGrinder();
        // The view's fields are filled after AddComponent, so this relies on Start running later:
        // Start returns at once while level is null, and no board or furniture would appear.
        var view = new GameObject("LegacyBoard").AddComponent<LegacyBoardView>();
        view.truck = truck;
        view.grinder = grinder;
        view.level = level;
        view.gameObject.AddComponent<FullscreenKey>();
    }

    static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 7.6f;
        cam.backgroundColor = new Color(0.93f, 0.95f, 0.97f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -CameraPitch * MathUtil.Deg2Rad);
        go.transform.rotation = rot;
        // Steps back from Look against the view direction. At 52 degrees that direction is about
        // (0, -0.79, -0.62), so 30 units back puts the camera near (0, 23.6, 18.9) with Look in
        // the centre of the view.
        go.transform.position = Look - Vector3.Transform(-Vector3.UnitZ, rot) * CameraDistance;
    }

    static Level BuildLevel()
    {
        var canvasGo = new GameObject("Canvas");
        // The older board keeps its band over the board in every window.
        canvasGo.AddComponent<Canvas>().noWideLayout = true;
        canvasGo.AddComponent<RectTransform>().size = Design.Size;
        var top = GameScene.Anchored("TopBand", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0, -58));

        var go = new GameObject("Level");
        var level = go.AddComponent<Level>();
        // The level's number and the moves' pill widen with the text size, for the longer languages at 150 %.
        float grow = Math.Clamp((CurrentGame.TextSize - 100) / 50f, 0f, 1f);
        // grow runs from 0 at text size 100 to 1 at 150 and is clamped outside that. At 125 it is
        // 0.5, so this label is 272 wide and the moves' pill 206.
        level.levelNoText = GameScene.Label("LevelText", top, Vector2.Zero, new Vector2(260 + 24 * grow, 60), "Level", 40, Ink);
        level.levelNoText.outline = false;
        // The name label is not kept in a field: LegacyBoardView.Start finds it by the object name
        // "NameText", so the two strings must stay equal.
        var name = GameScene.Label("NameText", top, new Vector2(0, -46), new Vector2(300, 36), "", 24, Ink);
        name.outline = false;

        var moves = GameScene.Anchored("MovesPill", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0, -150));
        var pill = GameScene.Picture("MovesBack", moves, Vector2.Zero, new Vector2(170 + 72 * grow, 54), new Sprite(Sprites.Pill), new Color(1f, 1f, 1f, 0.9f));
        // Half the pill's height of 54, which makes its ends half circles; change the two
        // together.
        pill.cornerRadius = 27;
        pill.raycastTarget = false;
        level.moveCountText = GameScene.Label("MoveCountText", moves, new Vector2(0, 2), new Vector2(160 + 72 * grow, 46), "", 30, Ink);
        level.moveCountText.outline = false;

        var restart = GameScene.Picture("RestartButton", top, new Vector2(205, 0), new Vector2(60, 60), new Sprite(Sprites.Restart), Color.White);
        restart.gameObject.AddComponent<Button>().onClick = level.OnRestartClick;

        var ground = new GameObject("Ground");
        // With a height of 0.2 the ground's top lies at y -0.25, below the underside of the
        // board's cells at -0.1, so the two surfaces do not coincide.
        ground.transform.position = new Vector3(0f, -0.35f, 0f);
        ground.transform.localScale = new Vector3(16f, 0.2f, 32f);
        Mesh(ground, Meshes.Cube, Ground);
        // Left empty here; LegacyBoardView.BuildBoard parents the cells and pieces to it and
        // places them in its local space.
        level.board = new GameObject("Board").transform;
        level.peopleRoot = new GameObject("People").transform;
        return level;
    }

    static Truck BuildTruck()
    {
        var go = new GameObject("Truck");
        go.transform.position = TruckPosition;
        var truck = go.AddComponent<Truck>();
        // The load space above the bed, clear of the bed even while it shakes: a thrown object touches it as it lands.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Spans y 0.85 to 1.55, while the bed's top is at 0.7, which leaves 0.15 for the shaking.
        // The depth of 1.4 just fills the room between the side walls' inner faces at z -0.7 and
        // 0.7.
        trigger.center = new Vector3(-0.45f, 1.2f, 0f);
        trigger.size = new Vector3(2f, 0.7f, 1.4f);

        var body = new GameObject("Body", go.transform);
        truck.truckBody = body.transform;
        var bed = Part("Bed", body.transform, new Vector3(-0.45f, 0.55f, 0f), new Vector3(2.3f, 0.3f, 1.6f), Meshes.Cube, Paint);
        // Part adds a renderer and no collider, so the bed is the one piece of the body that is
        // solid to physics; the walls are there for the eye.
        bed.AddComponent<BoxCollider>();
        Part("WallBack", body.transform, new Vector3(-1.55f, 0.95f, 0f), new Vector3(0.1f, 0.5f, 1.6f), Meshes.Cube, Paint);
        Part("WallLeft", body.transform, new Vector3(-0.45f, 0.95f, -0.75f), new Vector3(2.3f, 0.5f, 0.1f), Meshes.Cube, Paint);
        Part("WallRight", body.transform, new Vector3(-0.45f, 0.95f, 0.75f), new Vector3(2.3f, 0.5f, 0.1f), Meshes.Cube, Paint);
        Part("Cab", body.transform, new Vector3(1.3f, 0.95f, 0f), new Vector3(1.1f, 1.1f, 1.5f), Meshes.Cube, Cab);
        // The cab's front face is at x 1.85 and the pane reaches 1.88, so the glass stands
        // slightly proud and does not share a plane with the cab.
        Part("Window", body.transform, new Vector3(1.86f, 1.15f, 0f), new Vector3(0.04f, 0.45f, 1.2f), Meshes.Cube, Glass);
        foreach (var (x, z) in new[] { (-1.1f, -0.8f), (-1.1f, 0.8f), (1.3f, -0.8f), (1.3f, 0.8f) })
        {
            var wheel = Part("Wheel", body.transform, new Vector3(x, 0.3f, z), new Vector3(0.6f, 0.2f, 0.6f), Meshes.Cylinder, Tyre);
            // The cylinder's axis is y, so a quarter turn about x lays it across the truck, along
            // z.
            wheel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        var throwPoint = new GameObject("ThrowPoint", body.transform);
        // A starting place above the middle of the bed; LegacyBoardView.Load moves the point
        // before each throw. As a child of Body it follows the body's movement.
        throwPoint.transform.localPosition = new Vector3(-0.45f, 2.4f, 0f);
        truck.throwPoint = throwPoint.transform;
        return truck;
    }

    static Grinder BuildGrinder()
    {
        var go = new GameObject("Grinder");
        go.transform.position = GrinderPosition;
        var grinder = go.AddComponent<Grinder>();
        grinder.speed = 1.6f;

        // The rail lies along x: a cylinder of length 5 turned a quarter about the depth axis.
        var shaft = Part("Shaft", go.transform, Vector3.Zero, new Vector3(0.18f, 5f, 0.18f), Meshes.Cylinder, Steel);
        shaft.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        grinder.shaft = shaft.transform;

        var blade = new GameObject("Blade", go.transform);
        // Block, tooth and sparks hang under this one transform, so moving it carries them
        // together along the shaft.
        grinder.movable = blade.transform;
        Part("Block", blade.transform, Vector3.Zero, new Vector3(0.7f, 0.5f, 0.5f), Meshes.Cube, Cab);
        // The half turn about x stands the cone on its head below the block. Its upper end at y
        // -0.2 reaches 0.05 into the block, whose underside is at -0.25, so no gap shows.
        Part("Tooth", blade.transform, new Vector3(0f, -0.4f, 0f), new Vector3(0.35f, 0.4f, 0.35f), Meshes.Cone, Steel)
            .transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var sparks = new GameObject("Sparks", blade.transform);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.kind = ParticleKinds.Sparks;
        effect.material = Gold;
        sparks.AddComponent<PlayWhenShown>();
        // The sparks begin hidden, with kind and material already set, so activating the object is
        // enough for PlayWhenShown to find an effect ready to play.
        sparks.SetActive(false);
        grinder.particle = sparks;

        foreach (var x in new[] { -2.9f, 2.9f })
            grinder.gears.Add(Gear(go.transform, new Vector3(x, 0f, 0f)));
        return grinder;
    }

    // A toothed wheel that faces the camera and turns about its own x axis.
    static Transform Gear(Transform parent, Vector3 at)
    {
        var gear = new GameObject("Gear", parent);
        gear.transform.localPosition = at;
        // Turns the gear's local x axis to the parent's +z, the side the camera is on. Disc and
        // teeth are built around local x, so spinning the gear means turning it about that axis.
        gear.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var disc = Part("Disc", gear.transform, Vector3.Zero, new Vector3(0.9f, 0.2f, 0.9f), Meshes.Cylinder, Rust);
        disc.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Eight teeth, 45 degrees apart, on a circle of radius 0.5 in the local yz plane. For
            // i = 2 the angle is 90 degrees and the tooth sits at (0, 0.5, 0).
            var tooth = Part("Tooth", gear.transform, new Vector3(0f, MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f), new Vector3(0.2f, 0.22f, 0.22f), Meshes.Cube, Rust);
            // Turning by -a points the tooth's z axis outwards along (sin a, cos a), so its sides
            // stay square to the rim all the way round.
            tooth.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        }
        return gear.transform;
    }

    /// <summary>
    /// Position and scale are local to the parent, and a caller that needs physics must add the
    /// collider itself.
    /// </summary>
    internal static GameObject Part(string name, Transform parent, Vector3 localPos, Vector3 scale, MeshId mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = scale;
        Mesh(go, mesh, material);
        return go;
    }

    internal static MeshRenderer Mesh(GameObject go, MeshId mesh, Material material)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        return mr;
    }

    /// <summary>
    /// Text that is not a colour gives a light grey instead of an error. A new material is made per
    /// call, so the items do not share one.
    /// </summary>
    internal static Material Colour(string hex, string name)
    {
        if (!Color.TryParseHex(hex, out var c)) c = new Color(0.7f, 0.7f, 0.7f);
        return new Material(name, c);
    }

    /// <summary>
    /// LegacyBoardView picks from this by index: 0 cell, 1 block, 2 key, 3 lock, 4 trigger, so the
    /// order must hold. It must also stay below the materials it lists, because static fields are
    /// initialised from top to bottom.
    /// </summary>
    internal static readonly Material[] BoardMaterials = { Tile, Stone, Gold, Iron, Trigger };
}

/// <summary>Plays its particle effect each time its object is shown.</summary>
public sealed class PlayWhenShown : Component
{
    protected internal override void Start() => GetComponent<ParticleEffect>()?.Play();
}

/// <summary>
/// Lays out the loaded level's board (cells, blocks, the key, the lock, the grinder's trigger), lines up the
/// level's furniture and throws it onto the truck one piece at a time; once the truck is full the grinder stops.
/// </summary>
public sealed class LegacyBoardView : Component
{
    public Level level;
    public Truck truck;
    public Grinder grinder;
    /// <summary>
    /// Seconds between two throws, read again at each step, so a change takes effect while the
    /// loading runs.
    /// </summary>
    public float throwInterval = 1.5f;
    /// <summary>
    /// Filled in item order by LineUpFurniture and thrown in that order by Load.
    /// </summary>
    public readonly List<Transform> furniture = new();
    public readonly List<GameObject> boardObjects = new();

    /// <summary>
    /// Spots in the truck body's space, two rows of three along the bed; y is 0 because Load adds
    /// the height. Their order keeps neighbouring throws apart, and Load wraps round, so the
    /// seventh piece uses the first spot again.
    /// </summary>
    static readonly Vector3[] BedSpots =
    {
        new(-0.45f, 0f, 0.35f), new(-1.15f, 0f, -0.35f), new(0.25f, 0f, -0.35f),
        new(-0.45f, 0f, -0.35f), new(0.25f, 0f, 0.35f), new(-1.15f, 0f, 0.35f),
    };

    protected internal override void Start()
    {
        if (level == null) return;
        var json = level.json;
        var board = level.boardJson as JsonObject;
        // Without a whole number under "moves" the count is -1.
        level.MoveCount = Number(json?["moves"], -1);
        var name = GameObject.Find("NameText")?.GetComponent<Text>();
        if (name != null) name.text = (json?["name"] as JsonValue)?.TryGetValue<string>(out var s) == true ? s : "";
        // A level without a board object still gets its furniture thrown. LineUpFurniture comes
        // before Load starts because Load walks the list it fills.
        if (board != null) BuildBoard(board);
        LineUpFurniture();
        StartCoroutine(Load());
    }

    static int Number(JsonNode node, int fallback) =>
        node is JsonValue v && v.TryGetValue<int>(out var n) ? n : fallback;

    void BuildBoard(JsonObject board)
    {
        var rows = board["rows"] as JsonArray;
        if (rows == null) return;
        int h = rows.Count;
        // The longest row sets the width for centring, so shorter rows begin at the same left
        // edge. A row that is not a string counts as empty but still takes up its line.
        int w = rows.Max(r => (r as JsonValue)?.TryGetValue<string>(out var s) == true ? s.Length : 0);
        var root = level.board;
        for (int y = 0; y < h; y++)
        {
            var row = (rows[y] as JsonValue)?.TryGetValue<string>(out var s) == true ? s : "";
            for (int x = 0; x < row.Length; x++)
            {
                char c = row[x];
                // Underscore and space leave a hole. Other characters get a floor cell first, and
                // one that the switch does not know stays a bare cell.
                if (c == '_' || c == ' ') continue;
                // Centres the grid on x and moves it 0.6 towards the grinder. In a 5 by 5 board
                // the cell at x 0, y 0 lands at (-2, 0, -2.6) and the one at x 4, y 4 at (2, 0,
                // 1.4); the first row is the farthest from the camera.
                var at = new Vector3(x - (w - 1) / 2f, 0f, y - (h - 1) / 2f - 0.6f);
                var cell = LegacyScene.Part($"Cell {x},{y}", root, at, new Vector3(0.94f, 0.2f, 0.94f), Meshes.Cube, LegacyScene.BoardMaterials[0]);
                cell.layer = LayerMask.NameToLayer("Cell");
                cell.AddComponent<Cell>();
                boardObjects.Add(cell);
                // The cell is 0.2 high and centred on at, so its upper face is 0.1 higher. Pieces
                // add their own lift: a block of height 0.7 adds 0.35 and rests on the cell, while
                // the key's 0.55 leaves it hovering.
                var top = at + new Vector3(0f, 0.1f, 0f);
                switch (c)
                {
                    case '#':
                        var block = LegacyScene.Part("Block", root, top + new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.7f, 0.8f), Meshes.Cube, LegacyScene.BoardMaterials[1]);
                        block.AddComponent<Block>();
                        boardObjects.Add(block);
                        break;
                    case 'K':
                        var key = LegacyScene.Part("Key", root, top + new Vector3(0, 0.55f, 0), new Vector3(0.45f), Meshes.Cube, LegacyScene.BoardMaterials[2]);
                        key.AddComponent<GearSort.Legacy.Key>();
                        key.AddComponent<WillTurner>().isActivated = true;
                        boardObjects.Add(key);
                        break;
                    case 'L':
                        var lk = LegacyScene.Part("Lock", root, top + new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.3f, 0.6f), Meshes.Cylinder, LegacyScene.BoardMaterials[3]);
                        lk.layer = LayerMask.NameToLayer("Door");
                        lk.AddComponent<GearSort.Legacy.Lock>();
                        boardObjects.Add(lk);
                        break;
                    case 'G':
                        var pad = LegacyScene.Part("GrinderTrigger", root, top + new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.4f, 0.5f), Meshes.Cone, LegacyScene.BoardMaterials[4]);
                        pad.AddComponent<GrinderTrigger>();
                        pad.AddComponent<BoxCollider>().isTrigger = true;
                        boardObjects.Add(pad);
                        break;
                }
            }
        }
    }

    // The level's numbered items, in order, waiting beside the truck.
    void LineUpFurniture()
    {
        var root = new GameObject("Furniture").transform;
        for (int id = 1; ; id++)
        {
            // Counting stops at the first id that is missing or not an object, so with items 1, 2
            // and 4 the fourth is not reached.
            var item = level.GetItem(id) as JsonObject;
            if (item == null) break;
            var meshName = (item["mesh"] as JsonValue)?.TryGetValue<string>(out var m) == true ? m : Meshes.Name(Meshes.Cube);
            if (!Meshes.TryParse(meshName, out var mesh))
            {
                // One line for the designer; the item still comes, as a box.
                World.Errors?.WriteLine($"Levels/Level {level.LoadedFile}: item {id}: {Meshes.Unknown(meshName)}");
            }
            var hex = (item["color"] as JsonValue)?.TryGetValue<string>(out var h) == true ? h : "#999999";
            // Out-of-range sizes are pulled in, 5 to 1.2 and 0 to 0.2; a missing or non-numeric
            // size becomes 0.7.
            float size = (item["size"] as JsonValue)?.TryGetValue<float>(out var f) == true ? Math.Clamp(f, 0.2f, 1.2f) : 0.7f;
            int i = id - 1;
            // The row runs along z in steps of 0.55, with even ids 0.25 further right. At size
            // 0.7, item 1 waits at (-2.4, 0.35, 3.9) and item 2 at (-2.15, 0.35, 4.45), left of
            // the truck.
            var at = LegacyScene.TruckPosition + new Vector3(-3.1f + (i % 2) * 0.25f, size / 2f, -1.3f + i * 0.55f);
            var go = LegacyScene.Part("Item " + id, root, at, new Vector3(size * 0.8f), mesh, LegacyScene.Colour(hex, "legacy item " + id));
            furniture.Add(go.transform);
        }
    }

    /// <summary>
    /// Runs on time alone: 0.8 s, one throwInterval per piece, then 1 s. Four pieces at 1.5 s stop
    /// the grinder after about 7.8 s, and an empty list after about 1.8 s.
    /// </summary>
    System.Collections.IEnumerator Load()
    {
        yield return new WaitForSeconds(0.8f);
        for (int i = 0; i < furniture.Count; i++)
        {
            var piece = furniture[i];
            // A piece that is gone is passed over but its interval is still waited, which keeps
            // the rhythm of the others.
            if (piece != null && truck != null)
            {
                // Spread the load over the bed rather than piling it up in one spot. What gravity has taken
                // over stays where it is when the throw point moves on.
                foreach (var thrown in furniture.Take(i))
                    if (thrown != null && thrown.parent == truck.throwPoint && thrown.gameObject.GetComponent<Rigidbody>() != null)
                        thrown.SetParent(truck.truckBody, true);
                // Set before the throw, 2.4 above the chosen spot: for i = 1 that is (-1.15, 2.4,
                // -0.35). A piece still parented to the throw point without a Rigidbody moves
                // along with it.
                truck.throwPoint.localPosition = BedSpots[i % BedSpots.Length] + new Vector3(0f, 2.4f, 0f);
                truck.ThrowFurniture(piece);
            }
            yield return new WaitForSeconds(throwInterval);
        }
        yield return new WaitForSeconds(1f);
        if (grinder != null) grinder.Stop();
    }
}
