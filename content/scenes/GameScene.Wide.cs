using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

/// <summary>
/// Where the band's groups stand: over and under the board in a tall window, as built; in a wide one, in two
/// panels beside the board, which then takes the height. The level, its goals and the settings at the left; the
/// money, the moves and the aids at the right; the tray's hint beside the tray.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>One group pinned to the window, and where the build put it.</summary>
    sealed class Pinned
    {
        public UIAnchor anchor;
        public Vector2 tallAnchor, tallOffset;
        public Pinned(UIAnchor a) { anchor = a; tallAnchor = a.anchor; tallOffset = a.offset; }
        public void Tall() { anchor.anchor = tallAnchor; anchor.offset = tallOffset; }
        public void At(Vector2 a, Vector2 offset) { anchor.anchor = a; anchor.offset = offset; }
    }

    Pinned band, settings, levels, goals, moves, caption, trayHint;
    Transform levelText, goalRow, dragHint;
    Vector3 levelTextHome, dragHintHome;
    RectTransform goalHome;
    Vector2 goalHomeSize;
    /// <summary>The goal cards' row as built, and the least step between two cards (a card is 86 wide).</summary>
    const float TallRowWidth = 520f, GoalStep = 94f;

    /// <summary>Design units from the top of the window to each row of a panel.</summary>
    public const float FirstRow = 58f, LevelRow = 150f, GoalsRow = 262f, MovesRow = 150f;
    /// <summary>Where the money, coin and all, is centred in its band (design units right of the band's middle).</summary>
    const float MoneyMiddle = 170f;
    /// <summary>The moves pill's group reaches further right (the undo and its count) than left (the hint).</summary>
    const float MovesMiddle = 35f, MovesWidth = 336f;

    public bool Wide { get; private set; }

    public void Bind(GameManager gm, GoalManager goalManager, FTUE ftue)
    {
        static Pinned Pin(Transform t) => t != null && t.gameObject.GetComponent<UIAnchor>() is { } a ? new Pinned(a) : null;
        if (gm.levelNoText != null)
        {
            levelText = gm.levelNoText.transform;
            levelTextHome = levelText.localPosition;
            band = Pin(levelText.parent);
        }
        if (gm.MoveCountText != null) moves = Pin(gm.MoveCountText.transform.parent);
        settings = Pin(GameObject.Find("SettingsControl")?.transform);
        levels = Pin(GameObject.Find("LevelsControl")?.transform);
        if (goalManager != null && goalManager.GoalUIFull != null)
        {
            goals = Pin(goalManager.GoalUIFull.parent);
            goalRow = goalManager.goalUI;
            goalHome = goalManager.GoalUIFull.parent.gameObject.GetComponent<RectTransform>();
            if (goalHome != null) goalHomeSize = goalHome.size;
        }
        if (ftue != null)
        {
            if (ftue.CaptionPanel != null) caption = Pin(ftue.CaptionPanel.transform.parent);
            if (ftue.DragToMoveCanvas != null)
            {
                dragHint = ftue.DragToMoveCanvas.transform;
                dragHintHome = dragHint.localPosition;
                trayHint = Pin(dragHint.parent);
            }
        }
    }

    /// <summary>Places every group for the board's frame on a canvas of the given design size.</summary>
    public void Apply(BoardFrame f, Vector2 design)
    {
        Wide = f.Wide;
        ResultPopup.SideColumn = f.Wide ? new Vector2(f.BoardHalfWidth + (design.X / 2f - f.BoardHalfWidth) / 2f, design.X / 2f - f.BoardHalfWidth) : null;
        if (!f.Wide)
        {
            foreach (var p in new[] { band, settings, levels, goals, moves, trayHint }) p?.Tall();
            if (levelText != null) levelText.localPosition = levelTextHome;
            if (dragHint != null) dragHint.localPosition = dragHintHome;
            if (goalRow?.gameObject.GetComponent<WidgetRow>() is { } tallRow) { tallRow.perRow = 0; tallRow.width = TallRowWidth; }
            if (goalHome != null) goalHome.size = goalHomeSize;
            if (moves != null) moves.anchor.transform.localScale = Vector3.One;
            caption?.Tall();
            return;
        }

        float panel = design.X / 2f - f.BoardHalfWidth;
        float left = -(f.BoardHalfWidth + panel / 2f), right = f.BoardHalfWidth + panel / 2f;
        var top = new Vector2(0.5f, 1f);

        // Left: the settings and the journey over the level's name, its goals under it.
        settings?.At(top, new Vector2(left - 40f, -FirstRow));
        levels?.At(top, new Vector2(left + 40f, -FirstRow));
        if (band != null)
        {
            band.At(top, new Vector2(right - MoneyMiddle, -FirstRow));
            if (levelText != null) levelText.localPosition = new Vector3(left - (right - MoneyMiddle), FirstRow - LevelRow, 0f);
        }
        if (goals != null)
        {
            // Cards side by side as in the tall band, in rows under the first when the panel is too narrow for them.
            var row = goalRow?.gameObject.GetComponent<WidgetRow>();
            int n = goalRow != null ? Math.Max(1, goalRow.childCount) : 1;
            int across = Math.Max(1, (int)((panel - 24f) / GoalStep));
            int rows = (n + across - 1) / across;
            if (row != null)
            {
                row.perRow = across;
                row.width = Math.Min(TallRowWidth, panel - 24f);
            }
            float pitch = row?.rowPitch ?? GameScene.GoalPanelHeight;
            goals.At(top, new Vector2(left, -GoalsRow));
            // The panel's rectangle, where plates fly to, is centred on the first row and reaches the last.
            if (goalHome != null) goalHome.size = new Vector2(panel, (2 * rows - 1) * pitch);
        }

        // Right: the money, then the moves with restart and the aids, shrunk if the panel is narrower than they are.
        if (moves != null)
        {
            float s = Math.Min(1f, (panel - 16f) / MovesWidth);
            moves.At(top, new Vector2(right - MovesMiddle * s, -MovesRow));
            moves.anchor.transform.localScale = new Vector3(s, s, 1f);
        }

        // The tutorial's caption stays over the board, in the room the framing keeps for it; the tray's hint
        // stands beside the tray, at the plate's height.
        caption?.At(caption.tallAnchor, new Vector2(0, -(f.TopClear - GameScene.CaptionReserveFor(CurrentGame.TextSize) / 2f - 2f)));
        if (trayHint != null)
        {
            trayHint.Tall();
            // A gap of 20 from the tray to the pill, however wide the text size makes it.
            if (dragHint != null)
            {
                float half = (dragHint.gameObject.GetComponent<RectTransform>()?.size.X ?? 230f) / 2f;
                dragHint.localPosition = new Vector3(f.BoardHalfWidth + 20f + half, f.TrayY + design.Y / 2f, 0f);
            }
        }
    }
}
