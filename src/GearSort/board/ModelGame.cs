#nullable enable
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>What a player (a bot, a solver) sees of the board when choosing a column.</summary>
public interface IPlayBoard
{
    int Columns { get; }
    int Rows { get; }
    /// <summary>The row a plate dropped into the column lands on (its lowest free cell), or -1 when the column is full.</summary>
    int LandingRow(int column);
    /// <summary>The colours of the plate standing on the cell, by ascending colour; null when the cell holds none.</summary>
    IReadOnlyList<(int colorId, int count)>? PlateAt(int x, int y);
    /// <summary>The colours of the plate on offer, by ascending colour.</summary>
    IReadOnlyList<(int colorId, int count)> Offered { get; }
    /// <summary>The column the tutorial insists on, or -1 when no tutorial runs.</summary>
    int TutorialColumn { get; }
}

/// <summary>
/// One attempt at a level played on data alone: the board, the tray's draws from the attempt's seed, the move
/// budget, the goals and the result, on a clock of whole frames. It replays every timed step of the game scene that
/// decides a rule (the tray's loop, the goals' intro, the placement input's physics steps, the plates' moves and
/// removals, the falls, the chains, the loss check), resumed in the scheduler's order, so that a game played here
/// with the same gestures ends exactly as in the engine: the same draws, the same result, on the same frame. What
/// only shows (gears' flights, effects, sounds, the camera) is left out. <see cref="GestureDrop"/> is the
/// simulator's drop (press, hold, release over the column); <see cref="Drop"/> plays a drop as soon as the board
/// takes it, for the solver.
/// Anything that changes the timing or the order of a rule's step on the live board (the tray, the goals, the
/// removal in <c>GearBox.Removal.cs</c>, the falls, <c>GameManager.Turn.cs</c>) must be changed here too:
/// <c>ModelGameTests</c> holds the two equal game by game.
/// </summary>
public sealed class ModelGame : IPlayBoard
{
    // ---------------------------------------------------------------- the pieces

    sealed class Plate : CountedPlate
    {
        public bool Completing, GoalCounted, IsMoving;
        // Its move: from where to where, from which frame on (the tween advances from the next frame).
        public Vector3 Rest, From;
        public long MoveFrame = -1;
        public bool FromKnown;
        /// <summary>Its colours as runs, kept until its gears change (players read them often).</summary>
        public List<(int, int)>? RunsCache;

        public Plate(int colours) : base(colours) { }

        public Plate Clone()
        {
            var p = new Plate(Counts.Length)
            {
                Total = Total, Leaving = Leaving, Completing = Completing, GoalCounted = GoalCounted, Destroyed = Destroyed,
                IsMoving = IsMoving, Cell = Cell, Rest = Rest, From = From, MoveFrame = MoveFrame, FromKnown = FromKnown,
            };
            Counts.CopyTo(p.Counts, 0);
            return p;
        }
    }

    /// <summary>Waits for the end of the frame, as <c>WaitForEndOfFrame</c>.</summary>
    sealed class EndOfFrame { public static readonly EndOfFrame Instance = new(); }

    enum Wait : byte { NextFrame, Seconds, Until, EndOfFrame }

    sealed class Process
    {
        public required IEnumerator<object?> Steps;
        /// <summary>The plate whose end stops the sequence; none for the board's own.</summary>
        public Plate? Owner;
        public double Deadline;
        public long YieldFrame;
        /// <summary>What the sequence last yielded: seconds, a condition, the end of the frame, or anything else (null) for the next frame.</summary>
        public object? Waiting;
        public Wait Kind;
        public Func<bool>? Until;
        public bool Done;
    }

    // ---------------------------------------------------------------- the level

    readonly GameManager.LevelConf level;
    readonly GlobalConfig config;
    readonly int columns, rows, colours;
    readonly Vector2[] positions;
    readonly Vector3[] cellWorld;
    /// <summary>Stone cells: they never hold a plate; a drop lands above the column's highest.</summary>
    readonly bool[] blocked;
    readonly float cellSize;
    readonly IReadOnlyList<int> tutorial;
    readonly GameRandom random;
    readonly float frameDelta;

    // ---------------------------------------------------------------- the state

    /// <summary>Per cell, its plate; null for a free cell.</summary>
    Plate?[] cells;
    List<Process> running = new();
    long frame;
    double time, fixedAccumulator;
    int moveCount, playbacks, isMovingCount, turnSerial;
    bool gameFinished, canPlay;
    Process? check;
    // Goals: the level's, what each has counted, which are met; emptied once won.
    List<(int colorId, int amount)> goals;
    List<bool> goalMet;
    Dictionary<int, int> goalsDone = new();
    /// <summary>Completed plates on their way to their goal, not counted yet, with their colour.</summary>
    List<(Plate plate, int colour)> inFlight = new();
    // The tray.
    bool introDone, making, trayCleared;
    Plate? offered;
    int presetIndex;
    // The tutorial.
    bool tutorialRuns, ftueDone, ftueStepDone;
    int ftueCount;
    // The placement input.
    bool clickStarted, itemHeld, downThisFrame, upThisFrame;
    int highlighted, pointerColumn = -1;
    /// <summary>A drop waiting for the next physics step that can take it (<see cref="Drop"/>).</summary>
    int pendingDrop = -1;

