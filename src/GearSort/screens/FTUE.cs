using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The first-time tutorial of level 1: a marker on the cell of the column where the next drop lands, a hand that
/// leads from the tray's plate to that column, a drag hint, and one short caption a step. While it runs the
/// placement input accepts drops only in the marked column and reports each one through <see cref="done"/>.
/// </summary>
public class FTUE : Component
{
    public GameObject FtueCanvas;
    public SpriteRenderer Circle;
    public TextMesh CircleText;
    /// <summary>"DROP HERE": on the column's tile nearest the tray, apart from the marker, so it never covers the ghost of the plate.</summary>
    public Transform Label;
    public Image Hand;
    public List<int> Column = new();
    public bool done;
    public Transform servePostion;
    public int Count;
    public GameObject DragToMoveCanvas;
    /// <summary>The caption's panel and its text; one caption a step, in order, by its key in the texts.</summary>
    public GameObject CaptionPanel;
    public Text Caption;
    public List<string> Captions = new();
    /// <summary>The canvas the hand is laid out on, to turn screen points into its design units.</summary>
    public Canvas HandCanvas;
    bool NotMoving;

    const float MarkerMoveTime = 0.3f;
    const float PulseTime = 0.3f;
    const float HandMoveTime = 1f;
    /// <summary>The pulse fades the marker to this and back, so "DROP HERE" stays readable throughout.</summary>
    public const float PulseLowAlpha = 0.5f;
    /// <summary>Where the hand's fingertip rests against the plate: beside and below it, so the plate stays in view.</summary>
    public static readonly Vector2 HandOffset = new(72f, -64f);
    /// <summary>How far the hand's foot may run out of the window's, in its canvas's units.</summary>
    public const float WristOut = 6f;
    /// <summary>Height above the tile at which the marker stands.</summary>
    const float MarkerLift = 0.14f;

    /// <summary>Whether level 1's tutorial runs for this level and these columns (content with fewer than three steps has none).</summary>
    public static bool Runs(int level, int steps) => level == 1 && steps >= 3;

    public static bool FtueDone
    {
        get => PlayerPrefs.GetInt("FtueDone", 0) == 1;
        set => PlayerPrefs.SetInt("FtueDone", value ? 1 : 0);
    }

    /// <summary>The marker's object: the circle's parent.</summary>
    public GameObject Marker => Circle != null && Circle.transform.parent != null ? Circle.transform.parent.gameObject : null;

    public bool IsMarkerAtRest => NotMoving;

    protected internal override void Start()
    {
        // The daily level is no lesson: the tutorial waits for level 1 of the journey, neither run nor marked done.
        if (DailyLevel.IsPlaying)
        {
            GameManager.Instance.ftue = null;
            FtueCanvas?.SetActive(false);
            Marker?.SetActive(false);
            return;
        }
        GameManager.Instance.ftue = this;
        // Content with fewer than three steps has no tutorial to run.
        if (Runs(GameManager.selectedIndex, Column.Count))
        {
            Marker?.SetActive(true);
            // On its first column from the first frame.
            if (Marker != null && Column.Count > 0) Marker.transform.position = GetPosition(0);
            if (Label != null && Column.Count > 0) { Label.gameObject.SetActive(true); Label.position = LabelPosition(0); }
            FtueDone = false;
            FtueCanvas?.SetActive(true);
            // The caption and the hand wait for the goal cards to settle: one thing moves at a time.
            CaptionPanel?.SetActive(false);
            if (Hand != null) Hand.color = Hand.color.WithAlpha(0f);
            StartCoroutine(HighlightCircle());
            StartCoroutine(FtueCR());
            StartCoroutine(HighlightHand());
        }
        else
        {
            FtueDone = true;
            FtueCanvas?.SetActive(false);
            Marker?.SetActive(false);
            Label?.gameObject.SetActive(false);
        }
    }

    /// <summary>The goal cards have flown back into their panel and stand still.</summary>
    public static bool IntroOver
    {
        get
        {
            var goals = GameManager.Instance?.GoalManager;
            return !Alive(goals) || goals.IntroSettled;
        }
    }

    protected internal override void Update()
    {
        if (FtueDone || DragToMoveCanvas == null) return;
        var player = GameManager.Instance != null ? GameManager.Instance._GearPlayer : null;
        bool touching = Alive(player) && player.clickStarted;
        DragToMoveCanvas.SetActive(!touching);
        // The hand steps aside while the player holds the plate, so it never covers it.
        if (Hand != null) Hand.enabled = !touching;
    }

    /// <summary>The column in which the next drop must land.</summary>
    public int GetCurrentColumn() => Count >= 0 && Count < Column.Count ? Column[Count] : -1;

    /// <summary>Where the marker stands for step i: on the cell of the step's column that the drop will fill.</summary>
    public Vector3 GetPosition(int i)
    {
        var nodes = GameManager.Instance.gridNodes;
        var cell = LandingPreview.LandingCell(nodes, Column[i]) ?? nodes.FirstOrDefault(n => (int)n.gridPos.X == Column[i]);
        if (cell == null) return servePostion.position;
        return cell.transform.position + new Vector3(0f, MarkerLift, 0f);
    }

