using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The popup listing every level. The list scrolls by wheel or by drag when it is longer than its viewport;
/// choosing an entry starts that level.
/// </summary>
public class LevelSelector : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TemplateName = "LevelSelector";

    public Image bgr;
    public RectTransform insideBgr;
    public Transform contents;
    public Prefab<LevelSelectorItem> levelSelectorItemPrefab;

    // Layout of the list, set by the template: the visible window and the grid of entries inside it.
    public RectTransform viewport;
    public int columns = 3;
    public Vector2 itemSize = new(120, 120);
    public Vector2 spacing = new(14, 14);
    /// <summary>Optional: the bar beside the list and its thumb, which shows how much of the list is in view.</summary>
    public RectTransform scrollTrack, scrollThumb;

    public readonly List<LevelSelectorItem> items = new();
    float scroll;
    bool dragging, closing;
    GearPlayer pausedPlayer;
    bool playerWasOn;

    public float Scroll => scroll;
    /// <summary>The list moves by whole rows, so a row at the window's top edge is always whole.</summary>
    public float RowPitch => itemSize.Y + spacing.Y;
    public int VisibleRows => Math.Max(1, (int)((ViewportHeight + spacing.Y + 0.5f) / RowPitch));
    public float MaxScroll => Math.Max(0, Rows - VisibleRows) * RowPitch;
    float ViewportHeight => viewport != null ? viewport.size.Y : 0f;
    int Rows => (items.Count + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    /// <summary>Opens the list over the game screen.</summary>
    public static void Show()
    {
        if (Engine.Current.Find<LevelSelector>() != null) return;
        // A decided level is left through its result's button, not from under it.
        if (GameManager.GameFinished) return;
        var popup = create();
        if (popup != null) popup.ShowClass();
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
        Fill(Alive(gm) ? ListedLevels(gm.LevelConfigurations.Count, gm.levelGenerator > 0, Engine.Current.Prefs) : 0, GameManager.selectedIndex);
        PausePlacement();
        // The board waits while the list is open.
        Engine.Current.Clock.Hold(this);

        insideBgr.transform.localScale = Vector3.Zero;
        bgr.color = new Color(0f, 0f, 0f, 0f);
        bgr.TweenFade(0.7f, 0.2f).SetUpdate(true);
        insideBgr.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void hideClass()
    {
        if (closing) return;
        closing = true;
        insideBgr.transform.TweenScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => GameObject.Destroy(gameObject));
    }

    /// <summary>One entry per level, 1 to count: won, current, open or locked, the current one in view.</summary>
    /// <summary>Generated levels past the content's are listed as far as the player has reached them (a few hundred at most).</summary>
    public const int MaxListedPastContent = 300;

    static int ListedLevels(int content, bool generated, IPreferenceStore prefs) =>
        generated ? Math.Min(Math.Max(content, Progress.HighestReached(prefs)), content + MaxListedPastContent) : content;

    public void Fill(int count, int storedLevel)
    {
        var prefs = Engine.Current.Prefs;
        bool dev = Engine.Current.DevKeys;
        foreach (var old in items) if (old) GameObject.Destroy(old.gameObject);
        items.Clear();
        int cols = Math.Max(1, columns);
        for (int i = 0; i < count; i++)
        {
            var item = GameObject.Instantiate(levelSelectorItemPrefab, contents);
            item.gameObject.name = "Level " + (i + 1);
            int col = i % cols, row = i / cols;
            float x = (col - (cols - 1) / 2f) * (itemSize.X + spacing.X);
            float y = -(row * RowPitch + itemSize.Y / 2f);
            item.transform.localPosition = new Vector3(x, y, 0f);
            item.Init(i + 1);
            int level = i + 1;
            item.SetMark(level == storedLevel ? LevelSelectorItem.Mark.Current
                : !Progress.IsOpen(prefs, level, dev) ? LevelSelectorItem.Mark.Locked
                : Progress.IsWon(prefs, level) ? LevelSelectorItem.Mark.Passed
                : LevelSelectorItem.Mark.Ahead);
            var button = item.GetComponent<Button>();
            if (button != null) button.onClick = item.OnClick;
            items.Add(item);
        }
        // Start with the current level about the middle of the window; past the last level, at the end.
        int currentRow = storedLevel < 1 ? 0 : (Math.Min(storedLevel, count) - 1) / cols;
        SetScroll((currentRow - (VisibleRows - 1) / 2) * RowPitch);
    }

    /// <summary>Scrolls to the given offset from the top, kept inside the list.</summary>
    public void SetScroll(float value)
    {
        scroll = Math.Clamp(value, 0f, MaxScroll);
        if (contents != null) contents.localPosition = new Vector3(0f, ViewportHeight / 2f + scroll, 0f);
        // Nothing clips the list, so entries that do not fit the window wholly are hidden.
        float half = ViewportHeight / 2f + 0.5f;
        foreach (var item in items)
        {
            if (!item) continue;
            float y = contents.localPosition.Y + item.transform.localPosition.Y;
            bool inside = y + itemSize.Y / 2f <= half && y - itemSize.Y / 2f >= -half;
            item.gameObject.SetActive(inside);
        }
        UpdateScrollBar();
    }

    void UpdateScrollBar()
    {
        if (scrollTrack == null || scrollThumb == null) return;
        bool scrolls = MaxScroll > 0f;
        scrollTrack.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        float track = scrollTrack.size.Y;
        float thumb = Math.Max(24f, track * VisibleRows / Rows);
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
        // Pixels to design units: the list moves with the pointer.
        float pixelsPerUnit = viewport.transform.lossyScale.Y;
        SetScroll(scroll + (pixelsPerUnit > 1e-6f ? e.delta.Y / pixelsPerUnit : e.delta.Y));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (dragging) SetScroll(Snap(scroll));
        dragging = false;
    }

    // The board must not take a press meant for the list.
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
        Engine.Current.Clock.Release(this);
        // A level that ended while the list was up stays over: no plate may be placed after its result.
        if (Alive(pausedPlayer) && !GameManager.GameFinished) pausedPlayer.canPlay = playerWasOn;
    }
}
