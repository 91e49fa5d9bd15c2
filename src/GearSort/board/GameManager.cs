#nullable enable
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>The game scene's controller: level selection, the grid, the preset plates and the turn state.</summary>
public partial class GameManager : Component
{
    /// <summary>The fields every part of the game reaches through the class, one set per world.</summary>
    sealed class Shared
    {
        public GameManager? Instance;
        public bool GameFinished;
        public Action<double>? SearchTimed;
    }

    static Shared State => Engine.Shared<Shared>();

    /// <summary>The game scene's controller once it has woken; none in another scene or before.</summary>
    public static GameManager? Instance { get => State.Instance; set => State.Instance = value; }

    // Each of these registers itself here as it wakes; a scene may lack any of them.
    internal GoalManager? _goalManager;
    internal ComboManager? _comboManager;
    internal GearPlayer? _GearPlayer;
    public static bool GameFinished { get => State.GameFinished; set => State.GameFinished = value; }

    // Set by the scene's builder (GameScene) before the object wakes, as is every field below given `= null!`:
    // the cells, the plates and the turn cannot exist without them, and a builder that leaves one out is at fault.
    public GlobalConfig config = null!;
    // The band's texts and the sounds: a scene may go without them.
    public Text? moneyText;
    public Text? levelNoText;
    public ClipHolder? clipHolder;

    // Gear Sort
    public int maxMovesInOneCalculation;
    public List<GridNode> gridNodes = new();
    public List<Transform> tableSlots = new();
    public Prefab<GridNode> gridNodePrefab = null!;
    /// <summary>What a stone cell looks like; cloned onto each blocked cell in place of its tile.</summary>
    public Prefab stonePrefab = null!;
    public Vector2 gridLevels;
    public Transform gridParent = null!;
    public int extraHardness;
    /// <summary>The tray, which registers itself as it wakes.</summary>
    public GearTable? gearTable;

    // Levels
    public List<LevelConf> LevelConfigurations = new();
    /// <summary>The generator version that makes the levels past the last of <see cref="LevelConfigurations"/>; 0 when the content has none.</summary>
    public int levelGenerator;
    /// <summary>The level played, chosen as the object wakes.</summary>
    public LevelConf CurrentLevelConf;
    public int MoveCount;
    public Dictionary<Guid, bool> visualActiveDic = new();
    /// <summary>A chain is being played. Chains can overlap (a plate lands while another plays), so it counts them.</summary>
    public bool IsSorting { get => playbacks > 0 || sortingHeld; set => sortingHeld = value; }
    int playbacks;
    // Set from outside (tools and tests that hold the board busy), apart from the count of playbacks.
    bool sortingHeld;
    /// <summary>How many playbacks are running now.</summary>
    public int Playbacks => playbacks;
    public int IsMoving;
    public FTUE? ftue;
    public Text? MoveCountText;
    public Image? infinityIcon;
    public Coroutine? Check;
    public List<(int x, int y)> directions = new() { (0, 1), (0, -1), (-1, 0), (1, 0) };
    public Prefab<GearBox> GearBoxPrefab = null!;
    public int PoppedMoneyAmount;
    /// <summary>The popped money is in the save (the win credited it): the counter no longer adds it.</summary>
    public bool PoppedMoneyCredited;

    /// <summary>What the coin counter shows: the saved money, plus what this level has popped until the win credits it.</summary>
    public int MoneyShown => (int)Math.Clamp((long)CurrentGame.money + (PoppedMoneyCredited ? 0 : PoppedMoneyAmount), 0, int.MaxValue);

    /// <summary>Writes the counter: it rises with each "+2" as it pops.</summary>
    public void ShowMoney()
    {
        if (moneyText != null) moneyText.text = CurrentGame.ShortMoney(MoneyShown);
    }
    // Where the "+2" of popped money rises; without them it does not.
    public RectTransform? Canvas;
    public Prefab<FloatingText>? MoneyPrefab;

    public GoalManager? GoalManager => _goalManager;
    public ComboManager? ComboManager => _comboManager;
    public GearPlayer? GearPlayer => _GearPlayer;

    /// <summary>The stored 1-based number of the level to play.</summary>
    public static int selectedIndex
    {
        get => PlayerPrefs.GetInt("SelectedLevelIndex", 1);
        set => PlayerPrefs.SetInt("SelectedLevelIndex", value);
    }

    public static int GetLevelIndex() => selectedIndex;

    /// <summary>The level this scene plays, as it was stored when the scene started (a win stores the next).</summary>
    public int PlayedLevel { get; private set; }

    public static void NextLevel() => selectedIndex = selectedIndex < int.MaxValue ? selectedIndex + 1 : int.MaxValue;

