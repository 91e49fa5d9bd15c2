#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// A screen-space interface layer. Its transform sits at the screen's centre in pixels and is scaled so that
/// the designed screen (<see cref="Design.Size"/> units) fits the window; children are laid out in design units around the centre.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>Canvases from this order up are popups: drawn above every world object.</summary>
    public const int PopupSortingOrder = 50;

    /// <summary>
    /// Optional: a panel that must fit the window's height whole, with <see cref="fitMargin"/> above and below it.
    /// The canvas shrinks to that when the window is too low for it (a wide window is fewer design units high).
    /// </summary>
    public RectTransform? fitContent;
    public float fitMargin = 20f;
    /// <summary>A screen with no wide layout of its own: the designed screen fits the window whole at every shape.</summary>
    public bool noWideLayout;

    /// <summary>The designed screen fits the window whole: a narrow window gets more height, a wide one more width.</summary>
    public float scaleFactor
    {
        get
        {
            int w = World.ScreenWidth, h = Math.Max(1, World.ScreenHeight);
            float scale = noWideLayout ? TallScaleFor(w, h) : ScaleFor(w, h);
            if (fitContent != null) scale = MathF.Min(scale, h / (fitContent.size.Y + 2f * fitMargin));
            return scale;
        }
    }

    /// <summary>A wide window's interface is <see cref="Design.WideHeight"/> units high; any other fits the designed screen whole.</summary>
    public static float ScaleFor(int width, int height) =>
        Design.IsWide(width, height) ? Math.Max(1, height) / (float)Design.WideHeight : TallScaleFor(width, height);

    /// <summary>The designed screen whole in the window: a narrow window gets more height, a wide one more width.</summary>
    public static float TallScaleFor(int width, int height) =>
        MathF.Min(Math.Max(1, height) / (float)Design.Height, Math.Max(1, width) / (float)Design.Width);
    /// <summary>The window's size in design units.</summary>
    public Vector2 designSize => new(World.ScreenWidth / scaleFactor, World.ScreenHeight / scaleFactor);

    internal void Layout()
    {
        if (transform.parent != null) return;
        transform.localPosition = new Vector3(World.ScreenWidth / 2f, World.ScreenHeight / 2f, 0f);
        transform.localScale = new Vector3(scaleFactor, scaleFactor, 1f);
        transform.localRotation = Quaternion.Identity;
    }
}

/// <summary>The size of an interface element, in design units; its position is its centre.</summary>
public sealed class RectTransform : Component
{
    public Vector2 size = new(100, 100);

    /// <summary>The element's screen rectangle in pixels (y up): centre and size.</summary>
    public (Vector2 center, Vector2 size) ScreenRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            return (new Vector2(p.X, p.Y), new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)));
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (c, s) = ScreenRect;
        return MathF.Abs(screenPoint.X - c.X) <= s.X / 2f && MathF.Abs(screenPoint.Y - c.Y) <= s.Y / 2f;
    }
}

/// <summary>Keeps an element at a point of the screen: anchor (0..1 on each axis) plus an offset in design units.</summary>
public sealed class UIAnchor : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;

    internal void Layout()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var d = canvas.designSize;
        transform.localPosition = new Vector3((anchor.X - 0.5f) * d.X + offset.X, (anchor.Y - 0.5f) * d.Y + offset.Y, 0f);
    }
}

public abstract class Graphic : Component, IHasColor
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget = true;
    public RectTransform? rect => GetComponent<RectTransform>();
}

public sealed class Image : Graphic
{
    public Picture? sprite;
    /// <summary>Corner rounding in design units, for panels.</summary>
    public float cornerRadius;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    public bool outline = true;
    /// <summary>Whether a text too wide for its box breaks into lines (<see cref="TextLines"/>) before it is shrunk.</summary>
    public bool wrap;
    public Text() { raycastTarget = false; }
}

/// <summary>A control bound to a handler; it fires on a release over the element that was pressed.</summary>
public sealed class Button : Component
{
    public Action? onClick;
    public bool interactable = true;

    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick?.Invoke();
    }
}

public sealed class PointerEventData
{
    public Vector2 pressPosition;
    public Vector2 position;
    public Vector2 delta;
}

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(float amount); }

/// <summary>Routes the pointer to the topmost interface element under it: clicks, drags and scrolls.</summary>
public sealed class EventSystem
{
    const float DragThreshold = 10f;
    GameObject? pressed;
    Vector2 pressPos, lastPos;
    bool dragging;
    public GameObject? LastHit { get; private set; }

    /// <summary>Canvases from the top one down; within one, elements later in the hierarchy lie on top.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        var canvases = Engine.Required.Canvases().Where(c => c.isActiveAndEnabled).OrderByDescending(c => c.sortingOrder).ToList();
        foreach (var canvas in canvases)
        {
            var graphics = canvas.gameObject.GetComponentsInChildren<Graphic>(includeInactive: false);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
                var r = g.rect;
                if (r != null && r.Contains(p)) return g.gameObject;
            }
        }
        return null;
    }

    internal void Process(InputState input)
    {
        foreach (var e in input.frameEvents)
        {
            switch (e.kind)
            {
                case InputEventKind.PointerDown:
                    pressed = HitTest(e.position);
                    LastHit = pressed;
                    pressPos = lastPos = e.position;
                    dragging = false;
                    break;
                case InputEventKind.PointerMove:
                    if (pressed != null)
                    {
                        var data = new PointerEventData { pressPosition = pressPos, position = e.position, delta = e.position - lastPos };
                        if (!dragging && Vector2.Distance(pressPos, e.position) >= DragThreshold)
                        {
                            dragging = true;
                            foreach (var h in Handlers<IBeginDragHandler>(pressed)) h.OnBeginDrag(data);
                        }
                        if (dragging) foreach (var h in Handlers<IDragHandler>(pressed)) h.OnDrag(data);
                    }
                    lastPos = e.position;
                    break;
                case InputEventKind.PointerUp:
                {
                    var data = new PointerEventData { pressPosition = pressPos, position = e.position, delta = e.position - lastPos };
                    if (pressed != null && dragging) foreach (var h in Handlers<IEndDragHandler>(pressed)) h.OnEndDrag(data);
                    var over = HitTest(e.position);
                    var button = pressed?.GetComponentInParent<Button>();
                    // A drag (scrolling a list, say) is no click.
                    if (button != null && over != null && over.transform.IsChildOf(button.transform) && !dragging)
                    {
                        // The focus ring follows the mouse: a click on a popup's control leaves the focus there.
                        if (button.interactable && button.isActiveAndEnabled) button.GetComponentInParent<FocusNavigator>()?.Focus(button);
                        button.Click();
                    }
                    pressed = null;
                    dragging = false;
                    break;
                }
                case InputEventKind.Scroll:
                {
                    var over = HitTest(input.pointer);
                    if (over != null) foreach (var h in Handlers<IScrollHandler>(over)) h.OnScroll(e.scroll);
                    break;
                }
            }
        }
    }

    static IEnumerable<T> Handlers<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component comp && comp.isActiveAndEnabled) yield return c;
    }

    internal void Reset() { pressed = null; dragging = false; }
}
