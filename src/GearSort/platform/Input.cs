#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>Keys by name. The player's bindings keep a key's number in the save: new keys go at the end.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Delete, Insert, Home, End, PageUp, PageDown,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>Buttons of a gamepad, by their place on a common pad (A is the bottom face button). Kept by number in the save: new ones go at the end.</summary>
public enum PadButton
{
    None, DPadLeft, DPadRight, DPadUp, DPadDown, A, B, X, Y, Start, Select, LeftShoulder, RightShoulder,
    /// <summary>The left stick pushed past half way, read as buttons so that a push is one step.</summary>
    StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>One pointer, key or gamepad event, queued by the host between frames.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key = Key.None, float scroll = 0f, PadButton pad = PadButton.None);

public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, Scroll, PadDown, PadUp, PadStick }

/// <summary>
/// Pointer and keyboard state of the current frame. The host queues events; at the start of a frame they
/// are folded into "went down", "went up" and "held". Pointer positions are pixels with y growing upwards.
/// </summary>
public sealed class InputState
{
    readonly List<InputEvent> queue = new();
    internal readonly List<InputEvent> frameEvents = new();
    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly HashSet<PadButton> padHeld = new(), padDown = new(), padUp = new();
    /// <summary>The left stick, each axis from -1 to 1, y up.</summary>
    public Vector2 stick { get; private set; }
    public Vector2 pointer { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }
    public float scrollDelta { get; private set; }

    public void Queue(InputEvent e) => queue.Add(e);

    /// <summary>Events queued for the next step.</summary>
    public int Queued => queue.Count;

    /// <summary>Whether the pointer, a key or a pad button is held, or the stick pushed: play may be under way.</summary>
    public bool AnythingHeld => pointerHeld || held.Count > 0 || padHeld.Count > 0;
    public void PointerMove(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerMove, p));
    public void PointerDown(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerDown, p));
    public void PointerUp(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerUp, p));
    public void KeyDown(Key k) => Queue(new InputEvent(InputEventKind.KeyDown, default, k));
    public void KeyUp(Key k) => Queue(new InputEvent(InputEventKind.KeyUp, default, k));
    public void Scroll(float amount) => Queue(new InputEvent(InputEventKind.Scroll, default, Key.None, amount));
    public void PadDown(PadButton b) => Queue(new InputEvent(InputEventKind.PadDown, default, pad: b));
    public void PadUp(PadButton b) => Queue(new InputEvent(InputEventKind.PadUp, default, pad: b));
    /// <summary>The left stick's position (x right, y up); pushes past half way read as the Stick buttons.</summary>
    public void PadStick(Vector2 p) => Queue(new InputEvent(InputEventKind.PadStick, p));

    // A push counts once it passes half way and is over once the stick comes back under a third: no chatter at the edge.
    const float StickPress = 0.5f, StickRelease = 0.35f;

    void StickAxis(float v, PadButton negative, PadButton positive)
    {
        void Set(PadButton b, bool on)
        {
            if (on) { if (padHeld.Add(b)) padDown.Add(b); }
            else if (padHeld.Remove(b)) padUp.Add(b);
        }
        Set(negative, padHeld.Contains(negative) ? v < -StickRelease : v <= -StickPress);
        Set(positive, padHeld.Contains(positive) ? v > StickRelease : v >= StickPress);
    }

    /// <summary>What is held between frames: the pointer, its button, keys, pad buttons and the stick.</summary>
    public readonly record struct Held(Vector2 Pointer, bool PointerHeld, Key[] Keys, PadButton[] Pads, Vector2 Stick);

    public Held ReadHeld() => new(pointer, pointerHeld, held.OrderBy(k => k).ToArray(), padHeld.OrderBy(b => b).ToArray(), stick);

    /// <summary>Sets what is held, as read at the start of a recorded attempt; the queue starts empty.</summary>
    public void SetHeld(Held h)
    {
        queue.Clear();
        (pointer, pointerHeld, stick) = (h.Pointer, h.PointerHeld, h.Stick);
        held.Clear(); held.UnionWith(h.Keys);
        padHeld.Clear(); padHeld.UnionWith(h.Pads);
    }

    internal void BeginFrame()
    {
        pointerDown = pointerUp = false;
        scrollDelta = 0f;
        down.Clear(); up.Clear();
        padDown.Clear(); padUp.Clear();
        frameEvents.Clear();
        frameEvents.AddRange(queue);
        queue.Clear();
        foreach (var e in frameEvents)
        {
            switch (e.kind)
            {
                case InputEventKind.PointerMove: pointer = e.position; break;
                case InputEventKind.PointerDown: pointer = e.position; if (!pointerHeld) { pointerDown = true; pointerHeld = true; } break;
                case InputEventKind.PointerUp: pointer = e.position; if (pointerHeld) { pointerUp = true; pointerHeld = false; } break;
                case InputEventKind.KeyDown: if (held.Add(e.key)) down.Add(e.key); break;
                case InputEventKind.KeyUp: if (held.Remove(e.key)) up.Add(e.key); break;
                case InputEventKind.Scroll: scrollDelta += e.scroll; break;
                case InputEventKind.PadDown: if (padHeld.Add(e.pad)) padDown.Add(e.pad); break;
                case InputEventKind.PadUp: if (padHeld.Remove(e.pad)) padUp.Add(e.pad); break;
                case InputEventKind.PadStick:
                    stick = e.position;
                    StickAxis(e.position.X, PadButton.StickLeft, PadButton.StickRight);
                    StickAxis(e.position.Y, PadButton.StickDown, PadButton.StickUp);
                    break;
            }
        }
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool GetPadButton(PadButton b) => padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => padDown.Contains(b);
    public bool GetPadButtonUp(PadButton b) => padUp.Contains(b);
}

/// <summary>Shortcuts to the running world's input. Mouse button 0 is the primary pointer.</summary>
public static class Input
{
    static InputState S => Engine.Required.Input;
    public static Vector3 mousePosition => new(S.pointer, 0f);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float mouseScrollDelta => S.scrollDelta;
    public static bool ControlHeld => S.GetKey(Key.LeftControl) || S.GetKey(Key.RightControl);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);

    /// <summary>Left on the D-pad or the left stick.</summary>
    public static bool PadLeftDown => S.GetPadButtonDown(PadButton.DPadLeft) || S.GetPadButtonDown(PadButton.StickLeft);
    public static bool PadRightDown => S.GetPadButtonDown(PadButton.DPadRight) || S.GetPadButtonDown(PadButton.StickRight);
    public static bool PadUpDown => S.GetPadButtonDown(PadButton.DPadUp) || S.GetPadButtonDown(PadButton.StickUp);
    public static bool PadDownDown => S.GetPadButtonDown(PadButton.DPadDown) || S.GetPadButtonDown(PadButton.StickDown);
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width => Engine.Required.ScreenWidth;
    public static int height => Engine.Required.ScreenHeight;
}
