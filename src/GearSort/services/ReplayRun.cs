using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Plays a recorded attempt again in a world: sets the world up as the attempt found it, loads its scene, then
/// runs its steps one at a time, each with the events the recording has for it and the real duration it had.
/// The world keeps its saves in memory: a replay never writes over the player's.
/// </summary>
public sealed class ReplayRun
{
    public readonly Replay Replay;
    readonly Engine engine;
    int step, next, lastMoves = -1, shownAtStart;
    float delta = 1f / 60f;
    bool workDue;

    /// <summary>The scenes must be installed in the world; the replay's scene is loaded here.</summary>
    public ReplayRun(Engine engine, Replay replay)
    {
        this.engine = engine;
        Replay = replay;
        var prefs = new MemoryPreferenceStore();
        foreach (var (k, v) in replay.Prefs) prefs.SetInt(k, v);
        engine.Prefs = prefs;
        engine.DevKeys = replay.Dev;
        engine.ScreenWidth = replay.Width;
        engine.ScreenHeight = replay.Height;
        if (replay.Random is { } state)
        {
            var r = engine.Random as GameRandom ?? new GameRandom(0);
            r.Restore(state);
            engine.Random = r;
        }
        engine.Clock.Set(replay.Clock);
        engine.Input.SetHeld(replay.Held);
        engine.TakeOffFrameWork = TakeWork;
        using var scope = engine.Enter();
        Deals.Mode = replay.Deals;
        shownAtStart = ResultPopup.ShownCount;
        if (replay.LoadedInStep)
        {
            // The load happens inside the first step, after its clock moved, as it did when recorded.
            var op = engine.LoadSceneAsync(replay.Scene);
            if (replay.Transition) SceneTransition.Over(op);
        }
        else engine.LoadScene(replay.Scene);
    }

    /// <summary>Steps run so far.</summary>
    public int Step => step;
    public bool Done => step >= Replay.Steps;
    /// <summary>Plates dropped so far (each drop spends a move; an undo gives one back and is not counted).</summary>
    public int Drops { get; private set; }
    public string Result { get { using var s = engine.Enter(); return StateLine.Result(shownAtStart); } }

    /// <summary>The state line now, as the recording's end has it.</summary>
    public string State()
    {
        using var s = engine.Enter();
        var gm = GameManager.Instance;
        return gm != null ? StateLine.Of(gm, StateLine.Result(shownAtStart)) : "{}";
    }

    public void StepOnce()
    {
        var events = Replay.Events;
        for (; next < events.Count && events[next].Step == step; next++)
        {
            var e = events[next];
            switch (e.Kind)
            {
                case ReplayEventKind.Input: engine.Input.Queue(e.Input); break;
                case ReplayEventKind.Delta: delta = e.Delta; break;
                case ReplayEventKind.Screen: engine.ScreenWidth = e.Width; engine.ScreenHeight = e.Height; break;
                case ReplayEventKind.Work: workDue = true; break;
            }
        }
        engine.Step(delta);
        workDue = false;
        step++;
        using var s = engine.Enter();
        var gm = GameManager.Instance;
        if (gm != null)
        {
            if (lastMoves >= 0 && gm.MoveCount < lastMoves) Drops++;
            lastMoves = gm.MoveCount;
        }
    }

    /// <summary>Runs the remaining steps.</summary>
    public void RunToEnd()
    {
        while (!Done) StepOnce();
    }

    // Work off the frame is taken in at the step the recording took it in, however long it takes here.
    bool TakeWork(Task work)
    {
        if (!workDue) return false;
        // A fault is the hint's own to report, when it takes the work in.
        try { work.Wait(); } catch (AggregateException) { }
        workDue = false;
        return true;
    }
}
