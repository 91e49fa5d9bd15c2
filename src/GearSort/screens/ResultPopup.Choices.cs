using GearSort.Platform;

namespace GearSort;

// The choices of the popup. After a win: Next, Replay, Journey. After a loss, in a panel at the bottom that leaves
// the board in view: Undo the losing drop, Continue (bought with coins), Retry, Journey. Help is offered, never
// pushed: the focus starts on Next or Retry, and Escape or the pad's B brings it back there.
public partial class ResultPopup
{
    /// <summary>The loss panel at the bottom; the win uses <see cref="insideBgr"/>.</summary>
    public RectTransform failPanel;
    /// <summary>Shown instead of the loss panel while the player chooses the plate a hammer clears.</summary>
    public GameObject hammerBar;
    public Text hammerText;
    /// <summary>The keys that aim and clear, as the player bound them.</summary>
    public Text hammerKeysText;
    public Button nextButton, replayButton, winJourneyButton;
    public Button undoButton, continueButton, retryButton, journeyButton;
    /// <summary>The second line of the Undo and Continue buttons: what they give and cost, or what is missing.</summary>
    public Text undoDetail, continueDetail;
    /// <summary>The confetti of the win is drawn here: over the backdrop, under the panel.</summary>
    public Transform confettiSlot;
    public Color undoColour = new(0.0f, 0.45f, 0.70f), continueColour = new(0.85f, 0.62f, 0.10f);
    public static readonly Color DisabledColour = new(0.72f, 0.70f, 0.74f);

    /// <summary>Above the popup and its confetti, for the journey opened from it.</summary>
    public const int JourneySortingOrder = 150;

    /// <summary>The choice the focus starts on and comes back to.</summary>
    public Button DefaultChoice => success ? nextButton : retryButton;

    /// <summary>Escape or B: out of choosing a plate, else back to Next or Retry.</summary>
    public void OnBack()
    {
        var shop = CoinShop.Current;
        if (shop != null && shop.Aiming) { shop.CancelAiming(); return; }
        var nav = GetComponent<FocusNavigator>();
        if (nav != null && DefaultChoice != null) nav.Focus(DefaultChoice);
    }

    /// <summary>Undo: takes the losing drop back (buying the undo first when the level's are spent).</summary>
    public void OnUndoChoice()
    {
        var aids = PlayAids.Current;
        if (aids == null || !aids.UndoPossible) return;
        if (aids.UndosLeft == 0 && !(CoinShop.Current?.BuyUndo() ?? false)) return;
        aids.TakeUndo();
    }

    /// <summary>Continue: more moves at once, or the hammer's choice of plate.</summary>
    public void OnContinueChoice()
    {
        var shop = CoinShop.Current;
        if (shop == null) return;
        if (CoinShop.Offer == LossReason.NoRoom) shop.StartAiming();
        else shop.BuyMoves();
    }

    /// <summary>Replay after a win: the same level again (the win is kept).</summary>
    public void OnReplayClick()
    {
        if (!Report()) return;
        Progress.PlayLevel(World.Prefs, level);
        SceneTransition.Reload(0f);
    }

    /// <summary>Journey: the list of levels over the popup; closing it comes back to the result.</summary>
    public void OnJourneyClick()
    {
        if (World.Find<LevelSelector>() != null) return;
        var template = Resources.Load(LevelSelector.TemplateName);
        if (template == null) return;
        var go = GameObject.Instantiate(template);
        go.name = LevelSelector.TemplateName;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = JourneySortingOrder;
        go.GetComponent<LevelSelector>()?.ShowClass();
    }

    /// <summary>While a plate is chosen for the hammer, the loss panel steps aside for a bar that says what to do.</summary>
    public void ShowAiming(bool on)
    {
        if (failPanel != null) failPanel.gameObject.SetActive(!on);
        if (hammerBar != null) hammerBar.SetActive(on);
        if (hammerText != null && CoinShop.Current is { } shop)
            hammerText.text = Texts.Format("hammer.price", shop.ContinuePrice);
        if (hammerKeysText != null) hammerKeysText.text = Texts.Format("hammer.keys", Controls.KeyText(GameAction.Drop));
        var nav = GetComponent<FocusNavigator>();
        if (nav == null) return;
        if (on) nav.Focus(hammerBar?.GetComponentInChildren<Button>());
        else if (continueButton != null) nav.Focus(continueButton);
    }

    /// <summary>The loss panel's pieces as a column, for the side of a wide window: each piece, its place and its size.</summary>
    public readonly List<(RectTransform rect, System.Numerics.Vector2 pos, System.Numerics.Vector2 size)> sideLayout = new();
    sealed class Side { public System.Numerics.Vector2? column; }
    /// <summary>
    /// In a wide window, the band's right panel beside the board (its centre and width, design units from the
    /// window's middle), which the scene's layout keeps up to date: the loss panel stands there and covers the moves
    /// and the aids whole. Null in a tall window.
    /// </summary>
    public static System.Numerics.Vector2? SideColumn { get => Engine.Shared<Side>().column; set => Engine.Shared<Side>().column = value; }

    /// <summary>The same pieces as the template built them, for a tall window.</summary>
    List<(RectTransform rect, System.Numerics.Vector3 pos, System.Numerics.Vector2 size)> tallLayout;
    System.Numerics.Vector3? hammerHome;
    /// <summary>Design units between the side panel and the window's right edge.</summary>
    const float SideMargin = 40f;
    /// <summary>The side panel keeps this much of the band's panel free at each side, and grows no wider than the most.</summary>
    const float SideInset = 6f, MaxSideWidth = 360f;
    /// <summary>
    /// Design units from the window's top to the side panel's: under the band's moves row where the panel fits there,
    /// else just under the money, covering the moves and the aids whole rather than half.
    /// </summary>
    const float UnderMoves = 205f, UnderMoney = 88f;

