using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// Runs a world without a window: frames of exactly 1/60 s, pointer and keys driven by the caller.
/// Used by the tests and by the command-line simulator.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public readonly Engine Engine;

    public HeadlessHost(int? seed = 1, int width = Design.Width, int height = Design.Height)
    {
        Engine = new Engine(seed) { ScreenWidth = width, ScreenHeight = height };
    }

    public RecordingAudio Audio => Engine.Audio as RecordingAudio;
    public double Time => Engine.Clock.timeExact;

    public void Frame() { Engine.MakeCurrent(); Engine.Step(FrameTime); }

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