    /// <summary>
    /// The attempt at <paramref name="level"/> dealt by <paramref name="seed"/> (the world's seed), on the level's own
    /// board or else the content's (<paramref name="columns"/> by <paramref name="rows"/>). Level 1 runs the tutorial's
    /// <paramref name="tutorialColumns"/>. Every pace plays the same steps, so the pace plays no part.
    /// </summary>
    public ModelGame(GameManager.LevelConf level, GlobalConfig config, int columns, int rows, int seed,
        IReadOnlyList<int>? tutorialColumns = null, int levelNumber = 0, float cellSize = 1.3f)
    {
        this.level = level;
        this.config = config;
        if (level.Grid is { } grid) (columns, rows) = grid;
        this.columns = columns;
        this.rows = rows;
        this.cellSize = cellSize;
        colours = config.colors.Count;
        tutorial = tutorialColumns ?? Array.Empty<int>();
        tutorialRuns = FTUE.Runs(levelNumber, tutorial.Count);
        random = new GameRandom(seed);
        frameDelta = GameClock.StepTime;
        positions = new Vector2[columns * rows];
        cellWorld = new Vector3[positions.Length];
        blocked = new bool[positions.Length];
        for (int y = 0, i = 0; y < rows; y++)
            for (int x = 0; x < columns; x++, i++)
            {
                positions[i] = new Vector2(x, y);
                cellWorld[i] = new Vector3(x, config.globalYLevel, y) * cellSize;
                blocked[i] = GameManager.IsBlocked(level, x, y);
            }
        cells = new Plate?[positions.Length];
        moveCount = level.MoveCount;
        goals = (level.Goals ?? new List<GameManager.GoalConf>()).Select(g => (g.ColorId, g.ColorAmount)).ToList();
        goalMet = goals.Select(_ => false).ToList();
    }

    ModelGame(ModelGame o, Plate?[] cells)
    {
        this.cells = cells;
        goals = new(o.goals); goalMet = new(o.goalMet);
        level = o.level; config = o.config; columns = o.columns; rows = o.rows; colours = o.colours; positions = o.positions;
        cellWorld = o.cellWorld; blocked = o.blocked; cellSize = o.cellSize; tutorial = o.tutorial; frameDelta = o.frameDelta;
        random = new GameRandom(0);
        random.Restore(o.random.Save());
    }

    // ---------------------------------------------------------------- what the outside reads

    /// <summary>Game seconds since the world started, as the engine's clock counts them.</summary>
    public double Time => time;
    public long Frame => frame;
    public int MoveCount => moveCount;
    /// <summary>True once the result is shown.</summary>
    public bool Finished => gameFinished;
    public bool Won { get; private set; }
    public LossReason Loss { get; private set; }
    /// <summary>Completed plates counted by the goals.</summary>
    public int Completions => goalsDone.Where(kv => kv.Key >= 0).Sum(kv => kv.Value);
    /// <summary>Plates placed on the board by drops.</summary>
    public int DropsMade { get; private set; }
    /// <summary>Plates the tray has made.</summary>
    public int Made { get; private set; }
    public bool IsBoardActive => playbacks > 0 || isMovingCount != 0;
    /// <summary>A plate is on offer, the board rests and the input takes drops: what a player waits for.</summary>
    public bool ReadyForDrop => offered != null && !offered.Destroyed && !IsBoardActive && canPlay;

    /// <summary>Hears every rule step, for tests that look into a disagreement.</summary>
    public Action<string>? Trace;

    public int Columns => columns;
    public int Rows => rows;

    public int LandingRow(int column)
    {
        int cell = LandingCell(column);
        return cell < 0 ? -1 : cell / columns;
    }

    /// <summary>The cell a drop into the column lands on: the lowest free one above the column's highest stone; -1 when none.</summary>
    int LandingCell(int column)
    {
        if (column < 0 || column >= columns) return -1;
        int floor = -1;
        for (int y = 0; y < rows; y++) if (blocked[y * columns + column]) floor = y;
        for (int y = floor + 1; y < rows; y++) if (Live(y * columns + column) == null) return y * columns + column;
        return -1;
    }

    /// <summary>No drop has anywhere to go.</summary>
    bool NoRoom
    {
        get
        {
            for (int x = 0; x < columns; x++) if (LandingCell(x) >= 0) return false;
            return true;
        }
    }

