#nullable enable
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>What one drop leads to once the board has come to rest, as the turn model plays it.</summary>
public readonly record struct TurnOutcome(int Column, int GoalProgress, int Completed, int GearsLeft, int FreeCells)
{
    /// <summary>True when this outcome is the better one: more goal progress, more completed plates, fewer gears left, more free cells, the column further left.</summary>
    public bool Beats(TurnOutcome other)
    {
        if (GoalProgress != other.GoalProgress) return GoalProgress > other.GoalProgress;
        if (Completed != other.Completed) return Completed > other.Completed;
        if (GearsLeft != other.GearsLeft) return GearsLeft < other.GearsLeft;
        if (FreeCells != other.FreeCells) return FreeCells > other.FreeCells;
        return Column < other.Column;
    }
}

/// <summary>
/// A data model of a whole turn: the drop, the arrival, every search, the transfers of each chain, the removal of
/// full and empty plates, the plates falling into freed cells and the searches their arrivals start, until the
/// board rests. It plays the game's own timed steps on a model clock of whole frames, in the order the engine runs
/// them, so that chains overlapping with falls resolve as they do on the live board; the search is the game's own.
/// It touches nothing live: a hint plays every column on it.
/// </summary>
public sealed class TurnModel
{
    sealed class Plate : CountedPlate
    {
        public Plate(int colours) : base(colours) { }

        public List<(int colorId, int count)> Runs()
        {
            var runs = new List<(int, int)>();
            for (int c = 0; c < Counts.Length; c++) if (Counts[c] > 0) runs.Add((c, Counts[c]));
            return runs;
        }
    }

    /// <summary>One timed sequence: its steps, what it waits for, and the object whose end stops it.</summary>
    sealed class Process
    {
        public required IEnumerator<object> Steps;
        /// <summary>The plate whose end stops the sequence; none for the board's own (a chain, a cell's wait).</summary>
        public Plate? OwnerPlate;
        public double Deadline;
        public long YieldFrame;
        public object? Waiting;
        public bool Done;
    }

    readonly Vector2[] positions;
    /// <summary>Stone cells: never a plate's, so a fall stops on them and a drop lands above the column's highest.</summary>
    readonly bool[] blocked;
    /// <summary>Per cell, its plate; null for an empty cell.</summary>
    readonly Plate?[] cells;
    readonly int colours;
    readonly GlobalConfig config;
    readonly List<Process> running = new();
    /// <summary>Cells in the order their falls are resumed on the live board (the order their waits were started).</summary>
    readonly int[] fallOrder;
    readonly Dictionary<int, int> missing;
    readonly HashSet<int> ownGoals;
    readonly bool anyGoal;
    double time;
    long frame;
    float frameDelta;
    int completed;
    readonly Dictionary<int, int> completedByColour = new();

    /// <summary>Hears every step the model takes, for tests that look into a disagreement.</summary>
    public Action<string>? Trace;

    /// <summary>Safety net against a turn that never rests; far beyond any real turn.</summary>
    const int MaxFrames = 60 * 120;

    TurnModel(Vector2[] positions, bool[] blocked, Plate?[] cells, int colours, GlobalConfig config, int[] fallOrder,
        Dictionary<int, int> missing, float frameDelta)
    {
        this.positions = positions;
        this.blocked = blocked;
        this.cells = cells;
        this.colours = colours;
        this.config = config;
        this.fallOrder = fallOrder;
        this.missing = missing;
        ownGoals = new HashSet<int>(missing.Keys.Where(k => k >= 0));
        anyGoal = missing.ContainsKey(-1);
        this.frameDelta = frameDelta;
    }

