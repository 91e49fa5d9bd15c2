using System.Numerics;
using GearSort.Desktop.Render;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>Feeds the window's mouse, wheel and keys to the engine: pixels inside the game's viewport, y up.</summary>
public sealed class WindowInput
{
    static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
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
        return list.ToArray();
    }

    /// <summary>Window pixels (y down) to the engine's screen pixels (y up) of the viewport.</summary>
    public static Vector2 ToEngine(Vector2 window, GameViewport vp) => new(window.X - vp.X, vp.Y + vp.Height - window.Y);

    public void Poll(InputState input, GameViewport vp)
    {
        var p = ToEngine(Raylib.GetMousePosition(), vp);
        if (p != last) { input.PointerMove(p); last = p; }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(p);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        foreach (var (key, rl) in Keys)
        {
            // Alt+Enter belongs to the window (fullscreen); it must not also drop a plate.
            if (key == Key.Enter && WindowState.AltHeld && Raylib.IsKeyPressed(rl)) continue;
            if (Raylib.IsKeyPressed(rl)) input.KeyDown(key);
            if (Raylib.IsKeyReleased(rl)) input.KeyUp(key);
        }
    }
}
