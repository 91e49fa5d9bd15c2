using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>
/// The controller of the older JSON board: loads the current level's description, with the level numbers past
/// the last file wrapping round the later files, and shows the level number and the move budget.
/// </summary>
public class Level : Component
{
    sealed class Shared { public Level Instance; public int CellLayerIndex, DoorLayerIndex; }
    static Shared State => Engine.Shared<Shared>();
    public static Level Instance { get => State.Instance; set => State.Instance = value; }
    public static int CellLayerIndex { get => State.CellLayerIndex; set => State.CellLayerIndex = value; }
    public static int DoorLayerIndex { get => State.DoorLayerIndex; set => State.DoorLayerIndex = value; }

    public JsonNode json;
    public List<Color> cellColors = new();
    public Transform peopleRoot;
    public Transform board;
    public Prefab<Cell> cellPrefab;
    List<Cell> cells = new();
    public Text levelNoText;
    public Text moneyText;
    internal Vector2 boardSize;
    public GameObject bossGameobject;
    public bool isBoss;
    public Text moveCountText;
    int m_MoveCount;

    public const string Folder = "Levels";

    /// <summary>The stored level index, shared with the game scene.</summary>
    public static int selectedIndex
    {
        get => PlayerPrefs.GetInt("SelectedLevelIndex", 1);
        set => PlayerPrefs.SetInt("SelectedLevelIndex", value);
    }

    public static void NextLevel() => selectedIndex = selectedIndex + 1;

    /// <summary>The number of the file that was loaded, 0 if none.</summary>
    public int LoadedFile { get; private set; }

    public JsonNode boardJson => json?["board"];

    /// <summary>The member named by the id in plain decimal, or null.</summary>
    public JsonNode GetItem(int id) =>
        json is JsonObject o && o.TryGetPropertyValue(id.ToString(CultureInfo.InvariantCulture), out var item) ? item : null;

    public int MoveCount
    {
        get => m_MoveCount;
        set
        {
            m_MoveCount = value;
            if (moveCountText == null) return;
            if (value == -1)
            {
                var parent = moveCountText.transform.parent;
                if (parent != null) parent.gameObject.SetActive(false);
            }
            else moveCountText.text = Texts.Format("legacy.moves", value);
        }
    }

    protected internal override void Awake()
    {
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        Instance = this;
        Haptics.Enabled = CurrentGame.vibrate;
        CurrentGame.SoundFx = CurrentGame.SoundFx;
    }

    protected internal override void Start()
    {
        CellLayerIndex = LayerMask.GetMask("Cell");
        DoorLayerIndex = LayerMask.GetMask("Door");
        CurrentGame.money = CurrentGame.money;
        int count = Resources.CountTexts(Folder);
        if (levelNoText != null) levelNoText.text = Texts.Format("hud.levelNumber", selectedIndex);
        PlixAnalytics.LevelStarted(selectedIndex);
        int n = FileFor(selectedIndex, count, RemoteValues.FirstLevelsCount);
        json = LoadLevel(n);
        if (json != null) LoadedFile = n;
    }

    /// <summary>
    /// The file for a stored index: its own up to the last file, then round and round the files from
    /// firstLevels on. With fewer files than that, round all of them.
    /// </summary>
    public static int FileFor(int stored, int count, int firstLevels)
    {
        if (count <= 0) return stored;
        if (stored <= count) return stored;
        if (count >= firstLevels && firstLevels >= 1)
            return (stored - firstLevels) % (count - firstLevels + 1) + firstLevels;
        return (stored - 1) % count + 1;
    }

    public static string ResourceName(int n) => Folder + "/Level " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Parses a level text; a missing or broken one is one line on the error stream and no level.</summary>
    static JsonNode LoadLevel(int n)
    {
        string name = ResourceName(n);
        string text;
        try { text = Resources.LoadText(name); }
        catch (Exception e) { return Fail(name, "cannot be read (" + OneLine(e.Message) + ")"); }
        if (text == null) return Fail(name, "no such level text");
        try
        {
            var node = JsonNode.Parse(text);
            if (node is not JsonObject obj) return Fail(name, "is not a JSON object");
            // Members are read lazily; touch them now so that duplicates fail here and not later.
            _ = obj.Count;
            return obj;
        }
        catch (System.Text.Json.JsonException e) when (e.LineNumber != null)
        {
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            return Fail(name, $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1} ({OneLine(message)})");
        }
        catch (Exception e) { return Fail(name, "not valid JSON (" + OneLine(e.Message) + ")"); }
    }

    static JsonNode Fail(string name, string fault)
    {
        Engine.Required.Errors?.WriteLine($"{name}: {fault}");
        return null;
    }

    static string OneLine(string s) => s.Replace("\r", " ").Replace("\n", " ").Trim();

    public void OnRestartClick() => SceneTransition.Reload(0f);
}