    protected internal override void Awake()
    {
        Instance = this;
        Progress.Migrate(World.Prefs);
        PlayedLevel = selectedIndex;
        SelectLevel();
        // A level may bring its own board; everything that reads the board's size reads it from here.
        if (CurrentLevelConf.Grid is { } grid) gridLevels = new Vector2(grid.x, grid.y);
        MoveCount = CurrentLevelConf.MoveCount;
        SetMoveCount();
        Haptics.Enabled = CurrentGame.vibrate;
        CurrentGame.SoundFx = CurrentGame.SoundFx;
        CurrentGame.Music = CurrentGame.Music;
        // A scene started without the transition (the first one) runs at the chosen pace too.
        if (Time.timeScale > 0f) Time.timeScale = CurrentGame.PlayTimeScale;
        ResultPopup.appearDelay = 1.0f;
    }

    /// <summary>The band's title: the level's number, or the day of the daily level, in the language shown.</summary>
    public void ShowLevelTitle()
    {
        if (levelNoText != null) levelNoText.text = DailyLevel.Playing is { } day ? DailyLevel.Label(day) : Texts.Format("hud.levelNumber", selectedIndex);
    }

    protected internal override void Start()
    {
        ShowLevelTitle();
        PoppedMoneyAmount = 0;
        PoppedMoneyCredited = false;
        CurrentGame.money = CurrentGame.money;
        if (DailyLevel.Playing is { } today) PlixAnalytics.Event("daily_started", DailyLevel.Number(today));
        else PlixAnalytics.LevelStarted(selectedIndex);
        GenerateGrid();
        PlacePlates();
        GameFinished = false;
    }

    protected internal override void Update()
    {
        if (World.DevKeys)
        {
            if (Input.GetKeyDown(Key.A)) { if (_GearPlayer != null) _GearPlayer.canPlay = false; ResultPopup.Show(true); }
            if (Input.GetKeyDown(Key.S)) { if (_GearPlayer != null) _GearPlayer.canPlay = false; ResultPopup.Show(false); }
        }
        // The restart control, for players on the keys (R or the pad's Select unless the player changed them).
        if (Controls.Pressed(GameAction.Restart) && !GameFinished && Alive(_GearPlayer) && _GearPlayer.canPlay)
            OnRestartClick();
        // The camera's size is the board framing's: it fits the board to the window every frame.
    }

    /// <summary>Index into the level list for a stored level number.</summary>
    public static int LevelEntryIndex(int stored, int count)
    {
        // A stored number below 1 plays the first level.
        if (stored < 1) return 0;
        if (stored > count)
        {
            // Past the end, the eleventh level from the end is replayed; short lists replay their last.
            return count > 10 ? count - 11 : count - 1;
        }
        return stored - 1;
    }

    void SelectLevel()
    {
        if (LevelConfigurations.Count == 0) return;
        int stored = selectedIndex;
        int version = GeneratorFor(World.Prefs, levelGenerator);
        // The save keeps the version its generated levels came from, so a later game can keep giving the same ones.
        if (DailyLevel.Playing == null && stored > LevelConfigurations.Count && version > 0 && !PlayerPrefs.HasKey(GeneratorKey))
            PlayerPrefs.SetInt(GeneratorKey, version);
        CurrentLevelConf = DailyLevel.ForScene(LevelConfigurations, version);
    }

    /// <summary>The save's record of the generator version its levels past the content's came from.</summary>
    public const string GeneratorKey = "LevelGenerator";

    /// <summary>
    /// The generator version to play with: the one the save recorded, while this game still makes it; else the
    /// content's (0 for none).
    /// </summary>
    public static int GeneratorFor(IPreferenceStore? prefs, int contentVersion)
    {
        if (contentVersion <= 0) return 0;
        if (prefs != null && prefs.HasKey(GeneratorKey) && LevelGenerator.Supports(prefs.GetInt(GeneratorKey, 0))) return prefs.GetInt(GeneratorKey, 0);
        return contentVersion;
    }

    /// <summary>The generator version to play with, by the current world's save.</summary>
    public static int GeneratorFor(int contentVersion)
    {
        if (contentVersion <= 0) return 0;
        if (PlayerPrefs.HasKey(GeneratorKey) && LevelGenerator.Supports(PlayerPrefs.GetInt(GeneratorKey, 0))) return PlayerPrefs.GetInt(GeneratorKey, 0);
        return contentVersion;
    }

    /// <summary>
    /// The level a stored level number plays: the content's, then, with a generator, the generated one of that
    /// number; without one, past the end the old rule (<see cref="LevelEntryIndex"/>).
    /// </summary>
    public static LevelConf LevelFor(int stored, IReadOnlyList<LevelConf> levels, int generator = 0)
    {
        if (generator > 0 && stored > levels.Count) return LevelGenerator.Generate(stored, generator);
        return levels[LevelEntryIndex(stored, levels.Count)];
    }

