using System.Numerics;

namespace GearSort.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One pointer or key event, queued by the host between frames.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key = Key.None, float scroll = 0f);

public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, Scroll }

/// <summary>
/// Pointer and keyboard state of the current frame. The host queues events; at the start of a frame they
/// are folded into "went down", "went up" and "held". Pointer positions are pixels with y growing upwards.
/// </summary>
public sealed class InputState
{
    readonly List<InputEvent> queue = new();
    internal readonly List<InputEvent> frameEvents = new();
    readonly HashSet<Key> held = new(), down = new(), up = new();
    public Vector2 pointer { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }
    public float scrollDelta { get; private set; }

    public void Queue(InputEvent e) => queue.Add(e);
    public void PointerMove(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerMove, p));
    public void PointerDown(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerDown, p));
    public void PointerUp(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerUp, p));
    public void KeyDown(Key k) => Queue(new InputEvent(InputEventKind.KeyDown, default, k));
    public void KeyUp(Key k) => Queue(new InputEvent(InputEventKind.KeyUp, default, k));
    public void Scroll(float amount) => Queue(new InputEvent(InputEventKind.Scroll, default, Key.None, amount));

    internal void BeginFrame()
    {
        pointerDown = pointerUp = false;
        scrollDelta = 0f;
        down.Clear(); up.Clear();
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
            }
        }
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
}

/// <summary>Shortcuts to the running world's input. Mouse button 0 is the primary pointer.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    public static Vector3 mousePosition => new(S.pointer, 0f);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float mouseScrollDelta => S.scrollDelta;
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
}
