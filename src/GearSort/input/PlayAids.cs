using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The player's aids beside restart: one step back (undo) and a hint that plays the offered plate ahead in every
/// column. Each level gives a number of each (content: <c>UndoCount</c>, <c>HintCount</c>), shown on its control.
/// Undo: the control, Ctrl+Z, Backspace or the pad's Y; hint: the control, H or the pad's X.
/// </summary>
public partial class PlayAids : Component, IAnimating
{
    public Text undoCountText, hintCountText;
    public Image undoImage, hintImage;

    public int UndosLeft { get; private set; }
    public int HintsLeft { get; private set; }
    /// <summary>Undos taken in this level (the rule checks of tools read it).</summary>
    public int UndosTaken { get; private set; }

    TurnSnapshot beforeLastDrop;

    static GameManager GM => GameManager.Instance;

    /// <summary>The aids of the running scene, if it has them.</summary>
    public static PlayAids Current => Engine.Required.Find<PlayAids>();

    protected internal override void Start()
    {
        var level = GM.CurrentLevelConf;
        UndosLeft = level.UndoCount ?? GameManager.DefaultUndoCount;
        HintsLeft = level.HintCount ?? GameManager.DefaultHintCount;
        ShowCounts();
    }

    protected internal override void Update()
    {
        bool undo = Controls.Pressed(GameAction.Undo);
        bool hint = Controls.Pressed(GameAction.Hint);
        if (undo) OnUndoClick();
        if (hint) OnHintClick();
        UpdateHint();
        ShowAvailability();
    }

    /// <summary>Called by the placement just before a drop is made: what the undo will put back.</summary>
    public static void BeforeDrop(GameManager gm)
    {
        var aids = Current;
        if (aids == null) return;
        aids.beforeLastDrop = TurnSnapshot.Capture(gm);
        aids.ClearHint();
    }

    /// <summary>Whether the board has settled completely: no chain, no motion, no plate falling or on its way out, no gear in flight.</summary>
    public static bool BoardSettled(GameManager gm)
    {
        if (gm.IsSorting || gm.IsMoving != 0) return false;
        foreach (var active in gm.visualActiveDic.Values) if (active) return false;
        foreach (var plate in gm.World.FindAll<GearBox>()) if (plate.IsLeaving) return false;
        foreach (var cell in gm.gridNodes)
        {
            // A plate may have just left a cell whose wait for it has not yet pulled the plate above down.
            if (cell.assignedGearBox == null && cell.coroutines.Any(c => c.IsRunning)) return false;
            // A plate may still be falling into its cell after the board's busy time for the fall is over (its
            // two waits each end on a step's boundary): its landing starts the search and the chain.
            if (cell.assignedGearBox != null && cell.assignedGearBox.isMoving) return false;
        }
        return true;
    }

    /// <summary>Whether the player may take aids now: a plate on offer over a settled board, no result, no popup, no tutorial.</summary>
    bool CanAct(GameManager gm)
    {
        if (!Alive(gm) || GameManager.GameFinished || SceneTransition.Busy) return false;
        var player = gm._GearPlayer;
        if (!Alive(player) || !player.canPlay) return false;
        if (!FTUE.FtueDone && Alive(gm.ftue)) return false;
        var tray = gm.gearTable;
        if (!Alive(tray) || tray.CurrentGearBox == null || tray.IsMaking) return false;
        return BoardSettled(gm);
    }

    /// <summary>A loss stands over a settled board: its losing drop can be taken back.</summary>
    static bool CanUndoLoss(GameManager gm) => CoinShop.LossStands && CoinShop.Current is not { Aiming: true } && BoardSettled(gm);

    /// <summary>A drop was made since the start or the last undo (it may not be takeable yet: the board may be moving).</summary>
    public bool HasDropToUndo => beforeLastDrop != null;

    /// <summary>Whether there is a drop to take back now, whether or not an undo is left for it.</summary>
    public bool UndoPossible => beforeLastDrop != null && (CanAct(GM) || CanUndoLoss(GM));

    public bool CanUndo => UndosLeft > 0 && UndoPossible;

    /// <summary>The control and its keys: once the level's undos are spent, it buys one when it can be used at once.</summary>
    public void OnUndoClick()
    {
        if (UndosLeft == 0 && UndoPossible && !BuyOrSay(CoinShop.Current?.BuyUndo() ?? false, CoinShop.UndoPrice, undoImage)) return;
        TakeUndo();
    }

    /// <summary>Takes the last drop back; after a loss the loss goes with it and play goes on.</summary>
    public bool TakeUndo()
    {
        var gm = GM;
        if (!CanUndo) return false;
        bool loss = CoinShop.LossStands;
        var s = beforeLastDrop;
        beforeLastDrop = null;
        UndosLeft--;
        UndosTaken++;
        ClearHint();
        Restore(gm, s);
        if (loss) ResultPopup.Withdraw();
        ShowCounts();
        Sounds.Play(SoundType.Click);
        PlixAnalytics.Event("undo", GameManager.selectedIndex);
        return true;
    }

    /// <summary>A bought undo.</summary>
    internal void GrantUndo() { UndosLeft++; ShowCounts(); }
    /// <summary>A bought hint.</summary>
    internal void GrantHint() { HintsLeft++; ShowCounts(); }

    /// <summary>Moves bought after the drop: the undo of that drop keeps them.</summary>
    internal void MovesAdded(int n)
    {
        if (beforeLastDrop != null && beforeLastDrop.MoveCount >= 0) beforeLastDrop.MoveCount += n;
    }

