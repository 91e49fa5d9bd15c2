using System.Diagnostics;
using System.Runtime.InteropServices;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>
/// The first gamepad's buttons, read many times a frame. raylib reads a pad once a frame and keeps only its state,
/// and the window library offers no events for pads, so a button pressed and let go between two frames never shows.
/// Here the window library's own gamepad state is read whenever the loop waits (for the frame cap, or at rest) in
/// steps of a millisecond, and every change seen is queued in order: a tap shorter than a frame is a press and a
/// release, which the engine folds into one frame's press. Where that function cannot be found (the library's
/// symbol table is missing, another system) the pad is read once a frame through raylib, as before.
/// </summary>
public sealed unsafe class PadSampler
{
    /// <summary>The window library's order of a gamepad's buttons (GLFW_GAMEPAD_BUTTON_*), as the game names them.</summary>
    static readonly PadButton[] Order =
    {
        PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.LeftShoulder, PadButton.RightShoulder,
        PadButton.Select, PadButton.Start, PadButton.None, PadButton.None, PadButton.None,
        PadButton.DPadUp, PadButton.DPadRight, PadButton.DPadDown, PadButton.DPadLeft,
    };

    public const int Buttons = 15;

    readonly Func<byte[], bool> read;
    readonly byte[] now = new byte[Buttons];
    readonly bool[] held = new bool[Buttons];
    readonly List<(PadButton pad, bool down)> changes = new();

    /// <summary>A sampler over a reader that fills the buttons (1 held) and says whether a pad is there.</summary>
    public PadSampler(Func<byte[], bool> read) { this.read = read; }

    /// <summary>Reads the pad once; each button that changed since the last read is noted, in order. True when a pad is there.</summary>
    public bool Sample()
    {
        bool there = read(now);
        for (int i = 0; i < Buttons; i++)
        {
            bool down = there && now[i] != 0;
            if (down == held[i]) continue;
            held[i] = down;
            if (Order[i] != PadButton.None) changes.Add((Order[i], down));
        }
        return there;
    }

    /// <summary>The changes seen since the last call, oldest first, as the engine's events.</summary>
    public void Drain(InputState input) => Drain((pad, down) => { if (down) input.PadDown(pad); else input.PadUp(pad); });

    public void Drain(Action<PadButton, bool> into)
    {
        foreach (var (pad, down) in changes) into(pad, down);
        changes.Clear();
    }

    /// <summary>
    /// Waits until the clock reads <paramref name="until"/> seconds, reading the pad each millisecond while one is
    /// there. <paramref name="precise"/>: a frame's end, whose last part is waited out awake; a look at a board at
    /// rest need not be.
    /// </summary>
    public void WaitSampling(Stopwatch clock, double until, bool precise = true)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            bool pad = Sample();
            // With no pad there is nothing to catch between reads: sleep in one go, so a board at rest costs no wake-ups.
            if (!pad && !precise) { Thread.Sleep((int)Math.Ceiling(left * 1000)); return; }
            // The last part is waited out without sleeping, whose wake-up comes late by up to a millisecond.
            if (left > 0.0015) Thread.Sleep(pad ? 1 : Math.Max(1, (int)((left - 0.0015) * 1000)));
            else Thread.SpinWait(200);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct GamepadState
    {
        public fixed byte buttons[Buttons];
        public fixed float axes[6];
    }

    static delegate* unmanaged[Cdecl]<int, GamepadState*, int> getState;

    /// <summary>The sampler of the window library's first gamepad, or null where its function cannot be found.</summary>
    public static PadSampler TryWindowLibrary()
    {
        if (getState == null)
        {
            var at = WindowLibrary.Function("glfwGetGamepadState");
            if (at == IntPtr.Zero) return null;
            getState = (delegate* unmanaged[Cdecl]<int, GamepadState*, int>)at;
        }
        return new PadSampler(buttons =>
        {
            // raylib's pad 0 is the window library's first joystick.
            if (!Raylib.IsGamepadAvailable(0)) return false;
            GamepadState s;
            if (getState(0, &s) == 0) return false;
            for (int i = 0; i < Buttons; i++) buttons[i] = s.buttons[i];
            return true;
        });
    }
}