    /// <summary>The restart control: asks first once the attempt has moves to lose.</summary>
    public void OnRestartClick()
    {
        if (DropsMade > 0 || CoinShop.Current is { ContinuesBought: > 0 }) RestartConfirm.Show();
        else SceneTransition.Reload(0f);
    }

    public void SetMoveCount()
    {
        if (MoveCount >= 0)
        {
            if (MoveCountText != null) MoveCountText.text = MoveCount.ToString();
        }
        else
        {
            if (MoveCountText != null) MoveCountText.enabled = false;
            if (infinityIcon != null) infinityIcon.enabled = true;
        }
    }

    public void GenerateGrid()
    {
        int w = (int)gridLevels.X, h = (int)gridLevels.Y;
        if (w * h <= 0) return;
        int x = 0, y = 0;
        for (int k = 1; w * h > k - 1; k++)
        {
            var node = GameObject.Instantiate(gridNodePrefab, Vector3.Zero, Quaternion.Identity);
            node.gameObject.name = $"GridNode ({k})";
            node.transform.SetParent(gridParent, true);
            node.Init(new Vector2(x, y));
            if (IsBlocked(CurrentLevelConf, x, y)) node.MakeStone(stonePrefab);
            gridNodes.Add(node);
            x++;
            if (x >= w) { x = 0; y++; }
        }
    }

    void PlacePlates()
    {
        if (CurrentLevelConf.PrePlacedPlates == null) return;
        foreach (var p in CurrentLevelConf.PrePlacedPlates)
        {
            var plate = GameObject.Instantiate(GearBoxPrefab, transform.position, Quaternion.Identity);
            plate.GeneratPresettedPlate(p.Plate);
            var pos = new Vector2(p.GridPosition.x, p.GridPosition.y);
            var cell = gridNodes.FirstOrDefault(n => n.gridPos == pos);
            // A stone holds no plate: like a position outside the grid, the plate stays unplaced.
            if (cell != null && !cell.Blocked) cell.AssignGearBox(plate);
        }
    }

    /// <summary>The first cell at the grid position, or null.</summary>
    public GridNode? GetNodeByCord(Vector2 cord)
    {
        foreach (var n in gridNodes) if (n.gridPos == cord) return n;
        return null;
    }

    /// <summary>
    /// The cell a plate dropped into the column lands on, or null when the drop has nowhere to go. The plate comes in
    /// from the tray's side and stops on the column's highest stone: it lands on the lowest free cell above that stone
    /// (the lowest free cell of the column when it has none). Cells below a stone hold only the plates set there.
    /// </summary>
    public static GridNode? LandingCell(IReadOnlyList<GridNode> nodes, int column)
    {
        float floor = -1f;
        foreach (var n in nodes)
            if (EngineObject.Alive(n) && n.Blocked && (int)n.gridPos.X == column && n.gridPos.Y > floor) floor = n.gridPos.Y;
        GridNode? target = null;
        foreach (var n in nodes)
        {
            if (!EngineObject.Alive(n) || n.Blocked || n.assignedGearBox != null || (int)n.gridPos.X != column || n.gridPos.Y <= floor) continue;
            if (target == null || n.gridPos.Y < target.gridPos.Y) target = n;
        }
        return target;
    }

    /// <summary>The cell a drop into the column lands on, or null.</summary>
    public GridNode? LandingCell(int column) => LandingCell(gridNodes, column);

    /// <summary>No drop has anywhere to go: every column is full up to its highest stone.</summary>
    public bool NoRoom
    {
        get
        {
            var columns = new HashSet<int>();
            foreach (var n in gridNodes) columns.Add((int)n.gridPos.X);
            foreach (int c in columns) if (LandingCell(gridNodes, c) != null) return false;
            return true;
        }
    }

    public bool IsBoardActive => IsSorting || IsMoving != 0;

    /// <summary>Marks the board busy for the given seconds; overlapping calls stack.</summary>
    public void SetMoving(float time) => StartCoroutine(SetMovingCR(time));

    System.Collections.IEnumerator SetMovingCR(float time)
    {
        IsMoving += 1;
        yield return new WaitForSeconds(time);
        IsMoving -= 1;
    }

    /// <summary>Drops made in this attempt, undone ones included: a restart asks first once there is one.</summary>
    public int DropsMade { get; private set; }

    public void MakeMove()
    {
        DropsMade++;
        MoveCount -= 1;
        turnSerial++;
        SetMoveCount();
    }
}
