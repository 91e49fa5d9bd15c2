using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>
/// The desktop's window conventions: Alt+Enter, and the fullscreen action's key (F11 unless the player changed it),
/// switch fullscreen (a borderless window over the monitor),
/// and the window's size, place and fullscreen are remembered with the player's choices.
/// </summary>
public sealed class WindowState
{
    readonly IPreferenceStore prefs;
    readonly bool remember;
    // The window as it was last outside fullscreen: what comes back when fullscreen ends, and what is kept.
    int x, y, width, height;

    public WindowState(IPreferenceStore prefs, bool remember)
    {
        this.prefs = prefs;
        this.remember = remember;
    }

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public void Restore(WindowPlacement? placement)
    {
        if (placement is { } p)
        {
            // A place no monitor shows any more (a screen unplugged) would hide the window: keep the system's.
            if (OnSomeMonitor(p)) Raylib.SetWindowPosition(p.X, p.Y);
            Track();
            if (p.Fullscreen) Toggle();
        }
        Track();
    }

    static bool OnSomeMonitor(WindowPlacement p)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (p.X + 40 > at.X && p.X < at.X + mw - 40 && p.Y >= at.Y - 10 && p.Y < at.Y + mh - 40) return true;
        }
        return false;
    }

    public void HandleKeys()
    {
        if (AltHeld && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
            Toggle();
    }

    public static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Toggle()
    {
        if (!Fullscreen) Track();
        Raylib.ToggleBorderlessWindowed();
        if (!Fullscreen && width > 0)
        {
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Notes the window's place and size while it is an ordinary window.</summary>
    public void Track()
    {
        if (Fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        var p = Raylib.GetWindowPosition();
        x = (int)p.X; y = (int)p.Y;
        width = Raylib.GetScreenWidth(); height = Raylib.GetScreenHeight();
    }

    WindowPlacement? saved, seen;
    double seenSince;

    /// <summary>
    /// Keeps the placement once it has stayed the same for a moment, so that a game ended any way (even killed)
    /// opens where it was; a window being dragged is not written on every frame.
    /// </summary>
    public void SaveWhenSettled(double now)
    {
        if (!remember || width <= 0) return;
        var current = new WindowPlacement(x, y, width, height, Fullscreen);
        if (current != seen) { seen = current; seenSince = now; return; }
        if (current == saved || now - seenSince < 0.5) return;
        Save();
    }

    public void Save()
    {
        if (!remember || width <= 0) return;
        var current = new WindowPlacement(x, y, width, height, Fullscreen);
        current.Write(prefs);
        saved = current;
    }
}
