/*
 * Turns a drag into a left, right or no-swipe reading, kept in public fields for others to read.
 * SwipeSurface passes its own drag events to the InputManager that last registered itself in
 * Awake, so both routes update the same state. OnBeginDrag must come before OnDrag, which
 * otherwise returns without measuring.
 */
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>Tells the direction of a swipe over the element it sits on. Nothing in the game consults it.</summary>
public class InputManager : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction { Left = 0, Right = 1, None = 2 }

    public Direction direction;
    public Vector2 startPos;
    public Vector2 endPos;
    public float swipeThreshold = 100f;
    public bool draggingStarted;
    sealed class Shared { public InputManager Instance; }
    public static InputManager Instance { get => Engine.Shared<Shared>().Instance; set => Engine.Shared<Shared>().Instance = value; }
    public bool isActive = true;

    protected internal override void Awake()
    {
        Instance = this;
        draggingStarted = false;
        direction = Direction.None;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        draggingStarted = true;
        startPos = e.pressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!draggingStarted) return;
        endPos = e.position;
        float d = Vector2.Distance(startPos, endPos);
        // Length counts both axes, side only X: from (100, 100) to (220, 150) is 130 long, so
        // Right. A length of exactly 100 gives None, and dragging back within the threshold clears
        // an earlier direction.
        if (d > swipeThreshold) direction = endPos.X - startPos.X > 0f ? Direction.Right : Direction.Left;
        else direction = Direction.None;
    }

    public void OnEndDrag(PointerEventData e) { }
}

/// <summary>An empty stretch of screen under every interface: passes its drags on to the swipe detector.</summary>
public class SwipeSurface : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Looked up for each event; with no enabled instance it is null and the drag is dropped.
    /// </summary>
    static InputManager Target => InputManager.Instance != null && InputManager.Instance.isActiveAndEnabled ? InputManager.Instance : null;
    public void OnBeginDrag(PointerEventData e) => Target?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => Target?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => Target?.OnEndDrag(e);
}
