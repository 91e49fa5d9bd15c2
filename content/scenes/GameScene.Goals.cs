using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

public static partial class GameScene
{
    /// <summary>Distance from the top of the screen to the goal panel's centre, in design units.</summary>
    public const float GoalPanelTop = 163f;
    public const float GoalPanelHeight = 100f;
    /// <summary>How far in front of the camera the shape behind the goal icons stands, in world units (the board is 30 away).</summary>
    public const float GoalBackplaneDepth = 20f;
    /// <summary>Above the result popup's canvas.</summary>
    public const int ConfettiSortingOrder = 110;

    static void BuildGoals(SceneCanvas canvas)
    {
        var go = new GameObject("GoalManager");
        var goals = go.AddComponent<GoalManager>();
        goals.goalPrefab = GoalTemplate();

        // The intro's veil: the board shows through it while the goals are shown enlarged over it.
        var back = Picture("GoalIntroBackdrop", canvas.Hud, Vector2.Zero, FullScreen, new Sprite(Sprites.White),
            new Color(0.99f, 0.93f, 0.86f, GoalManager.IntroVeilAlpha));
        back.raycastTarget = false;
        goals.backgroundImage = back;

        var panel = Anchored("GoalPanel", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(0, -GoalPanelTop));
        var home = panel.gameObject.AddComponent<RectTransform>();
        home.size = new Vector2(Design.Width, GoalPanelHeight);
        var full = UI("GoalUIFull", panel, Vector2.Zero, new Vector2(Design.Width, GoalPanelHeight));
        goals.GoalUIFull = full.transform;
        var row = UI("Goals", full.transform, Vector2.Zero, new Vector2(520, GoalPanelHeight));
        row.AddComponent<WidgetRow>();
        goals.goalUI = row.transform;
        goals.ReferancePoint = Anchored("GoalIntroPoint", canvas.Hud, new Vector2(0.5f, 0.5f), new Vector2(0, 80));

        // Confetti on a layer of its own above the result popup, so its backdrop does not dim it.
        var layer = new GameObject("ConfettiLayer");
        layer.AddComponent<Canvas>().sortingOrder = ConfettiSortingOrder;
        layer.AddComponent<RectTransform>().size = Design.Size;
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            var spot = Anchored("Confetti", layer.transform, new Vector2(x, 0.78f), Vector2.Zero);
            var fx = spot.gameObject.AddComponent<ParticleEffect>();
            fx.kind = ParticleKinds.Confetti;
            fx.duration = 2.5f;
            fx.count = 80;
            goals.Confettis.Add(fx);
        }

        BuildGoalBackplane(home);
    }

    /// <summary>A thin box facing the camera behind the goal panel, where the fly-to ray lands.</summary>
    static void BuildGoalBackplane(RectTransform panel)
    {
        var go = new GameObject("GoalBackplane") { layer = LayerMask.NameToLayer("Goal") };
        go.AddComponent<BoxCollider>();
        var plane = go.AddComponent<GoalBackplane>();
        plane.panel = panel;
        plane.depth = GoalBackplaneDepth;
    }

    static Prefab<Goal> GoalTemplate() => new("Goal", go =>
    {
        go.AddComponent<RectTransform>().size = new Vector2(96, GoalPanelHeight);
        var goal = go.AddComponent<Goal>();
        // The card holds the icon and, inside its lower edge, the count still missing.
        var back = Picture("Back", go.transform, new Vector2(0, 2), new Vector2(86, 94), new Sprite(Sprites.GoalBack), new Color(1f, 1f, 1f, 0.88f));
        back.cornerRadius = 22;
        back.raycastTarget = false;
        goal.colorful = back;
        var icon = Picture("Icon", go.transform, new Vector2(0, 15), new Vector2(56, 56), new Sprite(Sprites.AnyColour), Color.White);
        icon.raycastTarget = false;
        goal.image = icon;
        goal.amountText = Label("Amount", go.transform, new Vector2(0, -25), new Vector2(76, 40), "0", 26, BandInk);
        goal.amountText.outline = false;
        var mark = Picture("Mark", go.transform, new Vector2(0, -28), new Vector2(32, 32), new Sprite(Sprites.Check), new Color(0.0f, 0.62f, 0.45f));
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
        goal.mark = mark.gameObject;
    });
}

/// <summary>
/// Lays its children out side by side, centred, at their designed size; when <see cref="perRow"/> is set, the rest in
/// rows under the first, which stays where a single row stands (the goals' intro flies the cards to it).
/// </summary>
public sealed class WidgetRow : Component
{
    public float spacing = 108f;
    public float width = 520f;
    /// <summary>At most this many side by side, the rest in rows under them (0: all in one row).</summary>
    public int perRow;
    public float rowPitch = 104f;

    /// <summary>How many rows the children take.</summary>
    public int Rows => perRow <= 0 || transform.childCount == 0 ? 1 : (transform.childCount + perRow - 1) / perRow;

    protected internal override void Update() => Layout();

    public void Layout()
    {
        int n = transform.childCount;
        if (n == 0) return;
        int across = perRow > 0 ? Math.Min(perRow, n) : n;
        float step = Math.Min(spacing, width / across);
        for (int i = 0; i < n; i++)
        {
            var c = transform.GetChild(i);
            int row = i / across, inRow = Math.Min(across, n - row * across);
            c.localPosition = new Vector3((i % across - (inRow - 1) / 2f) * step, -row * rowPitch, 0f);
            c.localRotation = Quaternion.Identity;
            c.localScale = Vector3.One;
        }
    }
}

/// <summary>
/// Keeps a thin box facing the camera behind the goal panel's place on screen, so that a ray through a goal icon
/// meets it and nothing else. It stays at the panel's home while the intro shows the panel over the board: there
/// it would stand in front of the cells.
/// </summary>
public sealed class GoalBackplane : Component
{
    public RectTransform panel;
    public float depth = 20f;

    protected internal override void Start() => Follow();
    protected internal override void LateUpdate() => Follow();

    public void Follow()
    {
        var cam = Camera.main;
        var box = GetComponent<BoxCollider>();
        if (cam == null || panel == null || box == null) return;
        var (centre, size) = panel.ScreenRect;
        transform.rotation = cam.transform.rotation;
        transform.position = cam.ScreenToWorldPoint(new Vector3(centre, depth));
        float unitsPerPixel = 2f * cam.orthographicSize / cam.pixelHeight;
        box.size = new Vector3(size.X * unitsPerPixel, size.Y * unitsPerPixel, 0.1f);
    }
}
