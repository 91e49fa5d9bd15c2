using System.Numerics;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>
/// Checks after every frame what must always hold in a game scene, whatever the player does:
/// one plate per cell and one cell per plate; at most six gears a plate, each gear held by one plate;
/// gears come only with new plates and leave the board only six of one colour with their completed plate,
/// or with an emptied plate; a plate on its way out neither gives nor takes; the busy count never negative;
/// the board always comes back to rest and the tray offers again or the level ends; the tray never offers
/// two plates; nothing is placed while the board is busy, a popup is open or the level is over; and a level
/// ends in at most one result, the right one, with the progress it earns stored.
/// </summary>
public sealed class BoardInvariants
{
    /// <summary>Longest stretch of game time the board may stay busy without a rest.</summary>
    public double MaxBusySeconds = 60;
    /// <summary>Longest stretch of game time a resting board may go without a plate on offer or a result.</summary>
    public double MaxWaitSeconds = 15;
    /// <summary>Longest stretch of real time with placement switched off and nothing on screen to say why.</summary>
    public double MaxLockedSeconds = 5;
    /// <summary>Most frames in a row that game time may stand still (a scene change stops it for about a second).</summary>
    public int MaxStoppedFrames = 60 * 20;
    /// <summary>Frames a board must stay quiet before every gear must sit in its slot (their slides take a few).</summary>
    public int SettleFrames = 30;
    /// <summary>How far off its slot a gear may rest.</summary>
    public float SlotTolerance = 1e-3f;

