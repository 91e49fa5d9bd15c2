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

    sealed class PlateState
    {
        public List<int> Colours;
        public bool OnCell, Leaving, Full, InTray;
    }

    GameManager scene;
    Dictionary<GearBox, PlateState> plates = new();
    Dictionary<Gear, GearBox> owners = new();
    Dictionary<int, int> gearsByColour = new();
    int shownAtStart, lastShown, lastMoves, levelAtStart, moneyAtStart, lastUndos;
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

    /// <summary>Returns the first broken rule, or null.</summary>
    public string Check(GameManager gm)
    {
        Checks++;
        var engine = Engine.Current;
        var clock = engine.Clock;
        if (clock.timeScale == 0f)
        {
            if (++stoppedFrames > MaxStoppedFrames) return $"game time has stood still for {stoppedFrames} frames";
        }
        else stoppedFrames = 0;

        if (!EngineObject.Alive(gm)) { Reset(); return null; }
        if (!ReferenceEquals(gm, scene)) StartScene(gm);

        if (gm.IsMoving < 0) return $"IsMoving is {gm.IsMoving}";

        var table = gm.gearTable;
        var serve = EngineObject.Alive(table) ? table.ServePoint : null;

        // Cells: one plate each, standing on it, and no plate on two cells.
        var cellOf = new Dictionary<GearBox, GridNode>();
        foreach (var cell in gm.gridNodes)
        {
            if (!EngineObject.Alive(cell)) return "a cell of the board was destroyed";
            var plate = cell.assignedGearBox;
            if (plate == null) continue;
            if (cellOf.TryGetValue(plate, out var other)) return $"one plate stands on {Pos(other)} and {Pos(cell)}";
            cellOf[plate] = cell;
            if (plate.transform.parent != cell.transform) return $"the plate of {Pos(cell)} is not placed on it";
        }

        // Every plate: at most six gears, each held once; somewhere it belongs.
        var now = new Dictionary<GearBox, PlateState>();
        var ownerNow = new Dictionary<Gear, GearBox>();
        var byColour = new Dictionary<int, int>();
        int inTray = 0;
        foreach (var plate in engine.FindAll<GearBox>())
        {
            if (plate.currentGears.Count > GearBox.Capacity) return $"a plate holds {plate.currentGears.Count} gears";
            var colours = new List<int>(plate.currentGears.Count);
            foreach (var g in plate.currentGears)
            {
                if (!EngineObject.Alive(g)) return $"a plate{Where(plate, cellOf)} holds a destroyed gear";
                if (!ownerNow.TryAdd(g, plate)) return "one gear is held by two plates";
                colours.Add(g.id);
                byColour[g.id] = byColour.GetValueOrDefault(g.id) + 1;
            }
            bool onCell = cellOf.ContainsKey(plate);
            var parentCell = plate.transform.parent != null ? plate.transform.parent.gameObject.GetComponent<GridNode>() : null;
            if (parentCell != null && !onCell && !plate.IsLeaving)
                return $"{Pos(parentCell)} has a plate on it that is not its own";
            bool tray = serve != null && plate.transform.parent == serve;
            if (tray) inTray++;
            if (!onCell && !tray && !plate.IsLeaving) return "a plate is neither on a cell, in the tray nor on its way out";
            now[plate] = new PlateState
            {
                Colours = colours, OnCell = onCell, Leaving = plate.IsLeaving, InTray = tray,
                Full = colours.Count == GearBox.Capacity && colours.All(c => c == colours[0]),
            };
        }
        if (inTray > 1) return $"the tray holds {inTray} plates";
        if (EngineObject.Alive(table) && table.CurrentGearBox != null)
        {
            var offered = table.CurrentGearBox;
            if (cellOf.ContainsKey(offered)) return $"the tray offers the plate of {Pos(cellOf[offered])}";
            if (serve != null && offered.transform.parent != serve) return "the tray offers a plate that is not in it";
        }

        // An undo puts back the board of before the last drop: new plates for old, one move given back.
        var aids = engine.Find<PlayAids>();
        int undos = aids != null ? aids.UndosTaken : 0;
        bool undone = undos != lastUndos;
        if (undone)
        {
            if (undos != lastUndos + 1) return $"{undos - lastUndos} undos in one frame";
            if (lastFinished) return "a drop was undone after the level had ended";
            if (lastBusy) return "a drop was undone while the board was busy";
            if (gm.MoveCount != lastMoves + 1) return $"an undo took the moves from {lastMoves} to {gm.MoveCount}";
            lastUndos = undos;
            lastMoves = gm.MoveCount;
        }
        else
        {
            // Plates that went since the last frame, and plates that left the board.
            var expected = new Dictionary<int, int>(gearsByColour);
            foreach (var (plate, last) in plates)
            {
                if (now.TryGetValue(plate, out var state))
                {
                    if (last.OnCell && !state.OnCell && !(state.Leaving && state.Full))
                        return $"a plate of {Describe(last.Colours)} left the board without being complete";
                    if (last.Leaving && !Same(last.Colours, state.Colours))
                        return $"a plate on its way out went from {Describe(last.Colours)} to {Describe(state.Colours)}";
                    continue;
                }
                // A result takes the plate on offer out of the tray, gears and all.
                if (last.InTray && GameManager.GameFinished)
                {
                    foreach (int c in last.Colours) expected[c] -= 1;
                    continue;
                }
                if (!last.Leaving) return $"a plate of {Describe(last.Colours)} vanished without being removed";
                if (last.Colours.Count == 0) { Pops++; continue; }
                if (!last.Full) return $"a plate of {Describe(last.Colours)} was removed";
                Completions++;
                expected[last.Colours[0]] -= GearBox.Capacity;
            }

            // Gears: each one stays with plates of the board, or goes with its completed plate; new ones come in new plates.
            foreach (var (gear, owner) in ownerNow)
            {
                if (owners.TryGetValue(gear, out var before))
                {
                    if (before != owner && !(plates.TryGetValue(before, out var b) && b.OnCell && now[owner].OnCell)
                        && !(now.TryGetValue(before, out var bn) && bn.OnCell && now[owner].OnCell))
                        return "a gear passed between plates that are not both on the board";
                    continue;
                }
                if (plates.ContainsKey(owner)) return $"a gear appeared in a plate of {Describe(now[owner].Colours)}";
                expected[gear.id] = expected.GetValueOrDefault(gear.id) + 1;
            }
            foreach (var (gear, before) in owners)
            {
                if (ownerNow.ContainsKey(gear)) continue;
                if (now.ContainsKey(before)) return $"a gear left a plate of {Describe(now[before].Colours)} and went nowhere";
            }
            foreach (var gear in engine.FindAll<Gear>())
                if (!ownerNow.ContainsKey(gear)) return "a gear lies about that no plate holds";
            foreach (var (colour, n) in expected)
                if (n != byColour.GetValueOrDefault(colour))
                    return $"{byColour.GetValueOrDefault(colour)} gears of colour {colour} where {n} should be";

        }

        plates = now;
        owners = ownerNow;
        gearsByColour = byColour;

        // Results: at most one a level, the right one, and what it earns is stored.
        int shown = ResultPopup.ShownCount;
        if (shown != lastShown)
        {
            if (shown - shownAtStart > 1) return $"{shown - shownAtStart} results in one level";
            var fault = CheckResult(gm, ResultPopup.LastResult);
            if (fault != null) return fault;
            if (ResultPopup.LastResult) Wins++; else Losses++;
            lastShown = shown;
        }

        // Placement: one move a drop, only on a resting board, with no popup open, before the level ends.
        bool finished = GameManager.GameFinished;
        string popup = OpenPopup(engine);
        bool dropped = false;
        if (gm.MoveCount != lastMoves)
        {
            if (gm.MoveCount != lastMoves - 1) return $"the moves went from {lastMoves} to {gm.MoveCount} in one frame";
            if (lastFinished) return "a plate was placed after the level had ended";
            if (lastPopup != null) return $"a plate was placed while the {lastPopup} was open";
            if (lastBusy) return "a plate was placed while the board was busy";
            Drops++;
            dropped = true;
            lastMoves = gm.MoveCount;
        }

        // Progress: the board comes back to rest, and then a plate is offered or the level ends.
        bool busy = gm.IsBoardActive;
        bool changing = SceneTransition.Busy;
        if (busy)
        {
            busyFor += clock.deltaTime;
            if (busyFor > MaxBusySeconds) return $"the board has been busy for {busyFor:0} s";
        }
        else busyFor = 0;

        bool waiting = !busy && !finished && !changing && gm.MoveCount != 0 && EngineObject.Alive(table) && table.CurrentGearBox == null;
        if (waiting)
        {
            waitFor += clock.deltaTime;
            if (waitFor > MaxWaitSeconds) return $"the board has rested {waitFor:0} s with no plate offered and no result";
        }
        else waitFor = 0;

        var player = gm._GearPlayer;
        if (EngineObject.Alive(player) && !player.canPlay && !finished && popup == null && !changing)
        {
            lockedFor += clock.unscaledDeltaTime;
            if (lockedFor > MaxLockedSeconds) return $"placement has been off for {lockedFor:0} s with no popup open";
        }
        else lockedFor = 0;

        // A settled board: every gear sits in its slot.
        bool flying = gm.visualActiveDic.Values.Any(v => v);
        // Behind a popup game time stands still, and a gear caught mid-motion is frozen where it is.
        quietFrames = busy || flying || changing || clock.IsPaused ? 0 : quietFrames + 1;
        if (quietFrames >= SettleFrames)
        {
            var fault = CheckLayout(gm);
            if (fault != null) return fault;
        }

        lastBusy = busy;
        lastFinished = finished;
        lastPopup = popup;
        if (dropped) Dropped?.Invoke();
        return null;
    }

    void StartScene(GameManager gm)
    {
        Reset();
        scene = gm;
        Scenes++;
        shownAtStart = lastShown = ResultPopup.ShownCount;
        lastMoves = gm.MoveCount;
        lastUndos = 0;
        levelAtStart = GameManager.selectedIndex;
        moneyAtStart = CurrentGame.money;
        lastBusy = lastFinished = false;
        lastPopup = null;
        busyFor = waitFor = lockedFor = 0;
        quietFrames = 0;
    }

    string CheckResult(GameManager gm, bool success)
    {
        if (success)
        {
            var goals = gm._goalManager;
            if (EngineObject.Alive(goals))
                foreach (var g in goals.CurrentGoals)
                    if (goals.GoalsDone.GetValueOrDefault(g.ColorId) < g.ColorAmount)
                        return $"a win with goal {g.ColorId} at {goals.GoalsDone.GetValueOrDefault(g.ColorId)} of {g.ColorAmount}";
            if (GameManager.selectedIndex != levelAtStart + 1)
                return $"a win of level {levelAtStart} stored level {GameManager.selectedIndex} to play next";
            // The popup credits what was popped when it came up; plates completing in the same frame come after it.
            var popup = Engine.Current.Find<ResultPopup>();
            if (popup != null)
            {
                if (popup.EarnedCoins > gm.PoppedMoneyAmount) return $"a win credited {popup.EarnedCoins} money where {gm.PoppedMoneyAmount} was popped";
                if (CurrentGame.money != moneyAtStart + popup.EarnedCoins)
                    return $"a win of {popup.EarnedCoins} money left {CurrentGame.money} where {moneyAtStart + popup.EarnedCoins} should be";
            }
        }
        else
        {
            bool full = gm.gridNodes.All(n => n.assignedGearBox != null);
            if (!full && gm.MoveCount != 0) return $"a loss with {gm.MoveCount} moves left and an empty cell";
            if (GameManager.selectedIndex != levelAtStart) return $"a loss of level {levelAtStart} changed the stored level to {GameManager.selectedIndex}";
            if (CurrentGame.money != moneyAtStart) return "a loss changed the stored money";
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