    /// <summary>The board as it stands, with what each goal still misses.</summary>
    public static TurnModel Capture(GameManager gm)
    {
        int colours = gm.config.colors.Count;
        var nodes = gm.gridNodes;
        var positions = nodes.Select(n => n.gridPos).ToArray();
        var cells = new Plate?[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            var box = nodes[i].assignedGearBox;
            if (box == null) continue;
            var p = new Plate(colours) { Cell = i, Leaving = box.IsLeaving };
            foreach (var g in box.currentGears) { p.Counts[g.id]++; p.Total++; }
            cells[i] = p;
        }
        var missing = new Dictionary<int, int>();
        var goals = gm._goalManager;
        if (EngineObject.Alive(goals))
        {
            var done = TurnSnapshot.Capture(gm).GoalsDone;
            foreach (var g in goals.CurrentGoals)
                missing[g.ColorId] = Math.Max(0, g.ColorAmount - done.GetValueOrDefault(g.ColorId));
        }
        // Every speed plays the same steps, only sooner.
        var blocked = nodes.Select(n => n.Blocked).ToArray();
        return new TurnModel(positions, blocked, cells, colours, gm.config, FallOrder(nodes), missing, GameClock.StepTime);
    }

    /// <summary>
    /// A model of a board given as data (tools and benchmarks): every plate at rest on its cell, each cell waiting for
    /// its plate in grid order, a frame of 1/60 s. <paramref name="stones"/> are the board's blocked cells, if any.
    /// </summary>
    public static TurnModel FromBoard(GameManager.TableModel table, int colours, GlobalConfig config, IReadOnlyDictionary<int, int> missing,
        IEnumerable<Vector2>? stones = null)
    {
        var positions = table.AllNodes.Select(n => n.GridPos).ToArray();
        var cells = new Plate?[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var entries = table.AllNodes[i].AllEntries;
            if (entries.Count == 0) continue;
            var p = new Plate(colours) { Cell = i };
            foreach (var e in entries) { p.Counts[e.ColorID] += e.Amount; p.Total += e.Amount; }
            cells[i] = p;
        }
        var stoneSet = stones == null ? new HashSet<Vector2>() : new HashSet<Vector2>(stones);
        var blocked = positions.Select(stoneSet.Contains).ToArray();
        return new TurnModel(positions, blocked, cells, colours, config, Enumerable.Range(0, positions.Length).ToArray(),
            new Dictionary<int, int>(missing), HeadlessHost.FrameTime);
    }

    /// <summary>Cells ordered by their oldest waiting fall on the live board; cells without one after, in grid order.</summary>
    static int[] FallOrder(List<GridNode> nodes)
    {
        var rank = (nodes.Count > 0 ? nodes[0].World : Engine.Required).CoroutineOwnersInOrder();
        int Rank(GridNode n) => rank.TryGetValue(n, out int r) ? r : int.MaxValue;
        return Enumerable.Range(0, nodes.Count).OrderBy(i => Rank(nodes[i])).ThenBy(i => i).ToArray();
    }

    static Plate Clone(Plate p)
    {
        var q = new Plate(p.Counts.Length) { Total = p.Total, Leaving = p.Leaving, Cell = p.Cell };
        p.Counts.CopyTo(q.Counts, 0);
        return q;
    }

    TurnModel Copy()
    {
        var plates = cells.Select(p => p == null ? null : Clone(p)).ToArray();
        return new TurnModel(positions, blocked, plates, colours, config, fallOrder, new Dictionary<int, int>(missing), frameDelta);
    }

    /// <summary>The cell a drop into the column lands on, as <see cref="GameManager.LandingCell(IReadOnlyList{GridNode}, int)"/> decides it; -1 when there is none.</summary>
    public int LandingCell(int column)
    {
        float floor = -1f;
        for (int i = 0; i < cells.Length; i++)
            if (blocked[i] && (int)positions[i].X == column && positions[i].Y > floor) floor = positions[i].Y;
        int best = -1;
        for (int i = 0; i < cells.Length; i++)
            if ((int)positions[i].X == column && !blocked[i] && cells[i] == null && positions[i].Y > floor
                && (best < 0 || positions[i].Y < positions[best].Y)) best = i;
        return best;
    }

    public int Columns => positions.Length == 0 ? 0 : (int)positions.Max(p => p.X) + 1;

