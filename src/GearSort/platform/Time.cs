#nullable enable
namespace GearSort.Platform;

/// <summary>
/// The game clock: game time, step time, and the fixed physics rate. The game advances in whole steps of
/// <see cref="StepTime"/>; the time scale is the pace, how many of them the window runs in a second of real time
/// (60 × the scale), so a faster game is the same game, sooner. A time scale of 0 stops game time.
/// </summary>
public sealed class GameClock
{
    /// <summary>One game step: the game time a step adds while the game runs.</summary>
    public const float StepTime = 1f / 60f;

    public double timeExact, unscaledTimeExact, fixedTimeExact;
    public float deltaTime, unscaledDeltaTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    /// <summary>Steps run so far.</summary>
    public long frameCount;
    internal double fixedAccumulator;
    internal bool inFixedStep;
    readonly List<object> holds = new();

    /// <summary>
    /// Game time stands still while anything holds it (an open popup), whatever the time scale; real time runs on.
    /// Kept apart from the time scale, so a speed setting or a scene change never undoes a pause, nor the reverse.
    /// </summary>
    public bool IsPaused => holds.Count > 0;

    /// <summary>
    /// Steps per real second over 60: the chosen speed while game time runs. While it stands (a popup, a scene
    /// change) the steps run at the designed pace, so what moves then moves in real time.
    /// </summary>
    public float Pace => IsPaused || timeScale <= 0f ? 1f : timeScale;

    public void Hold(object holder) { if (!holds.Contains(holder)) holds.Add(holder); }

    public void Release(object holder) => holds.Remove(holder);

    internal void ReleaseAll() => holds.Clear();

    /// <summary>Everything of the clock a step reads, so a recorded attempt can start on the clock it started on.</summary>
    public readonly record struct Reading(double Time, double UnscaledTime, double FixedTime, double FixedAccumulator,
        long FrameCount, float TimeScale, float FixedDeltaTime, bool Paused);

    public Reading Read() => new(timeExact, unscaledTimeExact, fixedTimeExact, fixedAccumulator, frameCount, timeScale, fixedDeltaTime, IsPaused);

    /// <summary>Sets the clock as read; a paused reading holds game time until the next scene load releases it.</summary>
    public void Set(Reading r)
    {
        (timeExact, unscaledTimeExact, fixedTimeExact, fixedAccumulator) = (r.Time, r.UnscaledTime, r.FixedTime, r.FixedAccumulator);
        (frameCount, timeScale, fixedDeltaTime) = (r.FrameCount, r.TimeScale, r.FixedDeltaTime);
        holds.Clear();
        if (r.Paused) Hold(this);
    }

    internal void Advance(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTimeExact += realDelta;
        float capped = Math.Min(realDelta, maximumDeltaTime);
        // The scale sets the pace, not the length of a step: a step at 2× is the step at 1×.
        deltaTime = IsPaused || timeScale <= 0f ? 0f : capped;
        timeExact += deltaTime;
    }
}

/// <summary>Shortcuts to the running world's clock.</summary>
public static class Time
{
    static GameClock C => Engine.Required.Clock;
    public static float time => (float)C.timeExact;
    public static float unscaledTime => (float)C.unscaledTimeExact;
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime => C.fixedDeltaTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = Math.Max(0f, value); }
    public static long frameCount => C.frameCount;
    /// <summary>True while a popup holds game time still.</summary>
    public static bool isPaused => C.IsPaused;
}

public static class Application
{
    public static string version => typeof(Application).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}