    /// <summary>The board changed outside a drop (a hammer): there is no drop to take back until the next one.</summary>
    internal void ForgetLastDrop()
    {
        beforeLastDrop = null;
        ClearHint();
        ShowCounts();
    }

    /// <summary>A purchase made, or, when it was refused for want of coins, what is missing said by the control.</summary>
    bool BuyOrSay(bool bought, int price, Image control)
    {
        if (bought) return true;
        var gm = GM;
        var missing = Coins.MissingText(price);
        if (missing != null && control != null && Alive(gm) && gm.MoneyPrefab != null && gm.Canvas != null)
        {
            var p = control.transform.position;
            var text = GameObject.Instantiate(gm.MoneyPrefab, new Vector3(p.X, p.Y - 40f, 0f), Quaternion.Identity, gm.Canvas.transform);
            text.transform.localScale = Vector3.One;
            text.Init(missing);
        }
        return false;
    }

    /// <summary>Puts the board, the tray, the counters and the generator back as the snapshot has them.</summary>
    static void Restore(GameManager gm, TurnSnapshot s)
    {
        var tray = gm.gearTable;
        if (Alive(gm._GearPlayer)) gm._GearPlayer.ReleaseHold();

        // The cells' waits for a plate to fall go with the plates, or clearing the board would pull plates down.
        foreach (var cell in gm.gridNodes)
        {
            cell.StopAllCoroutines();
            if (cell.assignedGearBox != null) GameObject.Destroy(cell.assignedGearBox.gameObject);
            cell.assignedGearBox = null;
        }
        if (tray.CurrentGearBox != null) GameObject.Destroy(tray.TakeGearBox().gameObject);
        foreach (var stray in gm.World.FindAll<GearBox>().ToList()) GameObject.Destroy(stray.gameObject);

        for (int i = 0; i < gm.gridNodes.Count && i < s.Cells.Length; i++)
        {
            if (s.Cells[i] == null) continue;
            var cell = gm.gridNodes[i];
            var plate = GameObject.Instantiate(gm.GearBoxPrefab, cell.transform.position + new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
            plate.transform.SetParent(cell.transform, true);
            plate.FillWith(s.Cells[i]);
            cell.assignedGearBox = plate;
            cell.StartCoroutine(cell.FallToGrid());
        }
        if (s.Offered != null)
        {
            var plate = GameObject.Instantiate(tray.gearBoxPrefab, tray.ServePoint.position, Quaternion.Identity, tray.ServePoint);
            plate.FillWith(s.Offered);
            tray.CurrentGearBox = plate;
        }
        tray.indexCount = s.TrayIndex;
        tray.ForgetWithheld();

        gm.MoveCount = s.MoveCount;
        gm.SetMoveCount();
        gm.PoppedMoneyAmount = s.PoppedMoney;
        gm.ShowMoney();
        if (Alive(gm._comboManager))
        {
            gm._comboManager.comboMultiplier = s.ComboStep;
            gm._comboManager.InputPlaced = s.InputPlaced;
        }
        var goals = gm._goalManager;
        if (Alive(goals))
        {
            goals.GoalsDone = new Dictionary<int, int>(s.GoalsDone);
            foreach (var g in goals._goals) g.ShowCounted(s.GoalsDone.GetValueOrDefault(g.ColorID));
        }
        if (s.Random is { } state && gm.World.Random is GameRandom r) r.Restore(state);
    }

    static readonly Color CountColour = new(0.0f, 0.45f, 0.70f), PriceColour = new(0.78f, 0.56f, 0.05f), WantingColour = new(0.55f, 0.53f, 0.58f);

    // Once spent, a control's badge shows the price of another in gold, grey while the coins do not reach it.
    void ShowCounts()
    {
        ShowAvailability();
    }

    // What each badge shows now, so it is written only when that changes.
    (int left, bool affordable)? undoBadge, hintBadge;

    static void Badge(Text count, int left, int price, ref (int left, bool affordable)? shown)
    {
        if (count == null) return;
        var now = (left, Coins.Missing(price) == 0);
        if (shown == now) return;
        shown = now;
        count.text = left > 0 ? left.ToString() : price.ToString();
        var disc = count.transform.parent != null ? count.transform.parent.gameObject.GetComponent<Image>() : null;
        if (disc != null) disc.color = left > 0 ? CountColour : Coins.Missing(price) == 0 ? PriceColour : WantingColour;
    }

    // A control that cannot be used now is shown faded. The board is looked at once a frame for both.
    void ShowAvailability()
    {
        bool undo = beforeLastDrop != null && (UndosLeft > 0 || Coins.Missing(CoinShop.UndoPrice) == 0);
        bool hint = !HintPending && HintColumn < 0 && (HintsLeft > 0 || Coins.Missing(CoinShop.HintPrice) == 0);
        bool can = (undo || hint) && CanAct(GM);
        if (undoImage != null) undoImage.color = undoImage.color.WithAlpha(can && undo ? 0.95f : 0.45f);
        if (hintImage != null) hintImage.color = hintImage.color.WithAlpha(can && hint ? 0.95f : 0.45f);
        Badge(undoCountText, UndosLeft, CoinShop.UndoPrice, ref undoBadge);
        Badge(hintCountText, HintsLeft, CoinShop.HintPrice, ref hintBadge);
    }
}
