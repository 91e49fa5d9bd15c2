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
    public static PlayAids Current => Engine.Current?.Find<PlayAids>();

    protected internal override void Start()
    {
        var level = GM.CurrentLevelConf;
        UndosLeft = level.UndoCount ?? GameManager.DefaultUndoCount;
        HintsLeft = level.HintCount ?? GameManager.DefaultHintCount;
        ShowCounts();
    }

    protected internal override void Update()
    {
        bool undo = (Input.ControlHeld && Input.GetKeyDown(Key.Z)) || Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.Y);
        bool hint = (!Input.ControlHeld && Input.GetKeyDown(Key.H)) || Input.GetPadButtonDown(PadButton.X);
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

    /// <summary>Whether the board has settled completely: no chain, no motion, no plate on its way out, no gear in flight.</summary>
    public static bool BoardSettled(GameManager gm)
    {
        if (gm.IsSorting || gm.IsMoving != 0) return false;
        foreach (var active in gm.visualActiveDic.Values) if (active) return false;
        foreach (var plate in Engine.Current.FindAll<GearBox>()) if (plate.IsLeaving) return false;
        // A plate may have just left a cell whose wait for it has not yet pulled the plate above down.
        foreach (var cell in gm.gridNodes)
            if (cell.assignedGearBox == null && cell.coroutines.Any(c => c.IsRunning)) return false;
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

    public bool CanUndo => UndosLeft > 0 && beforeLastDrop != null && CanAct(GM);

    public void OnUndoClick()
    {
        var gm = GM;
        if (!CanUndo) return;
        var s = beforeLastDrop;
        beforeLastDrop = null;
        UndosLeft--;
        UndosTaken++;
        ClearHint();
        Restore(gm, s);
        ShowCounts();
        Sounds.Play(SoundType.Click);
        PlixAnalytics.Event("undo", GameManager.selectedIndex);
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
        foreach (var stray in Engine.Current.FindAll<GearBox>().ToList()) GameObject.Destroy(stray.gameObject);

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

        gm.MoveCount = s.MoveCount;
        gm.SetMoveCount();
        gm.PoppedMoneyAmount = s.PoppedMoney;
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
        if (s.Random is { } state && Engine.Current.Random is GameRandom r) r.Restore(state);
    }

    void ShowCounts()
    {
        if (undoCountText != null) undoCountText.text = UndosLeft.ToString();
        if (hintCountText != null) hintCountText.text = HintsLeft.ToString();
        ShowAvailability();
    }

    // A control that cannot be used now is shown faded. The board is looked at once a frame for both.
    void ShowAvailability()
    {
        bool undo = UndosLeft > 0 && beforeLastDrop != null, hint = HintsLeft > 0 && !HintPending && HintColumn < 0;
        bool can = (undo || hint) && CanAct(GM);
        if (undoImage != null) undoImage.color = undoImage.color.WithAlpha(can && undo ? 0.95f : 0.45f);
        if (hintImage != null) hintImage.color = hintImage.color.WithAlpha(can && hint ? 0.95f : 0.45f);
    }
}