    /// <summary>
    /// The loss panel sits at the bottom of a tall window; a wide one has the board the whole height, so the panel
    /// stands as a column at its right instead, in the band beside the board, where it covers nothing of the board.
    /// </summary>
    void PlaceLossPanel()
    {
        if (failPanel == null || failPanel.transform.parent == null) return;
        var anchor = failPanel.transform.parent.gameObject.GetComponent<UIAnchor>();
        if (anchor == null) return;
        tallLayout ??= sideLayout.Select(p => (p.rect, p.rect.transform.localPosition, p.rect.size)).ToList();
        if (Design.IsWide(World.ScreenWidth, World.ScreenHeight))
        {
            foreach (var (rect, pos, size) in sideLayout)
            {
                rect.transform.localPosition = new System.Numerics.Vector3(pos, 0f);
                rect.size = size;
            }
            // Under the band's moves row, so that the moves and the aids show whole above it or not at all.
            var canvas = GetComponent<Canvas>();
            float high = canvas != null ? canvas.designSize.Y : Design.WideHeight, tall = failPanel.size.Y;
            float top = high - UnderMoves - tall >= SideMargin / 2f ? UnderMoves
                : high - UnderMoney - tall >= SideMargin / 2f ? UnderMoney : (high - tall) / 2f;
            if (SideColumn is { } column)
            {
                // As wide as the band's panel allows, centred on it, so that what stands there is covered whole.
                failPanel.size = new System.Numerics.Vector2(Math.Clamp(column.Y - 2f * SideInset, failPanel.size.X, MaxSideWidth), tall);
                anchor.anchor = new System.Numerics.Vector2(0.5f, 0.5f);
                anchor.offset = new System.Numerics.Vector2(column.X, high / 2f - top - tall / 2f);
            }
            else
            {
                anchor.anchor = new System.Numerics.Vector2(1f, 0.5f);
                anchor.offset = new System.Numerics.Vector2(-(failPanel.size.X / 2f + SideMargin), high / 2f - top - tall / 2f);
            }
            // The hammer's bar keeps its width and stands at the bottom, over the tray: the board above it is free.
            if (hammerBar != null && canvas != null && hammerBar.GetComponent<RectTransform>() is { } bar)
            {
                hammerHome ??= hammerBar.transform.localPosition;
                var d = canvas.designSize;
                var at = new System.Numerics.Vector2((anchor.anchor.X - 0.5f) * d.X + anchor.offset.X, (anchor.anchor.Y - 0.5f) * d.Y + anchor.offset.Y);
                hammerBar.transform.localPosition = new System.Numerics.Vector3(-at.X, -d.Y / 2f + 8f + bar.size.Y / 2f - at.Y, 0f);
            }
        }
        else
        {
            foreach (var (rect, pos, size) in tallLayout)
            {
                rect.transform.localPosition = pos;
                rect.size = size;
            }
            anchor.anchor = new System.Numerics.Vector2(0.5f, 0f);
            anchor.offset = new System.Numerics.Vector2(0f, failPanel.size.Y / 2f + 8f);
            if (hammerBar != null && hammerHome is { } home) hammerBar.transform.localPosition = home;
        }
    }

    /// <summary>Brings the undo and continue choices up to date: what they give, their price, or why they cannot be had.</summary>
    void RefreshChoices()
    {
        PlaceLossPanel();
        var aids = PlayAids.Current;
        var shop = CoinShop.Current;
        if (undoButton != null)
        {
            string detail;
            bool can;
            if (aids == null) { detail = Texts.Get("choice.none"); can = false; }
            else if (!aids.UndoPossible) { detail = Texts.Get(aids.HasDropToUndo ? "choice.wait" : "choice.nothing"); can = false; }
            else if (aids.UndosLeft > 0) { detail = Texts.Count("choice.left", aids.UndosLeft); can = true; }
            else
            {
                detail = Coins.PriceText(CoinShop.UndoPrice);
                can = Coins.Missing(CoinShop.UndoPrice) == 0;
            }
            Choice(undoButton, undoDetail, detail, can, undoColour);
        }
        if (continueButton != null)
        {
            var offer = CoinShop.Offer;
            string detail;
            bool can;
            if (shop == null || offer == LossReason.None) { detail = Texts.Get("choice.notHere"); can = false; }
            else
            {
                int price = shop.ContinuePrice;
                bool affordable = Coins.Missing(price) == 0;
                detail = affordable ? Texts.Format("choice.offerFor", CoinShop.OfferText(offer), price) : Coins.PriceText(price);
                can = affordable && shop.ContinueRefusal() == null;
            }
            Choice(continueButton, continueDetail, detail, can, continueColour);
        }
    }

    static void Choice(Button button, Text detail, string text, bool can, Color colour)
    {
        button.interactable = can;
        var image = button.GetComponent<Image>();
        if (image != null) image.color = can ? colour : DisabledColour;
        if (detail != null && detail.text != text) detail.text = text;
    }

    /// <summary>The win's confetti moves under the panel, so it never covers the title or a button.</summary>
    void GatherConfetti()
    {
        var gm = GameManager.Instance;
        if (confettiSlot == null || !Alive(gm) || !Alive(gm._goalManager)) return;
        foreach (var fx in gm._goalManager.Confettis)
            if (Alive(fx)) fx.transform.SetParent(confettiSlot, true);
    }
}
