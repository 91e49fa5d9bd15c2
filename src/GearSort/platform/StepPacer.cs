#nullable enable
namespace GearSort.Platform;

/// <summary>
/// Turns displayed frames of any length into whole game steps: the real time a frame took is owed to the game and
/// paid in steps of <see cref="GameClock.StepTime"/> at the clock's pace, so a slow frame runs several steps and a
/// fast one none. The window and the headless host's display driver both pace with it, so a test at 30 or 144
/// frames a second steps the world exactly as the window does.
/// </summary>
public sealed class StepPacer
{
    /// <summary>A stall (a dragged window, a debugger, a slow disk) is not caught up beyond this: the game slows instead.</summary>
    public const double MaxOwedSeconds = 0.1;

    const double Slack = 0.001;

    /// <summary>Real seconds not yet paid in steps (below zero by at most a millisecond taken in advance).</summary>
    public double Owed { get; private set; }

    /// <summary>Forgets what is owed: after a minimised window the game goes on where it stood.</summary>
    public void Reset() => Owed = 0;

    /// <summary>
    /// Adds a frame's real time and runs the steps it pays for. Queued input goes into the first of them; a frame
    /// with no step keeps it queued for the next, so nothing pressed and released between two steps is lost.
    /// </summary>
    /// <param name="beforeStep">Runs before each step (a replay queues the step's recorded input there).</param>
    public int Advance(Engine engine, double realSeconds, Action? beforeStep = null)
    {
        Owed = Math.Min(Owed + Math.Max(0, realSeconds), MaxOwedSeconds);
        int steps = 0;
        while (true)
        {
            // The pace is read before each step: a popup that opens in one stops the speed-up for the next.
            double cost = GameClock.StepTime / engine.Clock.Pace;
            // A millisecond of slack, carried as debt: a display's frames jitter around 1/60 s, and a frame a
            // little short must still run its step rather than none now and two next time.
            if (Owed + Slack < cost) break;
            Owed -= cost;
            beforeStep?.Invoke();
            engine.Step();
            steps++;
        }
        return steps;
    }
}