    public IReadOnlyList<(int colorId, int count)>? PlateAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= columns || y >= rows) return null;
        var p = Live(y * columns + x);
        return p == null ? null : Runs(p);
    }

    public IReadOnlyList<(int colorId, int count)> Offered => offered == null || offered.Destroyed ? Array.Empty<(int, int)>() : Runs(offered);

    public int TutorialColumn => tutorialRuns && !ftueDone && ftueCount >= 0 && ftueCount < tutorial.Count ? tutorial[ftueCount] : -1;

    /// <summary>Plates the goals still miss, all goals together, counting the completed plates on their way as arrived.</summary>
    public int GoalsMissing
    {
        get
        {
            bool any = goals.Any(g => g.colorId == -1);
            int missing = 0;
            foreach (var (c, a) in goals)
            {
                int done = goalsDone.GetValueOrDefault(c);
                foreach (var (_, colour) in inFlight)
                    if (colour == c || (c == -1 && any && !goals.Any(g => g.colorId == colour))) done++;
                missing += Math.Max(0, a - done);
            }
            return missing;
        }
    }

    /// <summary>
    /// Whether the attempt's gears could meet the goals at all: the level's own plates and the plates of its whole
    /// budget, drawn as the tray will draw them (the draws do not depend on the drops). Null when they could; else
    /// why not. Only for an attempt not yet started, with a budget.
    /// </summary>
    public string? SupplyShortfall()
    {
        if (frame != 0 || moveCount < 0) return null;
        var draws = new GameRandom(0);
        draws.Restore(random.Save());
        return SupplyShortfall(level, colours, columns, rows, draws);
    }

    /// <summary>
    /// The same for the attempt at <paramref name="level"/> on a board of <paramref name="columns"/> by
    /// <paramref name="rows"/> whose tray draws from <paramref name="draws"/> as it stands (a world's generator of the
    /// attempt's seed, not yet drawn from), with <paramref name="spare"/> plates more for each goal than it needs;
    /// the generator asks it of its levels before it gives them.
    /// </summary>
    public static string? SupplyShortfall(GameManager.LevelConf level, int colours, int columns, int rows, GameRandom draws, int spare = 0)
    {
        if (level.MoveCount < 0) return null;
        var supply = new long[colours];
        if (level.PrePlacedPlates != null)
            foreach (var pp in level.PrePlacedPlates)
            {
                var (x, y) = pp.GridPosition;
                if (x < 0 || y < 0 || x >= columns || y >= rows || GameManager.IsBlocked(level, x, y) || pp.Plate.Entry == null) continue;
                foreach (var e in pp.Plate.Entry) if (e.ColorAmount > 0) supply[e.ColorID] += e.ColorAmount;
            }
        var presets = level.PresettedPlates ?? new List<GameManager.PresetPlate>();
        var plate = new Plate(colours);
        for (int i = 0; i < level.MoveCount; i++)
        {
            Array.Clear(plate.Counts);
            plate.Total = 0;
            if (i < presets.Count) { if (presets[i].Entry != null) foreach (var e in presets[i].Entry) if (e.ColorAmount > 0) Add(plate, e.ColorID, e.ColorAmount); }
            else Fill(level, plate, draws);
            for (int c = 0; c < colours; c++) supply[c] += plate.Counts[c];
        }
        var goals = level.Goals ?? new List<GameManager.GoalConf>();
        long forAny = 0;
        foreach (var g in goals)
            if (g.ColorId >= 0 && g.ColorId < colours && supply[g.ColorId] < (long)(g.ColorAmount + spare) * GearBox.Capacity)
                return $"its gears hold {supply[g.ColorId]} of colour {g.ColorId} where the goal needs {(g.ColorAmount + spare) * GearBox.Capacity}";
        for (int c = 0; c < colours; c++) if (!goals.Any(g => g.ColorId == c)) forAny += supply[c] / GearBox.Capacity;
        foreach (var g in goals)
            if (g.ColorId == -1 && forAny < g.ColorAmount + spare) return $"its gears of colours without a goal fill {forAny} plates where the any-colour goal needs {g.ColorAmount + spare}";
        return null;
    }

    /// <summary>The colours the level's goals ask for (-1 for the any-colour goal).</summary>
    public HashSet<int> GoalColours => new(level.Goals?.Select(g => g.ColorId) ?? Enumerable.Empty<int>());

    /// <summary>A key of the board and the goals' counts, for a search to know positions it has seen.</summary>
    public string StateKey()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            if (Live(i) is { } p) foreach (var (c, n) in Runs(p)) sb.Append(c).Append('x').Append(n).Append(',');
            sb.Append('|');
        }
        sb.Append(GoalsMissing).Append('/').Append(moveCount);
        return sb.ToString();
    }

    /// <summary>Free cells on the board.</summary>
    public int FreeCells
    {
        get { int n = 0; for (int i = 0; i < cells.Length; i++) if (!blocked[i] && Live(i) == null) n++; return n; }
    }

    static List<(int, int)> Runs(Plate p)
    {
        if (p.RunsCache != null) return p.RunsCache;
        var runs = new List<(int, int)>();
        for (int c = 0; c < p.Counts.Length; c++) if (p.Counts[c] > 0) runs.Add((c, p.Counts[c]));
        return p.RunsCache = runs;
    }

    /// <summary>The board's plates as (colour, count) runs per cell in grid order, null for a free cell.</summary>
    public List<(int colorId, int count)>?[] Board() => Enumerable.Range(0, cells.Length).Select(i => Live(i) is { } p ? new List<(int, int)>(Runs(p)) : null).ToArray();

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// A deep copy to play ahead on: the board, the clock, the timed steps where they stand and the generator. Only a
    /// game at rest between drops can be copied (what runs then is the tray's loop and the waits of the cells).
    /// </summary>
    public ModelGame Copy()
    {
        var map = new Dictionary<Plate, Plate>();
        Plate Map(Plate p) => map.TryGetValue(p, out var q) ? q : map[p] = p.Clone();
        Plate? M(Plate? p) => p == null ? null : Map(p);
        var c = new ModelGame(this, cells.Select(M).ToArray());
        c.offered = M(offered);
        c.frame = frame; c.time = time; c.fixedAccumulator = fixedAccumulator;
        c.moveCount = moveCount; c.playbacks = playbacks; c.isMovingCount = isMovingCount; c.turnSerial = turnSerial;
        c.gameFinished = gameFinished; c.canPlay = canPlay; c.Won = Won; c.Loss = Loss;
        c.goalsDone = new(goalsDone);
        c.inFlight = inFlight.Select(f => (Map(f.plate), f.colour)).ToList();
        c.introDone = introDone; c.making = making; c.trayCleared = trayCleared; c.presetIndex = presetIndex;
        c.tutorialRuns = tutorialRuns; c.ftueDone = ftueDone; c.ftueStepDone = ftueStepDone; c.ftueCount = ftueCount;
        c.clickStarted = clickStarted; c.itemHeld = itemHeld; c.highlighted = highlighted; c.pointerColumn = pointerColumn;
        c.pendingDrop = pendingDrop; c.Made = Made; c.DropsMade = DropsMade;
        foreach (var p in running)
        {
            if (p.Done) continue;
            if (p.Steps is not ICopyable steps)
                throw new InvalidOperationException("the game can be copied only between drops, with the board at rest");
            var q = new Process { Steps = steps.CopyFor(c, Map), Owner = M(p.Owner), YieldFrame = p.YieldFrame };
            c.SetWait(q, p.Kind == Wait.Until ? ((ICopyable)q.Steps).Wait : p.Waiting);
            q.Deadline = p.Deadline;
            if (p == check) c.check = q;
            c.running.Add(q);
        }
        return c;
    }

    // Timed steps resumed and drops played in this frame. A frame without any changed nothing a wait looks at, so
    // until the next deadline every later frame resumes nothing either and needs only its clock and physics steps.
    int activity;
    bool quiet;
    double quietUntil;

    /// <summary>Steps frames until one in which something may happen (a wait due, the board changed), a plate is ready or the time is up.</summary>
    public void StepIdle(double untilSeconds = double.PositiveInfinity)
    {
        do Step();
        while (quiet && !gameFinished && !ReadyForDrop && time < untilSeconds && pendingDrop < 0);
    }

    /// <summary>One frame of 1/60 s (times the pace), in the engine's order.</summary>
    public void Step()
    {
        activity = 0;
        frame++;
        time += frameDelta;
        if (frame == 1) StartScene();
        fixedAccumulator += frameDelta;
        while (fixedAccumulator + 1e-9 >= (double)FixedDeltaTime)
        {
            fixedAccumulator -= FixedDeltaTime;
            FixedUpdate();
        }
        // Update: the tray lets its plate go once the level has its result; the input reads the pointer's buttons.
        if (!trayCleared && gameFinished && !(offered == null && making))
        {
            trayCleared = true;
            offered = null;
            activity++;
        }
        if (downThisFrame) clickStarted = true;
        if (upThisFrame) clickStarted = false;
        downThisFrame = upThisFrame = false;
        if (quiet && activity == 0 && endOfFrameWaits == 0 && time + 1e-6 < quietUntil) return;
        Resume(endOfFrame: false);
        Resume(endOfFrame: true);
        quiet = activity == 0;
        if (!quiet) return;
        quietUntil = double.PositiveInfinity;
        foreach (var p in running)
            if (!p.Done && p.Kind == Wait.Seconds && p.Deadline < quietUntil) quietUntil = p.Deadline;
    }

    const float FixedDeltaTime = 0.02f;

    public void Steps(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>
    /// The simulator's drop: the pointer pressed over the column, held for three frames, moved a pixel, held three
    /// more, released, and three frames more; the plate lands in the first physics step after the release.
    /// </summary>
    public void GestureDrop(int column)
    {
        pointerColumn = column;
        downThisFrame = true;
        Steps(6);
        upThisFrame = true;
        Steps(3);
    }

    /// <summary>Drops the plate on offer into the column at the next physics step that can take it, then plays until the next offer or the result.</summary>
    public void Drop(int column)
    {
        pendingDrop = column;
        long guard = frame + 60 * 600;
        while (pendingDrop >= 0 && !gameFinished && frame < guard) Step();
        pendingDrop = -1;
        while (!gameFinished && !ReadyForDrop && frame < guard) StepIdle();
    }

    /// <summary>Steps until a plate is on offer and the board rests, or the result; false when the result came first.</summary>
    public bool UntilReady(double maxSeconds = 1800)
    {
        while (!gameFinished && !ReadyForDrop && time < maxSeconds) StepIdle(maxSeconds);
        return !gameFinished && ReadyForDrop;
    }

    // ---------------------------------------------------------------- the scene's start

    void StartScene()
    {
        // The controller places the level's plates; the goals start their intro; the tray waits for it; the input
        // takes drops; the tutorial of level 1 starts.
        if (level.PrePlacedPlates != null)
            foreach (var pp in level.PrePlacedPlates)
            {
                var plate = new Plate(colours);
                if (pp.Plate.Entry != null)
                    foreach (var e in pp.Plate.Entry)
                        if (e.ColorAmount > 0) Add(plate, e.ColorID, e.ColorAmount);
                // It comes from the controller's place, in front of the board.
                plate.Rest = new Vector3((columns - 1) / 2f * cellSize, 0.3f, -3f * cellSize);
                Check(plate);
                int cell = CellAt(new Vector2(pp.GridPosition.x, pp.GridPosition.y));
                // A stone holds no plate: the plate stays where it was made, off the board.
                if (cell >= 0 && !blocked[cell]) Assign(cell, plate);
            }
        Start(Intro(), null);
        Start(TrayLoop(), null);
        canPlay = true;
        if (tutorialRuns) { ftueDone = false; Start(Tutorial(), null); }
        else ftueDone = true;
    }

    // ---------------------------------------------------------------- the scheduler, as the engine's

    Process Start(IEnumerator<object?> steps, Plate? owner)
    {
        var p = new Process { Steps = steps, Owner = owner };
        running.Add(p);
        StepProcess(p);
        return p;
    }

    void StepProcess(Process p)
    {
        if (p.Done) return;
        if (p.Owner != null && p.Owner.Destroyed) { p.Done = true; finished++; return; }
        activity++;
        if (p.Kind == Wait.EndOfFrame) endOfFrameWaits--;
        if (!p.Steps.MoveNext()) { p.Done = true; finished++; return; }
        SetWait(p, p.Steps.Current);
        p.YieldFrame = frame;
    }

    void SetWait(Process p, object? waiting)
    {
        p.Waiting = waiting;
        p.Until = null;
        switch (waiting)
        {
            case float seconds: p.Kind = Wait.Seconds; p.Deadline = time + seconds; break;
            case Func<bool> until: p.Kind = Wait.Until; p.Until = until; break;
            case EndOfFrame: p.Kind = Wait.EndOfFrame; endOfFrameWaits++; break;
            default: p.Kind = Wait.NextFrame; break;
        }
    }

    int endOfFrameWaits, finished;

    bool Ready(Process p, bool endOfFrame)
    {
        if (p.Kind == Wait.EndOfFrame) return endOfFrame;
        if (endOfFrame || frame <= p.YieldFrame) return false;
        // A wait on a condition is the one that has it (SetWait sets both).
        if (p.Until is { } until) return until();
        return p.Kind switch
        {
            Wait.Seconds => time + 1e-6 >= p.Deadline,
            _ => true,
        };
    }

    void Resume(bool endOfFrame)
    {
        if (endOfFrame && endOfFrameWaits == 0) return;
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var p = running[i];
            if (p.Done) continue;
            if (p.Owner != null && p.Owner.Destroyed) { p.Done = true; finished++; continue; }
            if (!Ready(p, endOfFrame)) continue;
            StepProcess(p);
        }
        if (finished > 0)
        {
            running.RemoveAll(p => p.Done);
            finished = 0;
            endOfFrameWaits = 0;
            foreach (var p in running) if (p.Kind == Wait.EndOfFrame) endOfFrameWaits++;
        }
    }

    // ---------------------------------------------------------------- the board

    int CellAt(Vector2 pos)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (x < 0 || y < 0 || x >= columns || y >= rows || pos.X != x || pos.Y != y) return -1;
        return y * columns + x;
    }

    /// <summary>The cell's plate unless it is gone; null for none.</summary>
    Plate? Live(int cell) => cells[cell] is { Destroyed: false } p ? p : null;

    void SetMoving(float seconds) => Start(SetMovingSteps(seconds), null);

    IEnumerator<object?> SetMovingSteps(float seconds)
    {
        isMovingCount++;
        yield return seconds;
        isMovingCount--;
    }

    // The placement input's physics step: a held pointer lifts the plate over its column, a release drops it.
    void FixedUpdate()
    {
        if (!canPlay || offered is not { Destroyed: false } plate || IsBoardActive) return;
        if (pendingDrop >= 0)
        {
            activity++;
            highlighted = pendingDrop;
            pendingDrop = -1;
            itemHeld = true;
            Release(plate);
            return;
        }
        if (clickStarted)
        {
            if (pointerColumn >= 0 && pointerColumn < columns) { highlighted = pointerColumn; itemHeld = true; }
            return;
        }
        if (itemHeld) Release(plate);
    }

    /// <summary>Lets the plate on offer go over the highlighted column.</summary>
    void Release(Plate plate)
    {
        if (tutorialRuns && !ftueDone)
        {
            if (highlighted != TutorialColumn) { itemHeld = false; return; }
            ftueStepDone = true;
            activity++;
        }
        int target = LandingCell(highlighted);
        // A full column sends the plate back; it stays lifted.
        if (target < 0) return;
        itemHeld = false;
        activity++;
        offered = null;
        Trace?.Invoke($"{frame}: drop into {highlighted}");
        Assign(target, plate);
        DropsMade++;
        moveCount -= 1;
        turnSerial++;
    }

    void Assign(int cell, Plate plate)
    {
        Trace?.Invoke($"{frame}: assign to {positions[cell]}");
        cells[cell] = plate;
        plate.Cell = cell;
        Move(plate, cell);
        Start(FallToGrid(cell), null);
    }

    // The plate's move onto its cell: the cell's x at once, then a tween down to it; its end resolves the board around the cell.
    void Move(Plate plate, int cell)
    {
        var now = Position(plate);
        var target = cellWorld[cell] + new Vector3(0f, 0.3f, 0f);
        plate.From = new Vector3(target.X, now.Y, now.Z);
        plate.Rest = target;
        plate.MoveFrame = frame;
        Start(MoveSequence(plate, positions[cell]), plate);
    }

    IEnumerator<object?> MoveSequence(Plate plate, Vector2 pos)
    {
        const float time = 0.4f;
        plate.IsMoving = true;
        SetMoving(time + 0.01f);
        yield return time / 10f * 3f;
        yield return time / 10f * 7f;
        plate.IsMoving = false;
        Sort(pos);
    }

    /// <summary>Where the plate is now, after this frame's tweens: on its way down to its cell, or at rest.</summary>
    Vector3 Position(Plate plate)
    {
        if (plate.MoveFrame < 0) return plate.Rest;
        long steps = frame - plate.MoveFrame;
        if (steps <= 0) return plate.From;
        const float duration = 0.4f;
        float elapsed = 0f;
        for (long i = 0; i < steps; i++)
        {
            elapsed += frameDelta;
            if (elapsed >= duration - 1e-6f) return Vector3.Lerp(plate.From, plate.Rest, config.FallingEase.Evaluate(1f));
        }
        return Vector3.Lerp(plate.From, plate.Rest, config.FallingEase.Evaluate(elapsed / duration));
    }

    IEnumerator<object?> FallToGrid(int cell) => new FallSteps(this, cell);

    /// <summary>A cell's wait for its plate to leave, then the plate above it comes down; copyable, as it waits between drops.</summary>
    sealed class FallSteps : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        readonly int cell;
        int state;
        public FallSteps(ModelGame game, int cell) { this.game = game; this.cell = cell; Wait = () => game.Live(cell) == null; }
        public Func<bool> Wait { get; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            if (state == 0) { state = 1; Current = Wait; return true; }
            if (state == 1)
            {
                state = 2;
                var upperPos = game.positions[cell] + new Vector2(0, 1);
                int upper = game.CellAt(upperPos);
                if (upper >= 0 && game.Live(upper) is { } plate)
                {
                    game.Assign(cell, plate);
                    game.cells[upper] = null;
                }
            }
            return false;
        }
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) => new FallSteps(g, cell) { state = state };
        public void Reset() { }
        public void Dispose() { }
    }

    interface ICopyable
    {
        IEnumerator<object?> CopyFor(ModelGame game, Func<Plate, Plate> map);
        /// <summary>The condition the sequence waits on where it stands; none when it waits on none.</summary>
        Func<bool>? Wait { get; }
    }

    void Sort(Vector2 pos)
    {
        Trace?.Invoke($"{frame}: sort {pos}");
        int arrived = CellAt(pos);
        if (arrived >= 0 && Live(arrived) is { } a) Check(a);
        var start = Snapshot();
        var result = MoveSearch.Search(start, pos);
        Chains += result.EvaluatedChains;
        turnSerial++;
        if (result.Best != null) Start(ExecuteMoves(GameManager.MakeAllMovesFromLastMove(result.Best)), null);
        if (check != null) check.Done = true;
        check = Start(new CheckSteps(this), null);
    }

    // Made on the first search.
    GameManager.TableModel? snapshot;

    /// <summary>The board as the search takes it, completed plates cleared; one snapshot refilled in place (the search does not change it).</summary>
    GameManager.TableModel Snapshot()
    {
        if (snapshot == null)
        {
            snapshot = new GameManager.TableModel();
            foreach (var pos in positions) snapshot.AllNodes.Add(new GameManager.GridNodeModel(pos));
        }
        for (int i = 0; i < positions.Length; i++)
        {
            var entries = snapshot.AllNodes[i].AllEntries;
            entries.Clear();
            if (Live(i) is not { } plate) continue;
            bool single = false;
            for (int c = 0; c < colours; c++)
                if (plate.Counts[c] > 0)
                {
                    entries.Add(new GameManager.GearEntryModel(c, plate.Counts[c]));
                    single = plate.Counts[c] == GameManager.GridNodeModel.PlateCapacity;
                }
            if (single && entries.Count == 1) entries.Clear();
        }
        return snapshot;
    }

    /// <summary>Chains scored by the searches so far: the work the board's rules took.</summary>
    public long Chains { get; private set; }

    IEnumerator<object?> ExecuteMoves(Stack<GameManager.Move> moves)
    {
        playbacks++;
        var steps = TurnRules.Playback<Plate>(moves, pos => CellAt(pos) is int cell and >= 0 ? Live(cell) : null, Transfer, config.traverseTime);
        while (steps.MoveNext()) yield return steps.Current;
        playbacks--;
    }

    void Transfer(int colour, Plate giver, Plate taker)
    {
        int moved = TurnRules.Transfer(colour, giver, taker);
        Trace?.Invoke($"{frame}: transfer {moved} of {colour} from {positions[giver.Cell]} to {positions[taker.Cell]}");
        if (moved <= 0) return;
        giver.RunsCache = taker.RunsCache = null;
        Check(taker);
        Check(giver);
    }

    void Check(Plate plate)
    {
        switch (TurnRules.Check(plate, out int colour))
        {
            case TurnRules.Found.Empty:
                Start(Removal(plate, false, -1), plate);
                break;
            case TurnRules.Found.Full:
                plate.Completing = true;
                inFlight.Add((plate, colour));
                Start(Removal(plate, true, colour), plate);
                break;
        }
    }

    IEnumerator<object?> Removal(Plate plate, bool full, int colour) => new RemovalSteps(this, plate, full, colour);

    /// <summary>
    /// The removal: a full plate frees its cell and rises away, then flies to its goal, which counts it just before it
    /// lands; an empty one pops. Copyable: a completed plate may still be on its way when the board rests.
    /// </summary>
    sealed class RemovalSteps : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        readonly Plate plate;
        readonly bool full;
        readonly int colour;
        float flyDuration;
        int state;
        public RemovalSteps(ModelGame game, Plate plate, bool full, int colour) { this.game = game; this.plate = plate; this.full = full; this.colour = colour; }
        public Func<bool>? Wait => null;
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            var cfg = game.config;
            switch (state)
            {
                case 0:
                    flyDuration = Vector3.Distance(game.Position(plate), cfg.flyPosition) / 5f;
                    float wait = TurnRules.RemovalWait(cfg);
                    game.SetMoving(wait + (full ? flyDuration * 0.25f + cfg.dissappearDuration : 0.08f));
                    game.Trace?.Invoke($"{game.frame}: {(full ? "complete" : "empty")} at {(plate.Cell >= 0 ? game.positions[plate.Cell].ToString() : "tray")}");
                    state = 1; Current = wait; return true;
                case 1:
                    if (!full) { state = 10; Current = TurnRules.PopStep; return true; }
                    if (plate.Cell >= 0 && game.cells[plate.Cell] == plate) game.cells[plate.Cell] = null;
                    state = 2; Current = cfg.dissappearDuration; return true;
                case 2: state = 3; Current = flyDuration - 0.05f; return true;
                case 3: state = 4; game.CountGoal(plate, colour); return false;
                case 10: state = 11; Current = TurnRules.PopStep; return true;
                case 11: state = 12; plate.Destroyed = true; return false;
            }
            return false;
        }
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) =>
            new RemovalSteps(g, map(plate), full, colour) { state = state, flyDuration = flyDuration };
        public void Reset() { }
        public void Dispose() { }
    }

    void CountGoal(Plate plate, int colour)
    {
        if (plate.GoalCounted) return;
        plate.GoalCounted = true;
        inFlight.RemoveAll(f => f.plate == plate);
        Trace?.Invoke($"{frame}: goal counts {colour}");
        goalsDone[colour] = goalsDone.GetValueOrDefault(colour) + 1;
        int own = goals.FindIndex(g => g.colorId == colour);
        if (own >= 0)
        {
            if (goalsDone[colour] == goals[own].amount) goalMet[own] = true;
        }
        else
        {
            int any = goals.FindIndex(g => g.colorId == -1);
            if (any >= 0)
            {
                goalsDone[-1] = goalsDone.GetValueOrDefault(-1) + 1;
                if (goalsDone[-1] == goals[any].amount) goalMet[any] = true;
            }
        }
        if (goalMet.Any(m => !m) || goals.Count == 0) return;
        goals.Clear();
        goalMet.Clear();
        Show(true);
        canPlay = false;
    }

    /// <summary>The wait for the board to rest after a search, then the loss check; copyable, as it may wait between drops.</summary>
    sealed class CheckSteps : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        int state;
        public CheckSteps(ModelGame game) { this.game = game; Wait = () => !game.IsBoardActive; }
        public Func<bool> Wait { get; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            if (state == 0) { state = 1; Current = Wait; return true; }
            if (state == 1) { state = 2; game.Start(new LossCheck(game, game.turnSerial), null); }
            return false;
        }
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) => new CheckSteps(g) { state = state };
        public void Reset() { }
        public void Dispose() { }
    }

    /// <summary>A second after the board rests, with every completed plate counted, a full board or no moves left loses.</summary>
    sealed class LossCheck : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        readonly int serial;
        int state;
        public LossCheck(ModelGame game, int serial) { this.game = game; this.serial = serial; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (state)
            {
                case 0: state = 1; Current = 1f; return true;
                case 1:
                    // Polled every frame (a wait for the next frame each time), which resumes when a wait for the
                    // condition would: the same frame, the same place in the order.
                    if (Polling()) { state = 2; Current = (Func<bool>)(() => !Polling()); return true; }
                    goto case 2;
                case 2:
                    state = 3;
                    if (serial != game.turnSerial) return false;
                    if (game.NoRoom)
                    {
                        if (!game.gameFinished) game.Loss = LossReason.NoRoom;
                        game.Show(false);
                        game.canPlay = false;
                    }
                    if (game.moveCount == 0)
                    {
                        if (!game.gameFinished) game.Loss = LossReason.NoMoves;
                        game.Show(false);
                        game.canPlay = false;
                    }
                    return false;
            }
            return false;
        }
        bool Polling() => serial == game.turnSerial && (game.IsBoardActive || game.CompletionPending);
        Func<bool>? ICopyable.Wait => state == 2 ? () => !Polling() : null;
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) => new LossCheck(g, serial) { state = state };
        public void Reset() { }
        public void Dispose() { }
    }

    bool CompletionPending => inFlight.Count > 0;

    /// <summary>
    /// The last goal is met once the completed plates still on their way count: the tray offers nothing more, the
    /// win is coming.
    /// </summary>
    bool GoalsMetOnArrival()
    {
        if (goals.Count == 0 || inFlight.Count == 0) return false;
        var done = new Dictionary<int, int>(goalsDone);
        bool any = goals.Any(g => g.colorId == -1);
        foreach (var (_, colour) in inFlight)
        {
            done[colour] = done.GetValueOrDefault(colour) + 1;
            if (!goals.Any(g => g.colorId == colour) && any) done[-1] = done.GetValueOrDefault(-1) + 1;
        }
        return goals.All(g => done.GetValueOrDefault(g.colorId) >= g.amount);
    }

    void Show(bool success)
    {
        if (gameFinished) return;
        gameFinished = true;
        Won = success;
        Trace?.Invoke($"{frame}: result {(success ? "won" : "lost")}");
    }

    // ---------------------------------------------------------------- the goals' intro, the tray, the tutorial

    IEnumerator<object?> Intro()
    {
        yield return 1f;
        introDone = true;
    }

    IEnumerator<object?> TrayLoop() => new TraySteps(this);

    /// <summary>The tray's loop: after the intro, a plate whenever the tray is empty and the board rests; copyable, as it waits between drops.</summary>
    sealed class TraySteps : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        int state;
        public TraySteps(ModelGame game)
        {
            this.game = game;
            Wait = () => (game.offered == null || game.offered.Destroyed) && !game.making && !game.IsBoardActive && game.moveCount != 0
                && !game.gameFinished && !game.GoalsMetOnArrival();
        }
        public Func<bool> Wait { get; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (state)
            {
                case 0: state = 1; Current = (Func<bool>)(() => game.introDone); return true;
                case 1: state = 2; Current = EndOfFrame.Instance; return true;
                case 2: state = 3; Current = Wait; return true;
                case 3:
                    if (game.gameFinished) return false;
                    var presets = game.level.PresettedPlates;
                    if (presets != null && game.presetIndex < presets.Count) game.Start(game.Spawn(presets[game.presetIndex++]), null);
                    else game.Start(game.Spawn(null), null);
                    state = 4; Current = game.config.gearBoxSpawnMoveSpeed; return true;
                case 4: state = 3; Current = Wait; return true;
            }
            return false;
        }
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) => new TraySteps(g) { state = state };
        Func<bool> ICopyable.Wait => state == 1 ? () => game.introDone : Wait;
        public void Reset() { }
        public void Dispose() { }
    }

    IEnumerator<object?> Spawn(GameManager.PresetPlate? preset)
    {
        making = true;
        Made++;
        var plate = new Plate(colours);
        if (preset is { } p) { if (p.Entry != null) foreach (var e in p.Entry) if (e.ColorAmount > 0) Add(plate, e.ColorID, e.ColorAmount); }
        else Fill(plate);
        Check(plate);
        yield return config.gearBoxSpawnMoveSpeed;
        making = false;
        offered = plate;
        Trace?.Invoke($"{frame}: offer {string.Join(",", Runs(plate))}");
    }

    static void Add(Plate plate, int colour, int n) { plate.Counts[colour] += n; plate.Total += n; plate.RunsCache = null; }

    // The tray's random plate, drawn from the world's generator exactly as the game draws it.
    void Fill(Plate plate) => Fill(level, plate, random);

    static void Fill(GameManager.LevelConf level, Plate plate, GameRandom draws)
    {
        int RangeInclusive(int min, int max) => max <= min ? min : draws.Next(min, max + 1);
        int n = RangeInclusive(1, level.MaxCakeCountPerPlate);
        bool single = RangeInclusive(0, 99) < level.UniqueColorProb;
        int k = level.AvailableColors.Count;
        int firstIndex = -1;
        for (int i = 0; i < n; i++)
        {
            int d = RangeInclusive(0, k - 1);
            if (firstIndex < 0) firstIndex = d;
            Add(plate, level.AvailableColors[single ? firstIndex : d], 1);
        }
    }

    IEnumerator<object?> Tutorial() => new TutorialSteps(this);

    /// <summary>Level 1's tutorial: three drops, each into its column, then play is free.</summary>
    sealed class TutorialSteps : IEnumerator<object?>, ICopyable
    {
        readonly ModelGame game;
        int state;
        public TutorialSteps(ModelGame game) { this.game = game; Wait = () => game.ftueStepDone; }
        public Func<bool> Wait { get; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (state)
            {
                case 0: state = 1; Current = EndOfFrame.Instance; return true;
                case 1: case 2: case 3:
                    if (state > 1) { game.ftueStepDone = false; game.ftueCount++; }
                    state++; Current = Wait; return true;
                case 4:
                    state = 5; game.ftueStepDone = false; game.ftueCount++;
                    game.ftueStepDone = false; game.ftueDone = true;
                    return false;
            }
            return false;
        }
        public IEnumerator<object?> CopyFor(ModelGame g, Func<Plate, Plate> map) => new TutorialSteps(g) { state = state };
        public void Reset() { }
        public void Dispose() { }
    }
}
