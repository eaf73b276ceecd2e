using System.Numerics;

namespace Twinrise.Engine.UI.Events;

/// <summary>
/// One finger's gesture as the interface sees it. Positions are in the units of the canvas the finger
/// went down on. The same object is handed to every handler of the gesture, from press to release.
/// </summary>
public sealed class PointerEvent
{
    public int FingerId { get; internal set; }
    public Canvas? Canvas { get; internal set; }

    /// <summary>The element the finger went down on (the topmost touchable one).</summary>
    public RectTransform? PressTarget { get; internal set; }

    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }
    public int TapCount { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>Real seconds since the finger went down.</summary>
    public double HeldSeconds { get; internal set; }
}

/// <summary>The finger went down on this element or one below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>The finger that went down here was lifted, or its press was taken over by a drag.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>The finger went down and came up on this element without a drag taking over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>
/// Takes a finger that moved past the drag threshold. The first handler above the pressed element that
/// accepts the drag (so a list that cannot scroll sideways can leave a sideways swipe to the pager around it)
/// gets it until the finger is lifted.
/// </summary>
public interface IDragHandler
{
    bool CanBeginDrag(PointerEvent pointer, Vector2 totalDelta);
    void OnBeginDrag(PointerEvent pointer);
    void OnDrag(PointerEvent pointer);
    void OnEndDrag(PointerEvent pointer);
}

/// <summary>
/// The mouse wheel turned over this element or one below it. The first handler above the element under the
/// pointer that uses the turn (a list that can still move that way, a pager) takes it; one that returns false
/// leaves it to the handlers around it.
/// </summary>
public interface IScrollHandler
{
    /// <param name="notches">Wheel notches turned, positive away from the player (up).</param>
    bool OnScroll(float notches, Vector2 canvasPoint);
}

