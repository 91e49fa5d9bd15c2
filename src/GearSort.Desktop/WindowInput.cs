using System.Numerics;
using GearSort.Desktop.Render;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>Feeds the window's mouse, wheel and keys to the engine: pixels inside the game's viewport, y up.</summary>
public sealed class WindowInput
{
    static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
    internal static IReadOnlyList<(Key key, KeyboardKey rl)> KeyTable => Keys;
    Vector2 last = new(float.NaN);

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        // More keys a player may bind to an action.
        list.Add((Key.Minus, KeyboardKey.Minus));
        list.Add((Key.Equals, KeyboardKey.Equal));
        list.Add((Key.LeftBracket, KeyboardKey.LeftBracket));
        list.Add((Key.RightBracket, KeyboardKey.RightBracket));
        list.Add((Key.Backslash, KeyboardKey.Backslash));
        list.Add((Key.Semicolon, KeyboardKey.Semicolon));
        list.Add((Key.Apostrophe, KeyboardKey.Apostrophe));
        list.Add((Key.Comma, KeyboardKey.Comma));
        list.Add((Key.Period, KeyboardKey.Period));
        list.Add((Key.Slash, KeyboardKey.Slash));
        list.Add((Key.Grave, KeyboardKey.Grave));
        list.Add((Key.Delete, KeyboardKey.Delete));
        list.Add((Key.Insert, KeyboardKey.Insert));
        list.Add((Key.Home, KeyboardKey.Home));
        list.Add((Key.End, KeyboardKey.End));
        list.Add((Key.PageUp, KeyboardKey.PageUp));
        list.Add((Key.PageDown, KeyboardKey.PageDown));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }

    static readonly (PadButton pad, GamepadButton rl)[] PadButtons =
    {
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };
    const int Pad = 0;
    Vector2 lastStick;

    /// <summary>Pulses on the first gamepad's motors: light, medium and the longer one of a completed plate.</summary>
    public static void Rumble(HapticPulse p)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        var (left, right, seconds) = p switch
        {
            HapticPulse.Light => (0.1f, 0.25f, 0.05f),
            HapticPulse.Medium => (0.3f, 0.45f, 0.1f),
            _ => (0.6f, 0.8f, 0.25f),
        };
        Raylib.SetGamepadVibration(Pad, left, right, seconds);
    }

    /// <summary>Reads the pad's buttons between frames, where the window library allows; null where it does not.</summary>
    PadSampler sampler;

    /// <summary>Starts reading the pad between frames; once the window is open.</summary>
    public void SamplePads() => sampler = PadSampler.TryWindowLibrary();

    public bool SamplesPads => sampler != null;

    /// <summary>Waits until the clock reads <paramref name="until"/> seconds, reading the pad meanwhile where it can; precise for a frame's end.</summary>
    public void Wait(System.Diagnostics.Stopwatch clock, double until, bool precise = true)
    {
        if (sampler != null) { sampler.WaitSampling(clock, until, precise); return; }
        double left = until - clock.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    void PollPad(InputState input)
    {
        if (sampler != null)
        {
            // Every change the waits saw, in order, and the pad as it is now.
            sampler.Sample();
            sampler.Drain(input);
        }
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        if (sampler == null)
            foreach (var (pad, rl) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(Pad, rl)) input.PadDown(pad);
                if (Raylib.IsGamepadButtonReleased(Pad, rl)) input.PadUp(pad);
            }
        // raylib's stick y grows downwards; the game's grows upwards, as its screen does.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (Vector2.DistanceSquared(stick, lastStick) > 0.0004f) { input.PadStick(stick); lastStick = stick; }
    }

    /// <summary>Window pixels (y down) to the engine's screen pixels (y up) of the viewport.</summary>
    public static Vector2 ToEngine(Vector2 window, GameViewport vp) => new(window.X - vp.X, vp.Y + vp.Height - window.Y);

    readonly List<MouseButtonHook.ButtonEvent> buttons = new();
    static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.rl, k => k.key);

    /// <summary>Starts reading the mouse buttons' events in order, where the platform allows; once the window is open.</summary>
    public static bool HookButtons() => MouseButtonHook.TryInstall();

    public void Poll(InputState input, GameViewport vp)
    {
        if (MouseButtonHook.Installed)
        {
            // Every press and release in the order it came, at the pointer of its moment: a tap inside a frame is a click.
            buttons.Clear();
            MouseButtonHook.Drain(buttons);
            foreach (var b in buttons)
            {
                if (b.button != (int)MouseButton.Left) continue;
                var at = ToEngine(b.position, vp);
                if (at != last) { input.PointerMove(at); last = at; }
                if (b.down) input.PointerDown(at); else input.PointerUp(at);
            }
        }
        var p = ToEngine(Raylib.GetMousePosition(), vp);
        if (p != last) { input.PointerMove(p); last = p; }
        if (!MouseButtonHook.Installed)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(p);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        PollPad(input);
        PollKeys(input);
    }

    void PollKeys(InputState input)
    {
        // raylib queues every key press of the frame, also one already let go again, which its key state never shows.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var rl = (KeyboardKey)code;
            if (!KeyOf.TryGetValue(rl, out var key)) continue;
            // Alt+Enter belongs to the window (fullscreen); it must not also drop a plate.
            if (key == Key.Enter && WindowState.AltHeld) continue;
            input.KeyDown(key);
            if (!Raylib.IsKeyDown(rl)) input.KeyUp(key);
        }
        foreach (var (key, rl) in Keys)
            if (Raylib.IsKeyReleased(rl)) input.KeyUp(key);
    }
}
