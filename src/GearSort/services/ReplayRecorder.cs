using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Records every attempt at a level as the game's steps see it: from the load of the game scene to the next load
/// (a retry, the next level) or the end of the session, each event with the step that folded it in. The world as
/// the attempt found it (the save, the generator, the clock, what was held) goes in first, so the attempt can be
/// played again step for step on any machine. A finished attempt goes to <see cref="Finished"/>.
/// </summary>
public sealed class ReplayRecorder : IStepRecorder
{
    /// <summary>An attempt past this many bytes of events stops taking them: it is kept, cut, and says where.</summary>
    public const long MaxAttemptBytes = 4L * 1024 * 1024;

    readonly Engine engine;
    readonly string scene;
    readonly Func<string> contentIdentity;
    readonly Func<IReadOnlyDictionary<string, int>> prefs;
    public Action<Replay> Finished;
    /// <summary>What the header's comment says about the recording (program, time); none by default.</summary>
    public Func<string> Stamp;

    Replay current;
    Replay starting;
    int step, shownAtStart;
    long bytes;
    float lastDelta = -1f;
    int lastWidth, lastHeight;
    GameClock.Reading beforeStep;
    float stepDelta;
    bool inStep;

    /// <param name="prefs">the saved values as they stand (the whole save, so an attempt starts on what it started on)</param>
    public ReplayRecorder(Engine engine, string scene, Func<string> contentIdentity, Func<IReadOnlyDictionary<string, int>> prefs)
    {
        this.engine = engine;
        this.scene = scene;
        this.contentIdentity = contentIdentity;
        this.prefs = prefs;
        engine.Recorder = this;
        engine.TakeOffFrameWork = TakeWork;
    }

    /// <summary>The attempt being recorded, if any.</summary>
    public Replay Current => current;

    public void StepBegins(float realDelta)
    {
        beforeStep = engine.Clock.Read();
        stepDelta = realDelta;
        inStep = true;
    }

    public void InputFolded(IReadOnlyList<InputEvent> events)
    {
        inStep = false;
        if (current == null) return;
        if (stepDelta != lastDelta) { Add(new ReplayEvent(step, ReplayEventKind.Delta, Delta: stepDelta)); lastDelta = stepDelta; }
        if (engine.ScreenWidth != lastWidth || engine.ScreenHeight != lastHeight)
        {
            (lastWidth, lastHeight) = (engine.ScreenWidth, engine.ScreenHeight);
            Add(new ReplayEvent(step, ReplayEventKind.Screen, Width: lastWidth, Height: lastHeight));
        }
        foreach (var e in events) Add(new ReplayEvent(step, ReplayEventKind.Input, e));
        step++;
        current.Steps = step;
    }

    bool TakeWork(Task work)
    {
        if (!work.IsCompleted) return false;
        // Taken in during this step's frame methods: the step already counted is the one before.
        if (current != null) Add(new ReplayEvent(step - 1, ReplayEventKind.Work));
        return true;
    }

    void Add(ReplayEvent e)
    {
        if (current.CutAt >= 0) return;
        bytes += e.Kind == ReplayEventKind.Input ? 20 : 12;
        if (bytes > MaxAttemptBytes) { current.CutAt = e.Step; return; }
        current.Events.Add(e);
    }

    public void SceneLoading(string name)
    {
        End();
        // What the attempt starts from, read before the scene's builder can change any of it.
        starting = name != scene ? null : new Replay
        {
            Scene = name,
            Content = contentIdentity?.Invoke() ?? "",
            Width = engine.ScreenWidth,
            Height = engine.ScreenHeight,
            Dev = engine.DevKeys,
            Deals = Deals.Mode,
            Prefs = new SortedDictionary<string, int>(prefs().ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal),
            Random = engine.Random is GameRandom r ? r.Save() : null,
            // Inside a step the clock has moved already; the replay starts that same step from before it moved.
            Clock = inStep ? beforeStep : engine.Clock.Read(),
            LoadedInStep = inStep,
            Held = engine.Input.ReadHeld(),
            Transition = inStep && SceneTransition.Busy,
            Recorded = Stamp?.Invoke() ?? "",
        };
    }

    public void SceneLoaded(string name)
    {
        current = starting;
        starting = null;
        if (current == null) return;
        current.Level = GameManager.Instance != null ? GameManager.Instance.PlayedLevel : PlayerPrefs.GetInt("SelectedLevelIndex", 1);
        step = 0;
        bytes = 0;
        lastDelta = -1f;
        lastWidth = lastHeight = -1;
        shownAtStart = ResultPopup.ShownCount;
        // The start of an attempt is counted from here, not from the load's own result count.
    }

    /// <summary>Ends the attempt under way (the window closes, or another scene comes): its end state is read now.</summary>
    public void End()
    {
        if (current == null) return;
        var done = current;
        current = null;
        var gm = GameManager.Instance;
        done.Result = StateLine.Result(shownAtStart);
        done.FinalState = gm != null ? StateLine.Of(gm, done.Result) : "{}";
        Finished?.Invoke(done);
    }
}
