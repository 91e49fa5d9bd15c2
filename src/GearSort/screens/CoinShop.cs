using GearSort.Platform;

namespace GearSort;

/// <summary>
/// What coins buy in a level: a continue after a loss ("Out of moves" adds moves, "No room left" a hammer that
/// pops a plate of the player's choice), each continue of the attempt dearer than the one before, and an extra
/// undo or hint once the level's own are spent. Nothing is taken before its effect can be given.
/// </summary>
public partial class CoinShop : Component
{
    /// <summary>Continues bought in this attempt; a retry is a new attempt.</summary>
    public int ContinuesBought { get; private set; }
    /// <summary>Coins spent in this attempt.</summary>
    public int SpentInAttempt { get; private set; }

    public static CoinShop Current => Engine.Required.Find<CoinShop>();

    static GameManager GM => GameManager.Instance;
    static Prices PriceList => Alive(GM) && GM.config != null ? GM.config.prices : new Prices();

    public int ContinuePrice => PriceList.ContinuePrice(ContinuesBought);
    public static int UndoPrice => PriceList.Undo;
    public static int HintPrice => PriceList.Hint;
    public static int ContinueMoves => PriceList.ContinueMoves;

    /// <summary>A loss is up and not yet taken back.</summary>
    public static bool LossStands
    {
        get
        {
            var gm = GM;
            return Alive(gm) && GameManager.GameFinished && !ResultPopup.LastResult && gm.LastLoss != LossReason.None
                && !SceneTransition.Busy;
        }
    }

    /// <summary>What a continue gives now: the reason of the standing loss, or None.</summary>
    public static LossReason Offer => LossStands ? GM.LastLoss : LossReason.None;

    /// <summary>The continue's effect in a few words, for its button.</summary>
    public static string OfferText(LossReason offer)
    {
        var gm = GM;
        bool moves = offer == LossReason.NoMoves || (Alive(gm) && gm.MoveCount == 0);
        return offer == LossReason.NoRoom
            ? (moves ? Texts.Format("offer.hammerMoves", ContinueMoves) : Texts.Get("offer.hammer"))
            : Texts.Format("offer.moves", ContinueMoves);
    }

    /// <summary>Why a continue cannot be bought now, or null when it can.</summary>
    public string ContinueRefusal()
    {
        if (Offer == LossReason.None) return "no loss to continue from";
        if (Alive(GM) && !PlayAids.BoardSettled(GM)) return "the board is still moving";
        return Coins.MissingText(ContinuePrice);
    }

    /// <summary>"Out of moves": buys the moves and plays on. False, with nothing spent, when it cannot be bought.</summary>
    public bool BuyMoves()
    {
        if (Offer != LossReason.NoMoves || ContinueRefusal() != null) return false;
        if (!Pay(ContinuePrice)) return false;
        ContinuesBought++;
        AddMoves(GM);
        PlayOn("continue_moves");
        return true;
    }

    /// <summary>
    /// "No room left": buys the hammer for the plate on the cell and pops it (and adds the moves too when the budget
    /// is also spent, since room alone would not let the player drop). False, with nothing spent, when it cannot.
    /// </summary>
    public bool BuyHammer(GridNode cell)
    {
        if (Offer != LossReason.NoRoom || ContinueRefusal() != null) return false;
        var gm = GM;
        if (!gm.gridNodes.Contains(cell) || !CanHammer(gm, cell)) return false;
        if (!Pay(ContinuePrice)) return false;
        ContinuesBought++;
        EndAiming();
        cell.assignedGearBox.Smash();
        if (gm.MoveCount == 0) AddMoves(gm);
        // The board changed outside a drop: the drop before can no longer be taken back alone.
        PlayAids.Current?.ForgetLastDrop();
        PlayOn("continue_hammer");
        return true;
    }

    static void AddMoves(GameManager gm)
    {
        int n = ContinueMoves;
        // An unlimited budget never runs out; nothing to add to it.
        if (gm.MoveCount < 0) return;
        gm.MoveCount += n;
        gm.SetMoveCount();
        // An undo of the losing drop keeps what was bought.
        PlayAids.Current?.MovesAdded(n);
    }

    void PlayOn(string evt)
    {
        var gm = GM;
        ResultPopup.Withdraw();
        // A check of its own, should nothing on the board start one (a hammer on a plate with none above it).
        gm.CheckGameOver();
        Sounds.Play(SoundType.Click);
        PlixAnalytics.Event(evt, GameManager.selectedIndex);
    }

    /// <summary>An extra undo once the level's are spent. False, with nothing spent, when some are left or it is unaffordable.</summary>
    public bool BuyUndo()
    {
        var aids = PlayAids.Current;
        if (aids == null || aids.UndosLeft > 0 || !Pay(UndoPrice)) return false;
        aids.GrantUndo();
        PlixAnalytics.Event("buy_undo", GameManager.selectedIndex);
        return true;
    }

    /// <summary>An extra hint once the level's are spent. False, with nothing spent, when some are left or it is unaffordable.</summary>
    public bool BuyHint()
    {
        var aids = PlayAids.Current;
        if (aids == null || aids.HintsLeft > 0 || !Pay(HintPrice)) return false;
        aids.GrantHint();
        PlixAnalytics.Event("buy_hint", GameManager.selectedIndex);
        return true;
    }

    bool Pay(int price)
    {
        if (!Coins.Spend(price)) return false;
        SpentInAttempt = (int)Math.Min((long)SpentInAttempt + price, int.MaxValue);
        return true;
    }
}
