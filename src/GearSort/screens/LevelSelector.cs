using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The journey: every level as a node on a winding path, grouped under the banner of its chapter, with a closing
/// node after the last level. It scrolls by wheel or by drag, a row at a time; choosing a node starts that level.
/// </summary>
public class LevelSelector : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TemplateName = "LevelSelector";
    /// <summary>Over the result popup, so that its "Journey" choice can open it.</summary>
    public const int OverResultSortingOrder = 110;

    public Image bgr;
    public RectTransform insideBgr;
    public Transform contents;
    public Prefab<LevelSelectorItem> levelSelectorItemPrefab;
    /// <summary>The banner over each chapter's nodes, the dots of the path between nodes, and the node after the last level.</summary>
    public Prefab<JourneyBanner> chapterBannerPrefab;
    public Prefab<Image> pathDotPrefab;
    public Prefab<JourneyBanner> endNodePrefab;

    // Layout of the path, set by the template: the visible window, the size of a node and the gap between rows.
    public RectTransform viewport;
    public Vector2 itemSize = new(96, 96);
    public Vector2 spacing = new(14, 14);
    /// <summary>How far the path swings to each side of the middle, in design units.</summary>
    public float swing = 120f;
    public Color dotPassedColor = new(0.25f, 0.22f, 0.3f, 0.55f), dotAheadColor = new(0.25f, 0.22f, 0.3f, 0.18f);
    /// <summary>Optional: the bar beside the list and its thumb, which shows how much of the list is in view.</summary>
    public RectTransform scrollTrack, scrollThumb;
    /// <summary>The line that says why a pressed level is locked; hidden until then.</summary>
    public Text lockedNote;
    int noteShown;

    public readonly List<LevelSelectorItem> items = new();
    public readonly List<JourneyBanner> banners = new();
    public JourneyBanner EndNode { get; private set; }
    // Everything placed on the path, with its half height: each is shown only while wholly inside the window.
    readonly List<(GameObject go, float half)> placed = new();
    int rows;
    float scroll;
    bool dragging, closing;
    GearPlayer pausedPlayer;
    bool playerWasOn;

    public float Scroll => scroll;
    /// <summary>The path moves by whole rows, so a row at the window's top edge is always whole.</summary>
    public float RowPitch => itemSize.Y + spacing.Y;
    public int VisibleRows => Math.Max(1, (int)((ViewportHeight + spacing.Y + 0.5f) / RowPitch));
    public float MaxScroll => Math.Max(0, rows - VisibleRows) * RowPitch;
    public int Rows => rows;
    float ViewportHeight => viewport != null ? viewport.size.Y : 0f;

    /// <summary>
    /// Opens the journey over the game screen; from a result popup's "Journey" choice too, over the popup.
    /// </summary>
    public static void Show()
    {
        if (Engine.Required.Find<LevelSelector>() != null) return;
        // A decided level is left through its result's choices, not from under them before they show.
        bool overResult = Engine.Required.Find<ResultPopup>() != null;
        if (GameManager.GameFinished && !overResult) return;
        var popup = create();
        if (popup == null) return;
        if (overResult)
        {
            var canvas = popup.GetComponent<Canvas>();
            if (canvas != null) canvas.sortingOrder = OverResultSortingOrder;
        }
        popup.ShowClass();
    }

    static LevelSelector create()
    {
        var prefab = Resources.Load(TemplateName);
        if (prefab == null) return null;
        var go = GameObject.Instantiate(prefab);
        go.name = TemplateName;
        return go.GetComponent<LevelSelector>();
    }

    public void ShowClass()
    {
        var gm = GameManager.Instance;
        endless = Alive(gm) && gm.levelGenerator > 0;
        FitRows();
        Fill(Alive(gm) ? ListedLevels(gm.LevelConfigurations.Count, endless, World.Prefs) : 0, GameManager.selectedIndex);
        PausePlacement();
        // The board waits while the journey is open.
        World.Clock.Hold(this);

        insideBgr.transform.localScale = Vector3.Zero;
        bgr.color = new Color(0f, 0f, 0f, 0f);
        bgr.TweenFade(0.7f, 0.2f).SetUpdate(true);
        insideBgr.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(PulseCurrent);
    }

    public void hideClass()
    {
        if (closing) return;
        closing = true;
        insideBgr.transform.TweenScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => GameObject.Destroy(gameObject));
    }

    /// <summary>Design units kept free above and below the panel.</summary>
    const float FitMargin = 20f;
    /// <summary>The fewest rows the path shows, however low the window.</summary>
    const int FewestRows = 3;

    /// <summary>
    /// In a window too low for the whole panel (a wide window is fewer design units high), the path shows fewer
    /// rows: the panel loses their height and its texts keep their size. The header comes down and the foot up by
    /// half of it each; the list keeps its centre.
    /// </summary>
    bool FitRows()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || viewport == null || insideBgr == null) return false;
        float over = insideBgr.size.Y - (canvas.designSize.Y - 2f * FitMargin);
        int drop = Math.Min(VisibleRows - FewestRows, (int)MathF.Ceiling(over / RowPitch));
        if (over <= 0 || drop <= 0) return false;
        float d = drop * RowPitch;
        float listTop = viewport.transform.localPosition.Y + viewport.size.Y / 2f;
        var panel = insideBgr.transform;
        for (int i = 0; i < panel.childCount; i++)
        {
            var child = panel.GetChild(i);
            var rect = child.gameObject.GetComponent<RectTransform>();
            var p = child.localPosition;
            if (rect == viewport || rect == scrollTrack) rect.size = new Vector2(rect.size.X, rect.size.Y - d);
            else child.localPosition = new Vector3(p.X, p.Y + (p.Y >= listTop ? -d : d) / 2f, p.Z);
        }
        insideBgr.size = new Vector2(insideBgr.size.X, insideBgr.size.Y - d);
        return true;
    }

    // A window made lower while the journey is open (a tall one made wide) loses rows as at the opening.
    protected internal override void Update()
    {
        if (FitRows()) SetScroll(scroll);
    }

    /// <summary>Generated levels past the content's are listed as far as the player has reached them (a few hundred at most).</summary>
    public const int MaxListedPastContent = 300;

    /// <summary>
    /// With generated levels the path goes on to the gate of the chapter the player has reached, the levels ahead
    /// locked, so the next gate is always in sight.
    /// </summary>
    static int ListedLevels(int content, bool generated, IPreferenceStore prefs)
    {
        if (!generated) return content;
        var journey = JourneyContent.Current;
        int highest = Progress.HighestReached(prefs);
        int gate = journey.LevelsOf(journey.ChapterIndex(highest)).last;
        return Math.Min(Math.Max(content, gate), content + MaxListedPastContent);
    }

    /// <summary>Whether levels go on past the content's (a level generator): then the path has no closing node.</summary>
    public bool endless;

    /// <summary>The current node swells once when the journey opens, so the eye finds it.</summary>
    void PulseCurrent()
    {
        var current = CurrentItem;
        if (current == null) return;
        float rest = current.transform.localScale.X;
        current.transform.TweenScale(rest * 1.2f, 0.18f).SetEase(Ease.OutQuad).SetUpdate(true)
            .OnComplete(() => { if (current) current.transform.TweenScale(rest, 0.22f).SetEase(Ease.InOutQuad).SetUpdate(true); });
    }

    /// <summary>The words for a locked level: which win opens the path to it.</summary>
    public static string LockedReason(int level, int highestReached) =>
        level == highestReached + 1 ? Texts.Format("journey.lockedNext", highestReached, level)
            : Texts.Format("journey.lockedLater", level, level - 1, highestReached);

    /// <summary>Shows why the level is locked for a few seconds (real time: the list stops the game).</summary>
    public void ExplainLocked(int level)
    {
        if (lockedNote == null) return;
        lockedNote.text = LockedReason(level, Progress.HighestReached(World.Prefs));
        var panel = lockedNote.transform.parent != null ? lockedNote.transform.parent.gameObject : lockedNote.gameObject;
        panel.SetActive(true);
        int shown = ++noteShown;
        StartCoroutine(HideNote(panel, shown));
    }

    System.Collections.IEnumerator HideNote(GameObject panel, int shown)
    {
        yield return new WaitForSecondsRealtime(2.5f);
        if (shown == noteShown && panel) panel.SetActive(false);
    }

    public LevelSelectorItem CurrentItem => items.FirstOrDefault(i => i && i.State == LevelSelectorItem.Mark.Current);

    /// <summary>The path's x at a level: a gentle wave, one swing each way in about six levels.</summary>
    public float PathX(int level) => swing * MathF.Sin((level - 1) * MathF.PI / 3f);

    /// <summary>
    /// One node per level, 1 to count: won, current, open or locked, under its chapter's banner; then the closing
    /// node. The window opens with the current node in its upper half.
    /// </summary>
    public void Fill(int count, int storedLevel)
    {
        var prefs = World.Prefs;
        bool dev = World.DevKeys;
        var journey = JourneyContent.Current;
        foreach (var (go, _) in placed) if (go) GameObject.Destroy(go);
        placed.Clear();
        items.Clear();
        banners.Clear();
        EndNode = null;
        int row = 0;
        int currentRow = 0;
        Vector2 last = default;
        bool hasLast = false, lastWon = false;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            int chapter = journey.ChapterIndex(level);
            if (journey.LevelsOf(chapter).first == level && chapterBannerPrefab != null)
            {
                var banner = GameObject.Instantiate(chapterBannerPrefab, contents);
                banner.gameObject.name = "Chapter " + (chapter + 1);
                var (first, lastLevel) = journey.LevelsOf(chapter);
                banner.Init(journey.Title(chapter), journey.ChapterAt(chapter).Theme,
                    Progress.IsOpen(prefs, first, dev), Enumerable.Range(first, Math.Min(lastLevel, count) - first + 1).All(l => Progress.IsWon(prefs, l)));
                Place(banner.gameObject, new Vector2(0, RowY(row)), itemSize.Y / 2f);
                banners.Add(banner);
                row++;
                hasLast = false;
            }

            var item = GameObject.Instantiate(levelSelectorItemPrefab, contents);
            item.gameObject.name = "Level " + level;
            var at = new Vector2(PathX(level), RowY(row));
            item.Init(level);
            var mark = level == storedLevel ? LevelSelectorItem.Mark.Current
                : !Progress.IsOpen(prefs, level, dev) ? LevelSelectorItem.Mark.Locked
                : Progress.IsWon(prefs, level) ? LevelSelectorItem.Mark.Passed
                : LevelSelectorItem.Mark.Ahead;
            item.SetMark(mark);
            item.SetGate(journey.IsChapterEnd(level));
            var button = item.GetComponent<Button>();
            if (button != null) button.onClick = item.OnClick;
            if (hasLast) Dots(last, at, lastWon);
            Place(item.gameObject, at, itemSize.Y / 2f);
            items.Add(item);
            if (level == storedLevel) currentRow = row;
            last = at; hasLast = true; lastWon = mark == LevelSelectorItem.Mark.Passed || mark == LevelSelectorItem.Mark.Current;
            row++;
        }
        if (endNodePrefab != null && count > 0 && !endless)
        {
            // Nothing is ever replayed in silence after the last level: the path ends here, and says so.
            EndNode = GameObject.Instantiate(endNodePrefab, contents);
            EndNode.gameObject.name = "MoreLevelsComing";
            bool reached = storedLevel > count;
            EndNode.Init(Texts.Get("journey.more"), null, reached, false);
            var at = new Vector2(0, RowY(row));
            if (hasLast) Dots(last, at, reached);
            Place(EndNode.gameObject, at, itemSize.Y / 2f);
            if (reached) currentRow = row;
            row++;
        }
        rows = row;
        // The current node in the upper half of the window, a third of the way down.
        SetScroll((currentRow - (VisibleRows - 1) / 3) * RowPitch);
    }

    // A row's node hangs from the row's top, so the window's last row ends with its node, without the gap after it.
    float RowY(int row) => -(row * RowPitch + itemSize.Y / 2f);

    void Place(GameObject go, Vector2 at, float half)
    {
        go.transform.localPosition = new Vector3(at, 0f);
        placed.Add((go, half));
    }

    // Two dots on the stretch of path between neighbouring nodes (clear of both), dark where the player has walked.
    void Dots(Vector2 from, Vector2 to, bool walked)
    {
        if (pathDotPrefab == null) return;
        float length = Vector2.Distance(from, to);
        if (length < 1f) return;
        // The larger of the two ends (the current or a gate node) sets how far from each centre the dots keep.
        float clear = Math.Min(0.45f, itemSize.Y / 2f * LevelSelectorItem.CurrentScale * LevelSelectorItem.GateScale / length);
        for (int k = 1; k <= 2; k++)
        {
            var dot = GameObject.Instantiate(pathDotPrefab, contents);
            dot.color = walked ? dotPassedColor : dotAheadColor;
            var p = Vector2.Lerp(from, to, clear + (1f - 2f * clear) * k / 3f);
            Place(dot.gameObject, p, 6f);
        }
    }

    /// <summary>Scrolls to the given offset from the top, kept inside the path.</summary>
    public void SetScroll(float value)
    {
        scroll = Math.Clamp(value, 0f, MaxScroll);
        if (contents != null) contents.localPosition = new Vector3(0f, ViewportHeight / 2f + scroll, 0f);
        // Nothing clips the path, so what does not fit the window wholly is hidden.
        float half = ViewportHeight / 2f + 0.5f;
        foreach (var (go, h) in placed)
        {
            if (!go) continue;
            float y = contents.localPosition.Y + go.transform.localPosition.Y;
            go.SetActive(y + h <= half && y - h >= -half);
        }
        UpdateScrollBar();
    }

    /// <summary>The row a node stands on, counting the banners above it.</summary>
    public int RowOf(Component c) => c == null ? -1 : (int)MathF.Floor(-c.transform.localPosition.Y / RowPitch);

    /// <summary>Scrolls by whole rows until the element is inside the window.</summary>
    public void KeepInView(Component c)
    {
        int row = RowOf(c);
        if (row < 0) return;
        // A chapter's first node brings its banner into view with it.
        int top = banners.Any(b => b && RowOf(b) == row - 1) ? row - 1 : row;
        int first = (int)MathF.Round(scroll / RowPitch);
        if (top < first) SetScroll(top * RowPitch);
        else if (row >= first + VisibleRows) SetScroll((row - VisibleRows + 1) * RowPitch);
    }

    void UpdateScrollBar()
    {
        if (scrollTrack == null || scrollThumb == null) return;
        bool scrolls = MaxScroll > 0f;
        scrollTrack.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        float track = scrollTrack.size.Y;
        float thumb = Math.Max(24f, track * VisibleRows / rows);
        scrollThumb.size = new Vector2(scrollThumb.size.X, thumb);
        float travel = track - thumb;
        scrollThumb.transform.localPosition = new Vector3(0f, travel / 2f - travel * scroll / MaxScroll, 0f);
    }

    /// <summary>One row per notch of the wheel.</summary>
    public void OnScroll(float amount) => SetScroll(Snap(scroll - amount * RowPitch));

    float Snap(float value) => MathF.Round(value / RowPitch) * RowPitch;

    public void OnBeginDrag(PointerEventData e) => dragging = viewport != null && viewport.Contains(e.pressPosition);

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        // Pixels to design units: the path moves with the pointer.
        float pixelsPerUnit = viewport.transform.lossyScale.Y;
        SetScroll(scroll + (pixelsPerUnit > 1e-6f ? e.delta.Y / pixelsPerUnit : e.delta.Y));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (dragging) SetScroll(Snap(scroll));
        dragging = false;
    }

    /// <summary>
    /// The arrows walk the path node by node: Down and Right to the next level, Up and Left to the one before (the
    /// nearest control in a direction may be two levels away on a winding path).
    /// </summary>
    public Button Step(Button from, FocusMove move)
    {
        if (move == FocusMove.Next) return null;
        var item = from != null ? from.GetComponent<LevelSelectorItem>() : null;
        int i = item != null ? items.IndexOf(item) : -1;
        if (i < 0) return null;
        int j = move is FocusMove.Down or FocusMove.Right ? i + 1 : i - 1;
        // Above the first node the focus goes on to the controls of the header.
        if (j < 0 || j >= items.Count) return null;
        return items[j].GetComponent<Button>();
    }

    // The board must not take a press meant for the journey.
    void PausePlacement()
    {
        var gm = GameManager.Instance;
        if (!Alive(gm) || !Alive(gm._GearPlayer)) return;
        pausedPlayer = gm._GearPlayer;
        playerWasOn = pausedPlayer.canPlay;
        pausedPlayer.canPlay = false;
    }

    protected internal override void OnDestroy()
    {
        World.Clock.Release(this);
        // A level that ended while the journey was up stays over: no plate may be placed after its result.
        if (Alive(pausedPlayer) && !GameManager.GameFinished) pausedPlayer.canPlay = playerWasOn;
    }
}