    /// <summary>Where "DROP HERE" stands for step i: on the column's tile nearest the tray, or past the board's edge when that tile is where the drop lands.</summary>
    public Vector3 LabelPosition(int i)
    {
        var nodes = GameManager.Instance.gridNodes;
        GridNode front = null, back = null;
        foreach (var n in nodes)
        {
            if ((int)n.gridPos.X != Column[i]) continue;
            if (front == null || n.gridPos.Y > front.gridPos.Y) front = n;
            if (back == null || n.gridPos.Y < back.gridPos.Y) back = n;
        }
        if (front == null) return servePostion.position;
        var at = front.transform.position;
        if (front == LandingPreview.LandingCell(nodes, Column[i]) && back != front)
        {
            // One row on towards the tray.
            float rows = front.gridPos.Y - back.gridPos.Y;
            at += (front.transform.position - back.transform.position) / rows;
        }
        return at + new Vector3(0f, MarkerLift, 0f);
    }

    void ShowCaption()
    {
        if (Caption == null) return;
        CaptionPanel?.SetActive(Count < Captions.Count);
        if (Count < Captions.Count) Caption.text = CaptionText(Captions[Count]);
    }

    /// <summary>A caption names the keys the player bound: the column's two and the drop's.</summary>
    public static string CaptionText(string key) =>
        Texts.Format(key, Controls.KeyText(GameAction.Left), Controls.KeyText(GameAction.Right), Controls.KeyText(GameAction.Drop));

    /// <summary>Writes the caption shown again, in the language and with the keys chosen since.</summary>
    public void RefreshCaption()
    {
        if (Caption != null && CaptionPanel != null && CaptionPanel.activeSelf && Count < Captions.Count) Caption.text = CaptionText(Captions[Count]);
    }

    void MoveMarker()
    {
        NotMoving = false;
        var marker = Marker;
        if (marker == null) { NotMoving = true; return; }
        marker.transform.TweenMove(GetPosition(Count), MarkerMoveTime).OnComplete(() => NotMoving = true);
        if (Label != null && Count < Column.Count) Label.TweenMove(LabelPosition(Count), MarkerMoveTime);
    }

    IEnumerator FtueCR()
    {
        yield return new WaitForEndOfFrame();
        MoveMarker();
        yield return new WaitUntil(() => IntroOver || done);
        ShowCaption();
        if (!done) yield return new WaitUntil(() => done);
        for (int step = 0; step < 2; step++)
        {
            done = false;
            Count++;
            ShowCaption();
            MoveMarker();
            yield return new WaitUntil(() => done);
        }
        Count++;
        Marker?.SetActive(false);
        Label?.gameObject.SetActive(false);
        done = false;
        FtueDone = true;
        FtueCanvas?.SetActive(false);
    }

    IEnumerator HighlightCircle()
    {
        while (true)
        {
            yield return new WaitUntil(() => NotMoving);
            Circle.TweenFade(PulseLowAlpha, PulseTime);
            CircleText.TweenFade(PulseLowAlpha, PulseTime);
            yield return new WaitForSeconds(PulseTime);
            CircleText.TweenFade(1f, PulseTime);
            Circle.TweenFade(1f, PulseTime);
            yield return new WaitForSeconds(PulseTime);
        }
    }

    /// <summary>The hand leads from the tray's plate to the column of the step, again and again.</summary>
    IEnumerator HighlightHand()
    {
        yield return new WaitUntil(() => IntroOver);
        while (true)
        {
            var (from, to) = HandPath();
            Hand.transform.localPosition = new Vector3(from, 0f);
            Hand.color = Hand.color.WithAlpha(1f);
            yield return new WaitForSeconds(0.25f);
            Hand.transform.TweenLocalMove(new Vector3(to, 0f), HandMoveTime).SetEase(Ease.InOutCubic);
            yield return new WaitForSeconds(HandMoveTime + 0.2f);
            Hand.TweenFade(0f, 0.2f);
            yield return new WaitForSeconds(0.25f);
        }
    }

    /// <summary>
    /// The hand's way in its canvas's units: from beside the plate on offer (or the serve point) to beside the
    /// step's column at the board's near edge.
    /// </summary>
    public (Vector2 from, Vector2 to) HandPath()
    {
        var cam = Camera.main;
        var gm = GameManager.Instance;
        var parent = Hand.transform.parent;
        if (cam == null || HandCanvas == null || parent == null) return (HandOffset, HandOffset);
        float scale = HandCanvas.scaleFactor;
        Vector2 Local(Vector3 world)
        {
            var sp = cam.WorldToScreenPoint(world);
            var origin = parent.position;
            return new Vector2((sp.X - origin.X) / scale, (sp.Y - origin.Y) / scale);
        }
        var plate = Alive(gm.gearTable) && gm.gearTable.CurrentGearBox != null ? gm.gearTable.CurrentGearBox.transform.position
            : gm.gearTable != null && gm.gearTable.ServePoint != null ? gm.gearTable.ServePoint.position : servePostion.position;
        var from = Local(plate) + HandOffset;
        // Under a tall window's tray the wrist runs a little out of the window's foot, the hand showing whole to
        // it; beside the board the tray stands nearer the foot, so the hand is lifted to show as much.
        if (Hand.rect is { } r) from.Y = MathF.Max(from.Y, r.size.Y / 2f - WristOut);
        int column = GetCurrentColumn();
        GridNode near = null;
        foreach (var n in gm.gridNodes)
            if ((int)n.gridPos.X == column && (near == null || n.gridPos.Y > near.gridPos.Y)) near = n;
        if (near == null) return (from, from);
        // Towards the column, stopping a little short of the board so the hand never covers the marker's text.
        var columnAtTray = new Vector2(Local(near.transform.position).X + HandOffset.X, from.Y + 46f);
        return (from, columnAtTray);
    }
}
