#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>The ways focus can be moved; keys and the gamepad are turned into these.</summary>
public enum FocusMove { Next, Up, Down, Left, Right }

/// <summary>
/// Moves a focus over the controls of one popup without a pointer: Tab goes to the next control, the arrows to
/// the nearest control that way on screen, Enter or Space presses the focused one, Escape backs out. Only the
/// navigator on the topmost canvas listens. The renderer draws a ring round <see cref="Focused"/>.
/// </summary>
public sealed class FocusNavigator : Component, IAnimating
{
    /// <summary>The control focused first; null for the first control in the hierarchy.</summary>
    public Func<Button?>? initial;
    /// <summary>Told each time the focus moves (a list scrolls its focused entry into view).</summary>
    public Action<Button>? onFocus;
    /// <summary>What Escape does; nothing when null.</summary>
    public Action? onBack;
    /// <summary>Whether Enter and Space press the focused control here (off where the popup answers them itself).</summary>
    public bool pressKeys = true;
    /// <summary>Where an arrow takes the focus from a control, where the layout knows better than the nearest control; null for the nearest.</summary>
    public Func<Button, FocusMove, Button?>? step;
    /// <summary>While this answers true the navigator takes no keys and stays on top (a page waiting for a key to bind).</summary>
    public Func<bool>? hold;

    Button? focused;
    double focusedAt;

    public Button? Focused => Alive(focused) ? focused : null;
    /// <summary>Real seconds since the focus last moved, for the ring's pulse.</summary>
    public double FocusedFor => World.Clock.unscaledTimeExact - focusedAt;

    /// <summary>The ring's breaths a second.</summary>
    public const double PulseHz = 0.9;

    /// <summary>
    /// The ring breathes for this long after the focus moves, then holds still, so a menu left open is at rest:
    /// three and a quarter breaths, so it stops at its brightest, without a jump.
    /// </summary>
    public const double PulseSeconds = 3.25 / PulseHz;

    public bool Animating => Focused != null && FocusedFor < PulseSeconds;

    /// <summary>The controls that can take the focus, in hierarchy order: hidden list entries included, so that the focus can move onto them.</summary>
    public List<Button> Controls()
    {
        var all = gameObject.GetComponentsInChildren<Button>(includeInactive: true);
        all.RemoveAll(b => !Alive(b) || !b.interactable || !b.enabled || !HasRect(b) || !ParentsActive(b));
        return all;
    }

    static bool HasRect(Button b) => b.GetComponent<RectTransform>() != null;

    // Entries of a list hide themselves when scrolled out; anything else hidden does not take the focus.
    bool ParentsActive(Button b)
    {
        for (var t = b.transform.parent; t != null && t != transform; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    protected internal override void Start() => Focus(initial?.Invoke() ?? Controls().FirstOrDefault(b => b.isActiveAndEnabled));

    protected internal override void Update()
    {
        if (!IsTop() || hold?.Invoke() == true) return;
        // The gamepad moves the same focus: D-pad or stick as the arrows, A as Enter, B as Escape.
        if (Input.GetKeyDown(Key.Tab)) Move(FocusMove.Next);
        if (Input.GetKeyDown(Key.Up) || Input.PadUpDown) Move(FocusMove.Up);
        if (Input.GetKeyDown(Key.Down) || Input.PadDownDown) Move(FocusMove.Down);
        if (Input.GetKeyDown(Key.Left) || Input.PadLeftDown) Move(FocusMove.Left);
        if (Input.GetKeyDown(Key.Right) || Input.PadRightDown) Move(FocusMove.Right);
        if (pressKeys && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A))) Press();
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) onBack?.Invoke();
    }

    /// <summary>Whether this navigator's canvas is the topmost one that has a navigator.</summary>
    public bool IsTop()
    {
        var mine = GetComponentInParent<Canvas>();
        int order = mine != null ? mine.sortingOrder : int.MinValue;
        foreach (var other in World.FindAll<FocusNavigator>())
        {
            if (other == this || !other.isActiveAndEnabled) continue;
            var c = other.GetComponentInParent<Canvas>();
            int o = c != null ? c.sortingOrder : int.MinValue;
            if (o > order || (o == order && other.order > this.order)) return false;
        }
        return true;
    }

    public void Focus(Button? b)
    {
        if (b == null || b == focused) return;
        focused = b;
        focusedAt = World.Clock.unscaledTimeExact;
        onFocus?.Invoke(b);
    }

    public void Press()
    {
        var b = Focused;
        if (b != null) b.Click();
    }

    /// <summary>Moves the focus: Next through the hierarchy order (round to the first), an arrow to the nearest control that way.</summary>
    public void Move(FocusMove move)
    {
        var controls = Controls();
        if (controls.Count == 0) return;
        var current = Focused;
        if (current == null || !controls.Contains(current)) { Focus(controls[0]); return; }
        if (step?.Invoke(current, move) is { } chosen && controls.Contains(chosen)) { Focus(chosen); return; }
        if (move == FocusMove.Next)
        {
            Focus(controls[(controls.IndexOf(current) + 1) % controls.Count]);
            return;
        }
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1), FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0), _ => new Vector2(1, 0),
        };
        var from = Centre(current);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c == current) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead first: a control off to the side counts as farther.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>A control's centre in its canvas's design units (screen pixels over the canvas scale).</summary>
    static Vector2 Centre(Button b)
    {
        var p = b.transform.position;
        return new Vector2(p.X, p.Y);
    }
}