    public long Checks { get; private set; }
    /// <summary>Plates that left the board: completions and pops.</summary>
    public long PlatesLeft => Completions + Pops;
    public long Completions { get; private set; }
    public long Pops { get; private set; }
    public int Scenes { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    /// <summary>Plates placed on the board by the player (turns).</summary>
    public int Drops { get; private set; }
    /// <summary>Raised once per placed plate, after the frame's checks.</summary>
    public event Action Dropped;

    GameManager scene;
    Dictionary<GearBox, PlateState> plates = new();
    Dictionary<Gear, GearBox> owners = new();
    Dictionary<int, int> gearsByColour = new();
    int shownAtStart, lastShown, lastMoves, levelAtStart, moneyAtStart, lastUndos, withdrawnAtStart, lastContinues;
    bool lastBusy, lastFinished;
    string lastPopup;
    double busyFor, waitFor, lockedFor;
    int stoppedFrames, quietFrames;

    /// <summary>Forgets the scene: the next check starts the books afresh.</summary>
    public void Reset()
    {
        scene = null;
        plates.Clear();
        owners.Clear();
        gearsByColour.Clear();
    }

    /// <summary>One rule: its name, and a test of the frame that returns what is broken, or null.</summary>
    public sealed record Rule(string Name, Func<BoardInvariants, Frame, string> Test);

    /// <summary>
    /// What the rules of one frame share, worked out by the rule that first needs it: the cells' plates, the
    /// plates and gears now, and the board's state.
    /// </summary>
    public sealed class Frame
    {
        public GameManager Gm;
        public Engine Engine;
        public GearTable Table;
        public Transform Serve;
        public readonly Dictionary<GearBox, GridNode> CellOf = new();
        public readonly Dictionary<GearBox, PlateState> Now = new();
        public readonly Dictionary<Gear, GearBox> OwnerNow = new();
        public readonly Dictionary<int, int> ByColour = new();
        /// <summary>Gears of each colour the board should hold: last frame's, less those that left with completed plates.</summary>
        public Dictionary<int, int> Expected;
        public int InTray;
        public bool Finished, Busy, Changing, Dropped;
        /// <summary>The last drop was taken back this frame: the board's plates are new ones, as they were before it.</summary>
        public bool Undone;
        public string Popup;
    }

    public sealed class PlateState
    {
        public List<int> Colours;
        public bool OnCell, Leaving, Full, InTray, Smashed;
    }

    /// <summary>Checked every frame, whether or not a game scene is running.</summary>
    static readonly Rule TimeMoves = new("game time moves", (b, _) => b.CheckTime());

    /// <summary>The rules of a game scene, in the order they are checked; a rule may rely on those before it.</summary>
    public static readonly IReadOnlyList<Rule> Rules = new Rule[]
    {
        new("busy count never negative", (_, f) => f.Gm.IsMoving < 0 ? $"IsMoving is {f.Gm.IsMoving}" : null),
        new("one plate per cell, standing on it", (_, f) => CheckCells(f)),
        new("plates hold at most six gears, each gear one plate", (_, f) => CheckPlates(f)),
        new("the tray offers one plate of its own", (_, f) => CheckTray(f)),
        new("an undo puts back a resting board and gives back one move", (b, f) => b.CheckUndo(f)),
        new("plates leave only complete or empty", (b, f) => b.CheckDepartures(f)),
        new("gears come and go only with plates", (b, f) => b.CheckGears(f)),
        new("one result a level, the right one, its progress stored", (b, f) => b.CheckResults(f)),
        new("one move a drop, only when placing is allowed", (b, f) => b.CheckPlacement(f)),
        new("the board comes back to rest", (b, f) => b.CheckRest(f)),
        new("a resting board offers a plate or ends the level", (b, f) => b.CheckOffer(f)),
        new("placement is never off without a reason on screen", (b, f) => b.CheckLocked(f)),
        new("gears of a settled board rest in their slots", (b, f) => b.CheckSettled(f)),
    };

    /// <summary>The rule names, the time rule first.</summary>
    public static IEnumerable<string> RuleNames => Rules.Select(r => r.Name).Prepend(TimeMoves.Name);

    readonly Dictionary<string, long> evaluated = new();
    readonly Dictionary<string, long> evaluatedBusy = new();

    /// <summary>How often each rule was checked: on every frame, and on frames whose board was busy.</summary>
    public long Evaluations(string rule, bool busyOnly = false) => (busyOnly ? evaluatedBusy : evaluated).GetValueOrDefault(rule);

    /// <summary>Returns the first broken rule, or null.</summary>
    public string Check(GameManager gm)
    {
        Checks++;
        var fault = Evaluate(TimeMoves, null);
        if (fault != null) return fault;

        if (!EngineObject.Alive(gm)) { Reset(); return null; }
        if (!ReferenceEquals(gm, scene)) StartScene(gm);

        var frame = new Frame { Gm = gm, Engine = Engine.Current, Table = gm.gearTable };
        frame.Serve = EngineObject.Alive(frame.Table) ? frame.Table.ServePoint : null;
        bool busy = gm.IsBoardActive;
        foreach (var rule in Rules)
        {
            fault = Evaluate(rule, frame, busy);
            if (fault != null) return fault;
        }

        lastBusy = frame.Busy;
        lastFinished = frame.Finished;
        lastPopup = frame.Popup;
        if (frame.Dropped) Dropped?.Invoke();
        return null;
    }

    string Evaluate(Rule rule, Frame frame, bool busy = false)
    {
        evaluated[rule.Name] = evaluated.GetValueOrDefault(rule.Name) + 1;
        if (busy) evaluatedBusy[rule.Name] = evaluatedBusy.GetValueOrDefault(rule.Name) + 1;
        return rule.Test(this, frame);
    }

    string CheckTime()
    {
        if (Engine.Current.Clock.timeScale == 0f)
        {
            if (++stoppedFrames > MaxStoppedFrames) return $"game time has stood still for {stoppedFrames} frames";
        }
        else stoppedFrames = 0;
        return null;
    }

    static string CheckCells(Frame f)
    {
        foreach (var cell in f.Gm.gridNodes)
        {
            if (!EngineObject.Alive(cell)) return "a cell of the board was destroyed";
            var plate = cell.assignedGearBox;
            if (plate == null) continue;
            if (f.CellOf.TryGetValue(plate, out var other)) return $"one plate stands on {Pos(other)} and {Pos(cell)}";
            f.CellOf[plate] = cell;
            if (plate.transform.parent != cell.transform) return $"the plate of {Pos(cell)} is not placed on it";
        }
        return null;
    }

    /// <summary>Every plate: at most six gears, each held once; somewhere it belongs.</summary>
    static string CheckPlates(Frame f)
    {
        foreach (var plate in f.Engine.FindAll<GearBox>())
        {
            if (plate.currentGears.Count > GearBox.Capacity) return $"a plate holds {plate.currentGears.Count} gears";
            var colours = new List<int>(plate.currentGears.Count);
            foreach (var g in plate.currentGears)
            {
                if (!EngineObject.Alive(g)) return $"a plate{Where(plate, f.CellOf)} holds a destroyed gear";
                if (!f.OwnerNow.TryAdd(g, plate)) return "one gear is held by two plates";
                colours.Add(g.id);
                f.ByColour[g.id] = f.ByColour.GetValueOrDefault(g.id) + 1;
            }
            bool onCell = f.CellOf.ContainsKey(plate);
            var parentCell = plate.transform.parent != null ? plate.transform.parent.gameObject.GetComponent<GridNode>() : null;
            if (parentCell != null && !onCell && !plate.IsLeaving)
                return $"{Pos(parentCell)} has a plate on it that is not its own";
            bool tray = f.Serve != null && plate.transform.parent == f.Serve;
            if (tray) f.InTray++;
            if (!onCell && !tray && !plate.IsLeaving) return "a plate is neither on a cell, in the tray nor on its way out";
            f.Now[plate] = new PlateState
            {
                Colours = colours, OnCell = onCell, Leaving = plate.IsLeaving, InTray = tray, Smashed = plate.Smashed,
                Full = colours.Count == GearBox.Capacity && colours.All(c => c == colours[0]),
            };
        }
        return null;
    }

    static string CheckTray(Frame f)
    {
        if (f.InTray > 1) return $"the tray holds {f.InTray} plates";
        if (EngineObject.Alive(f.Table) && f.Table.CurrentGearBox != null)
        {
            var offered = f.Table.CurrentGearBox;
            if (f.CellOf.TryGetValue(offered, out var at)) return $"the tray offers the plate of {Pos(at)}";
            if (f.Serve != null && offered.transform.parent != f.Serve) return "the tray offers a plate that is not in it";
        }
        return null;
    }

    /// <summary>An undo replaces the board's plates with those of before the last drop; only on a resting board of a running level.</summary>
    string CheckUndo(Frame f)
    {
        var aids = f.Engine.Find<PlayAids>();
        int undos = aids != null ? aids.UndosTaken : 0;
        if (undos == lastUndos) return null;
        if (undos != lastUndos + 1) return $"{undos - lastUndos} undos in one frame";
        // A loss can be taken back by undoing the drop that lost it; a win cannot.
        if (lastFinished && ResultPopup.LastResult) return "a drop was undone after the level was won";
        if (lastBusy) return "a drop was undone while the board was busy";
        if (f.Gm.MoveCount != lastMoves + 1) return $"an undo took the moves from {lastMoves} to {f.Gm.MoveCount}";
        lastUndos = undos;
        lastMoves = f.Gm.MoveCount;
        f.Undone = true;
        return null;
    }

    /// <summary>Plates that went since the last frame, and plates that left the board.</summary>
    string CheckDepartures(Frame f)
    {
        if (f.Undone) return null;
        f.Expected = new Dictionary<int, int>(gearsByColour);
        foreach (var (plate, last) in plates)
        {
            if (f.Now.TryGetValue(plate, out var state))
            {
                if (last.OnCell && !state.OnCell && !(state.Leaving && (state.Full || state.Smashed)))
                    return $"a plate of {Describe(last.Colours)} left the board without being complete";
                if (last.Leaving && !Same(last.Colours, state.Colours))
                    return $"a plate on its way out went from {Describe(last.Colours)} to {Describe(state.Colours)}";
                continue;
            }
            // A result takes the plate on offer out of the tray, gears and all.
            if (last.InTray && GameManager.GameFinished)
            {
                foreach (int c in last.Colours) f.Expected[c] -= 1;
                continue;
            }
            if (!last.Leaving) return $"a plate of {Describe(last.Colours)} vanished without being removed";
            if (last.Colours.Count == 0) { Pops++; continue; }
            // A bought hammer pops a plate with whatever it holds.
            if (last.Smashed) { foreach (int c in last.Colours) f.Expected[c] -= 1; continue; }
            if (!last.Full) return $"a plate of {Describe(last.Colours)} was removed";
            Completions++;
            f.Expected[last.Colours[0]] -= GearBox.Capacity;
        }
        return null;
    }

    /// <summary>Each gear stays with plates of the board, or goes with its completed plate; new ones come in new plates.</summary>
    string CheckGears(Frame f)
    {
        var now = f.Now;
        if (f.Undone)
        {
            // The books start again from the board the undo put back.
            plates = now;
            owners = f.OwnerNow;
            gearsByColour = f.ByColour;
            return null;
        }
        foreach (var (gear, owner) in f.OwnerNow)
        {
            if (owners.TryGetValue(gear, out var before))
            {
                if (before != owner && !(plates.TryGetValue(before, out var b) && b.OnCell && now[owner].OnCell)
                    && !(now.TryGetValue(before, out var bn) && bn.OnCell && now[owner].OnCell))
                    return "a gear passed between plates that are not both on the board";
                continue;
            }
            if (plates.ContainsKey(owner)) return $"a gear appeared in a plate of {Describe(now[owner].Colours)}";
            f.Expected[gear.id] = f.Expected.GetValueOrDefault(gear.id) + 1;
        }
        foreach (var (gear, before) in owners)
        {
            if (f.OwnerNow.ContainsKey(gear)) continue;
            if (now.TryGetValue(before, out var left)) return $"a gear left a plate of {Describe(left.Colours)} and went nowhere";
        }
        foreach (var gear in f.Engine.FindAll<Gear>())
            if (!f.OwnerNow.ContainsKey(gear)) return "a gear lies about that no plate holds";
        foreach (var (colour, n) in f.Expected)
            if (n != f.ByColour.GetValueOrDefault(colour))
                return $"{f.ByColour.GetValueOrDefault(colour)} gears of colour {colour} where {n} should be";

        plates = now;
        owners = f.OwnerNow;
        gearsByColour = f.ByColour;
        return null;
    }

    /// <summary>At most one result a level, the right one, and what it earns is stored.</summary>
    string CheckResults(Frame f)
    {
        int shown = ResultPopup.ShownCount;
        if (shown == lastShown) return null;
        // A loss taken back (an undo, a continue) leaves the level undecided; one result stands at a time.
        int standing = shown - shownAtStart - (ResultPopup.WithdrawnCount - withdrawnAtStart);
        if (standing > 1) return $"{standing} results in one level";
        // A result that came while the settings or the level list was open waits for it to close; the win is
        // credited (money, the next level) only when the result opens, so that is when it is checked.
        if (!ResultPopup.IsActive) return null;
        var fault = CheckResult(f.Gm, ResultPopup.LastResult);
        if (fault != null) return fault;
        if (ResultPopup.LastResult) Wins++; else Losses++;
        lastShown = shown;
        return null;
    }

    /// <summary>One move a drop, only on a resting board, with no popup open, before the level ends.</summary>
    string CheckPlacement(Frame f)
    {
        f.Finished = GameManager.GameFinished;
        f.Popup = OpenPopup(f.Engine);
        var gm = f.Gm;
        // A bought continue adds moves outside a drop.
        int continues = f.Engine.Find<CoinShop>()?.ContinuesBought ?? 0;
        if (continues != lastContinues)
        {
            lastContinues = continues;
            lastMoves = gm.MoveCount;
            return null;
        }
        if (gm.MoveCount == lastMoves) return null;
        if (gm.MoveCount != lastMoves - 1) return $"the moves went from {lastMoves} to {gm.MoveCount} in one frame";
        if (lastFinished) return "a plate was placed after the level had ended";
        if (lastPopup != null) return $"a plate was placed while the {lastPopup} was open";
        if (lastBusy) return "a plate was placed while the board was busy";
        Drops++;
        f.Dropped = true;
        lastMoves = gm.MoveCount;
        return null;
    }

    string CheckRest(Frame f)
    {
        f.Busy = f.Gm.IsBoardActive;
        f.Changing = SceneTransition.Busy;
        if (f.Busy)
        {
            busyFor += f.Engine.Clock.deltaTime;
            if (busyFor > MaxBusySeconds) return $"the board has been busy for {busyFor:0} s";
        }
        else busyFor = 0;
        return null;
    }

    string CheckOffer(Frame f)
    {
        bool waiting = !f.Busy && !f.Finished && !f.Changing && f.Gm.MoveCount != 0 && EngineObject.Alive(f.Table) && f.Table.CurrentGearBox == null;
        if (waiting)
        {
            waitFor += f.Engine.Clock.deltaTime;
            if (waitFor > MaxWaitSeconds) return $"the board has rested {waitFor:0} s with no plate offered and no result";
        }
        else waitFor = 0;
        return null;
    }

    string CheckLocked(Frame f)
    {
        var player = f.Gm._GearPlayer;
        if (EngineObject.Alive(player) && !player.canPlay && !f.Finished && f.Popup == null && !f.Changing)
        {
            lockedFor += f.Engine.Clock.unscaledDeltaTime;
            if (lockedFor > MaxLockedSeconds) return $"placement has been off for {lockedFor:0} s with no popup open";
        }
        else lockedFor = 0;
        return null;
    }

    string CheckSettled(Frame f)
    {
        bool flying = f.Gm.visualActiveDic.Values.Any(v => v);
        // Behind a popup game time stands still, and a gear caught mid-motion is frozen where it is.
        quietFrames = f.Busy || flying || f.Changing || f.Engine.Clock.IsPaused ? 0 : quietFrames + 1;
        return quietFrames >= SettleFrames ? CheckLayout(f.Gm) : null;
    }

    void StartScene(GameManager gm)
    {
        Reset();
        scene = gm;
        Scenes++;
        shownAtStart = lastShown = ResultPopup.ShownCount;
        lastMoves = gm.MoveCount;
        lastUndos = 0;
        lastContinues = 0;
        withdrawnAtStart = ResultPopup.WithdrawnCount;
        levelAtStart = GameManager.selectedIndex;
        moneyAtStart = CurrentGame.money;
        lastBusy = lastFinished = false;
        lastPopup = null;
        busyFor = waitFor = lockedFor = 0;
        quietFrames = 0;
    }

    /// <summary>Coins spent in this attempt: the only other way the money may change.</summary>
    static int Spent() => Engine.Current.Find<CoinShop>()?.SpentInAttempt ?? 0;

    string CheckResult(GameManager gm, bool success)
    {
        if (success)
        {
            var goals = gm._goalManager;
            if (EngineObject.Alive(goals))
                foreach (var g in goals.CurrentGoals)
                    if (goals.GoalsDone.GetValueOrDefault(g.ColorId) < g.ColorAmount)
                        return $"a win with goal {g.ColorId} at {goals.GoalsDone.GetValueOrDefault(g.ColorId)} of {g.ColorAmount}";
            // The day's level leaves the journey where it is; a level of the journey stores the next.
            bool daily = DailyLevel.IsPlaying;
            if (daily && GameManager.selectedIndex != levelAtStart)
                return $"a win of the daily level moved the stored level from {levelAtStart} to {GameManager.selectedIndex}";
            if (!daily && GameManager.selectedIndex != levelAtStart + 1)
                return $"a win of level {levelAtStart} stored level {GameManager.selectedIndex} to play next";
            // The popup credits what was popped when it came up; plates completing in the same frame come after it.
            // The day's first win brings the day's reward on top.
            var popup = Engine.Current.Find<ResultPopup>();
            int reward = daily ? JourneyContent.Current.DailyReward : 0;
            if (popup != null)
            {
                if (popup.EarnedCoins > gm.PoppedMoneyAmount + reward) return $"a win credited {popup.EarnedCoins} money where {gm.PoppedMoneyAmount} was popped";
                if (CurrentGame.money != moneyAtStart - Spent() + popup.EarnedCoins)
                    return $"a win of {popup.EarnedCoins} money left {CurrentGame.money} where {moneyAtStart - Spent() + popup.EarnedCoins} should be";
            }
        }
        else
        {
            if (!gm.NoRoom && gm.MoveCount != 0) return $"a loss with {gm.MoveCount} moves left and a cell a drop can reach";
            if (GameManager.selectedIndex != levelAtStart) return $"a loss of level {levelAtStart} changed the stored level to {GameManager.selectedIndex}";
            if (CurrentGame.money != moneyAtStart - Spent()) return "a loss changed the stored money";
        }
        return null;
    }

    string CheckLayout(GameManager gm)
    {
        // Every gear has come home to the plate that holds it.
        foreach (var (gear, owner) in owners)
            if (gear.GetComponentInParent<GearBox>() != owner) return "a gear rests on a plate that does not hold it";
        foreach (var cell in gm.gridNodes)
        {
            var plate = cell.assignedGearBox;
            if (plate == null || plate.IsLeaving) continue;
            for (int i = 0; i < plate.currentGears.Count; i++)
            {
                var g = plate.currentGears[i].transform;
                if (g.parent != plate.gearTransform[i].transform) return $"a gear of the plate on {Pos(cell)} rests outside its slot";
                if (g.localPosition.Length() > SlotTolerance) return $"a gear of the plate on {Pos(cell)} rests {Fmt(g.localPosition)} off its slot";
            }
        }
        return null;
    }

    /// <summary>The popup in front of the board that should keep the player's hands off it, if any.</summary>
    static string OpenPopup(Engine engine)
    {
        foreach (var s in engine.FindAll<SettingsPopup>()) if (!s.IsClosing) return "settings popup";
        if (engine.Find<LevelSelector>() != null) return "level list";
        if (engine.Find<ControlsPage>() != null) return "controls page";
        if (engine.Find<RestartConfirm>() != null) return "restart question";
        // The question before a restart holds the board, and placement with it, until it is answered.
        if (engine.Find<RestartConfirm>() != null) return "restart question";
        return null;
    }

    static bool Same(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        var x = a.OrderBy(v => v).ToList();
        var y = b.OrderBy(v => v).ToList();
        return x.SequenceEqual(y);
    }

    static string Describe(List<int> colours) =>
        colours.Count == 0 ? "no gears" : "[" + string.Join(" ", colours) + "]";

    static string Pos(GridNode cell) => $"cell ({cell.gridPos.X}, {cell.gridPos.Y})";

    static string Where(GearBox plate, Dictionary<GearBox, GridNode> cellOf) =>
        cellOf.TryGetValue(plate, out var c) ? " on " + Pos(c) : "";

    static string Fmt(Vector3 v) => $"({v.X:0.####}, {v.Y:0.####}, {v.Z:0.####})";
}