    /// <summary>Plays the drop of a plate with these colours into the column on a copy of the board, to rest.</summary>
    public TurnOutcome Play(IReadOnlyList<int> plateColours, int column) => Copy().Run(plateColours, column);

    /// <summary>The board after a drop has been played to rest, as (colour, count) runs per cell; for tests.</summary>
    public List<(int colorId, int count)>?[] PlayToBoard(IReadOnlyList<int> plateColours, int column, out TurnOutcome outcome)
    {
        var m = Copy();
        m.Trace = Trace;
        outcome = m.Run(plateColours, column);
        return m.cells.Select(p => p == null || p.Destroyed ? null : p.Runs()).ToArray();
    }

    /// <summary>Plays the drop as <see cref="Play"/> does and tells how many chains its searches scored: the work, for benchmarks to rank boards by.</summary>
    public (TurnOutcome outcome, long chains) PlayMeasured(IReadOnlyList<int> plateColours, int column)
    {
        var m = Copy();
        var o = m.Run(plateColours, column);
        return (o, m.chains);
    }

    long chains;

    /// <summary>Every completed plate the last play counted, by colour; for tests.</summary>
    public IReadOnlyDictionary<int, int> CompletedByColour => completedByColour;

    TurnOutcome Run(IReadOnlyList<int> plateColours, int column)
    {
        int target = LandingCell(column);
        if (target < 0) return new TurnOutcome(column, -1, -1, int.MaxValue, -1);
        var dropped = new Plate(colours);
        foreach (var c in plateColours) { dropped.Counts[c]++; dropped.Total++; }

        time = 0;
        frame = 0;
        // The board's cells wait for their plates to leave; the oldest waits come first, as on the live board.
        foreach (int i in fallOrder) if (cells[i] != null) Start(FallToGrid(i), null, fall: true);
        Assign(target, dropped);
        Resume();
        // The turn is over when nothing runs but cells waiting for plates that stay.
        for (int f = 0; f < MaxFrames && running.Any(p => !p.Done && (!fallWaits.Contains(p) || p.Waiting is Func<bool> until && until())); f++)
        {
            frame++;
            time += frameDelta;
            Resume();
        }

        int gears = 0, free = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            var p = cells[i];
            if (p == null || p.Destroyed) { if (!blocked[i]) free++; }
            else gears += p.Total;
        }
        return new TurnOutcome(column, GoalProgress(), completed, gears, free);
    }

    // Each completed plate counts for its colour's goal, or for the any-colour goal when its colour has none; the
    // any-colour goal takes at most what it misses over all such colours together.
    int GoalProgress()
    {
        int progress = 0, forAny = 0;
        foreach (var (colour, n) in completedByColour)
        {
            if (ownGoals.Contains(colour)) progress += Math.Min(n, missing[colour]);
            else forAny += n;
        }
        return anyGoal ? progress + Math.Min(forAny, missing[-1]) : progress;
    }

    readonly HashSet<Process> fallWaits = new();

    // ---------------------------------------------------------------- the scheduler, as the engine's

    void Start(IEnumerator<object> steps, Plate? owner, bool fall = false)
    {
        var p = new Process { Steps = steps, OwnerPlate = owner };
        if (fall) fallWaits.Add(p);
        running.Add(p);
        Step(p);
    }

    void Step(Process p)
    {
        if (p.OwnerPlate != null && p.OwnerPlate.Destroyed) { p.Done = true; return; }
        if (!p.Steps.MoveNext()) { p.Done = true; return; }
        p.Waiting = p.Steps.Current;
        p.YieldFrame = frame;
        if (p.Waiting is float seconds) p.Deadline = time + seconds;
    }

    bool Ready(Process p)
    {
        if (frame <= p.YieldFrame) return false;
        return p.Waiting switch
        {
            float => time + 1e-6 >= p.Deadline,
            Func<bool> until => until(),
            _ => true,
        };
    }

    void Resume()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var p = running[i];
            if (p.Done) continue;
            if (p.OwnerPlate != null && p.OwnerPlate.Destroyed) { p.Done = true; continue; }
            if (!Ready(p)) continue;
            Step(p);
        }
        running.RemoveAll(p => p.Done);
    }

    // ---------------------------------------------------------------- the game's steps on the model

    int Cell(Vector2 pos)
    {
        for (int i = 0; i < positions.Length; i++) if (positions[i] == pos) return i;
        return -1;
    }

    void Assign(int cell, Plate plate)
    {
        Trace?.Invoke($"{frame}: assign to {positions[cell]} from {(plate.Cell >= 0 ? positions[plate.Cell].ToString() : "tray")}");
        cells[cell] = plate;
        plate.Cell = cell;
        Start(MoveSequence(plate, positions[cell]), plate);
        Start(FallToGrid(cell), null, fall: true);
    }

    IEnumerator<object> MoveSequence(Plate plate, Vector2 pos)
    {
        const float time = 0.4f;
        yield return time / 10f * 3f;
        yield return time / 10f * 7f;
        Sort(pos);
    }

    IEnumerator<object> FallToGrid(int cell)
    {
        yield return (Func<bool>)(() => Live(cell) == null);
        int upper = Cell(positions[cell] + new Vector2(0, 1));
        if (upper >= 0 && Live(upper) is { } plate)
        {
            Assign(cell, plate);
            cells[upper] = null;
        }
    }

    void Sort(Vector2 pos)
    {
        Trace?.Invoke($"{frame}: sort {pos}");
        int arrived = Cell(pos);
        if (arrived >= 0 && Live(arrived) is { } here) Check(here);
        var start = GameManager.TableModel.FromCells(positions.Select((p, i) =>
            (p, Live(i) is { } plate ? plate.Runs() : (IReadOnlyList<(int, int)>)Array.Empty<(int, int)>())));
        start.ExplodeFilledNodes();
        var result = MoveSearch.Search(start, pos);
        chains += result.EvaluatedChains;
        if (result.Best != null) Start(ExecuteMoves(GameManager.MakeAllMovesFromLastMove(result.Best)), null);
    }

    IEnumerator<object> ExecuteMoves(Stack<GameManager.Move> moves) =>
        TurnRules.Playback<Plate>(moves, pos => Cell(pos) is int cell and >= 0 ? Live(cell) : null, Transfer, config.traverseTime);

    /// <summary>The cell's plate unless it is gone; null for none.</summary>
    Plate? Live(int cell) => cells[cell] is { Destroyed: false } p ? p : null;

    void Transfer(int colour, Plate giver, Plate taker)
    {
        int moved = TurnRules.Transfer(colour, giver, taker);
        Trace?.Invoke($"{frame}: transfer {moved} of {colour} from {positions[giver.Cell]} to {positions[taker.Cell]}");
        if (moved <= 0) return;
        Check(taker);
        Check(giver);
    }

    void Check(Plate plate)
    {
        switch (TurnRules.Check(plate, out int colour))
        {
            case TurnRules.Found.Empty:
                Start(RemoveEmpty(plate), plate);
                break;
            case TurnRules.Found.Full:
                completed++;
                completedByColour[colour] = completedByColour.GetValueOrDefault(colour) + 1;
                Start(RemoveFull(plate), plate);
                break;
        }
    }

    float RemovalWait => TurnRules.RemovalWait(config);

    IEnumerator<object> RemoveEmpty(Plate plate)
    {
        yield return RemovalWait;
        yield return TurnRules.PopStep;
        yield return TurnRules.PopStep;
        plate.Destroyed = true;
        if (plate.Cell >= 0 && cells[plate.Cell] == plate) cells[plate.Cell] = null;
    }

    IEnumerator<object> RemoveFull(Plate plate)
    {
        yield return RemovalWait;
        // It frees its cell and rises away; it takes no further part in the board.
        if (plate.Cell >= 0 && cells[plate.Cell] == plate) cells[plate.Cell] = null;
    }
}
