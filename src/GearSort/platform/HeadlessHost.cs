#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// Runs a world without a window: frames of exactly 1/60 s, pointer and keys driven by the caller.
/// Used by the tests and by the command-line simulator.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = GameClock.StepTime;
    public readonly Engine Engine;

    public HeadlessHost(int? seed = 1, int width = Design.Width, int height = Design.Height)
    {
        Engine = new Engine(seed) { ScreenWidth = width, ScreenHeight = height };
    }

    public RecordingAudio? Audio => Engine.Audio as RecordingAudio;
    public double Time => Engine.Clock.timeExact;

    public void Frame() { Engine.MakeCurrent(); Engine.Step(); }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Steps whole frames until at least the given seconds have passed: game seconds, except that a frame in which a
    /// popup holds game time counts its real time, so waiting for a popup's own animation ends.
    /// </summary>
    public void Seconds(double seconds)
    {
        double passed = 0, end = seconds - 1e-9;
        int guard = 0;
        while (passed < end)
        {
            double before = Engine.Clock.timeExact;
            bool paused = Engine.Clock.IsPaused;
            Frame();
            passed += paused ? FrameTime : Engine.Clock.timeExact - before;
            // At time scale 0 game time stands still; real time still runs.
            if (++guard > 60 * 3600) throw new TimeoutException("game time does not advance");
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within maxSeconds of real frame time.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 60)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Load(string scene) { Engine.MakeCurrent(); Engine.LoadScene(scene); }

    // Pointer, in pixels with y growing upwards.
    public void Move(float x, float y) => Engine.Input.PointerMove(new Vector2(x, y));
    public void Press(float x, float y) => Engine.Input.PointerDown(new Vector2(x, y));
    public void Release(float x, float y) => Engine.Input.PointerUp(new Vector2(x, y));
    public void Press(Vector2 p) => Press(p.X, p.Y);
    public void Release(Vector2 p) => Release(p.X, p.Y);
    public void Move(Vector2 p) => Move(p.X, p.Y);
    public void KeyDown(Key k) => Engine.Input.KeyDown(k);
    public void KeyUp(Key k) => Engine.Input.KeyUp(k);

    /// <summary>Presses, holds for a few frames, and releases at the same point.</summary>
    public void Tap(Vector2 p, int holdFrames = 3)
    {
        Press(p); Frames(holdFrames); Release(p); Frames(2);
    }

    /// <summary>Presses at a, drags to b over the given frames, releases at b.</summary>
    public void Drag(Vector2 a, Vector2 b, int frames = 12)
    {
        Press(a); Frame();
        for (int i = 1; i <= frames; i++) { Move(Vector2.Lerp(a, b, i / (float)frames)); Frame(); }
        Frames(3);
        Release(b); Frames(3);
    }

    /// <summary>Displayed frames at the given rate, paced into game steps exactly as the window paces them.</summary>
    public DisplayDriver AtDisplayRate(double framesPerSecond) => new(this, framesPerSecond);

    public void PressKey(Key k) { KeyDown(k); Frame(); KeyUp(k); Frame(); }

    /// <summary>Presses and releases at one point with the given frames between (0: both inside one frame, as a fast tap is), then two frames.</summary>
    public void Click(Vector2 p, int framesBetween = 0)
    {
        Press(p); Frames(framesBetween); Release(p); Frames(2);
    }

    /// <summary>A key pressed and let go inside one frame.</summary>
    public void TapKey(Key k) { KeyDown(k); KeyUp(k); Frame(); }

    // Gamepad, as the window's pad would report it.
    public void PadDown(PadButton b) => Engine.Input.PadDown(b);
    public void PadUp(PadButton b) => Engine.Input.PadUp(b);
    public void Stick(float x, float y) => Engine.Input.PadStick(new Vector2(x, y));
    public void PressPad(PadButton b) { PadDown(b); Frame(); PadUp(b); Frame(); }
}

/// <summary>
/// The window's loop without the window: each displayed frame adds its real time to a <see cref="StepPacer"/>,
/// which runs the game steps it pays for. Input queued before a frame (as the window polls it) goes into that
/// frame's first step; recorded input given by step number goes into exactly that step, whatever the rate.
/// </summary>
public sealed class DisplayDriver
{
    public readonly HeadlessHost Host;
    public readonly double FrameSeconds;
    readonly StepPacer pacer = new();
    readonly List<(long step, InputEvent e)> script = new();
    int next;

    public DisplayDriver(HeadlessHost host, double framesPerSecond)
    {
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        Host = host;
        FrameSeconds = 1.0 / framesPerSecond;
    }

    /// <summary>Real seconds displayed so far.</summary>
    public double RealTime { get; private set; }
    public long FramesShown { get; private set; }
    /// <summary>Displayed frames that ran no step (a fast display between two steps).</summary>
    public long EmptyFrames { get; private set; }

    /// <summary>Recorded input: each event is queued just before the step whose number (steps run before it) it carries.</summary>
    public DisplayDriver Play(IEnumerable<(long step, InputEvent e)> events)
    {
        script.AddRange(events);
        script.Sort((a, b) => a.step.CompareTo(b.step));
        return this;
    }

    /// <summary>Whether recorded input is still to come.</summary>
    public bool Playing => next < script.Count;

    /// <summary>One displayed frame; the number of steps it ran.</summary>
    public int Frame()
    {
        var engine = Host.Engine;
        engine.MakeCurrent();
        int steps = pacer.Advance(engine, FrameSeconds, QueueRecorded);
        RealTime += FrameSeconds;
        FramesShown++;
        if (steps == 0) EmptyFrames++;
        return steps;
    }

    void QueueRecorded()
    {
        long now = Host.Engine.StepNumber;
        while (next < script.Count && script[next].step <= now) Host.Engine.Input.Queue(script[next++].e);
    }

    /// <summary>Frames for the given real seconds.</summary>
    public void Seconds(double realSeconds)
    {
        double end = RealTime + realSeconds - 1e-9;
        while (RealTime < end) Frame();
    }

    /// <summary>Frames until the condition holds between two frames; false if it did not within maxSeconds of real time.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 60)
    {
        double end = RealTime + maxSeconds;
        while (RealTime < end)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}
