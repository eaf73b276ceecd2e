using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Events;

namespace Twinrise.Engine.UI.Widgets;

public enum ScrollMovement
{
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
    /// <summary>The content moves as far as it is dragged.</summary>
    Unrestricted,
}

/// <summary>
/// A viewport onto larger content that the player drags, on one or both axes, and that glides on with
/// inertia after the finger leaves. The content must be a direct child of the viewport. A drag mostly
/// along an axis the view does not scroll is left to a scrolling element around it (a pager around a list).
/// </summary>
public class ScrollView : Component, IDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private Vector2 _previousPosition;

    /// <summary>The visible area; the scroll view's own element unless set.</summary>
    public RectTransform Viewport
    {
        get => _viewport.IsAlive() ? _viewport : _viewport = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set => _viewport = value;
    }

    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Clamped;
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per second along each axis.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Canvas units one notch of the mouse wheel moves the content.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Called with the content's position whenever it moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Where the view stands on each axis, from 0 to 1: 0 shows the content's left (or bottom) end, 1 its
    /// right (or top) end. Content that fits the viewport reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds(ContentPosition);
            return new Vector2(Normalized(content.XMin, content.Width, view.XMin, view.Width), Normalized(content.YMin, content.Height, view.YMin, view.Height));
        }
        set
        {
            if (Content is null) return;
            var (content, view) = Bounds(ContentPosition);
            var delta = new Vector2(
                Horizontal ? view.XMin - content.XMin - MathF.Max(0f, content.Width - view.Width) * Math.Clamp(value.X, 0f, 1f) : 0f,
                Vertical ? view.YMin - content.YMin - MathF.Max(0f, content.Height - view.Height) * Math.Clamp(value.Y, 0f, 1f) : 0f);
            SetContentPosition(ContentPosition + delta);
        }
    }

    /// <summary>Shows the top of the content, as lists open.</summary>
    public void ScrollToTop()
    {
        Velocity = Vector2.Zero;
        NormalizedPosition = NormalizedPosition with { Y = 1f };
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected Vector2 ContentPosition => Content?.AnchoredPosition ?? Vector2.Zero;

    public virtual bool CanBeginDrag(PointerEvent pointer, Vector2 totalDelta)
    {
        if (Content is null || !IsActiveAndEnabled) return false;
        var sideways = MathF.Abs(totalDelta.X) > MathF.Abs(totalDelta.Y);
        return sideways ? Horizontal : Vertical;
    }

    public virtual void OnBeginDrag(PointerEvent pointer)
    {
        IsDragging = true;
        Velocity = Vector2.Zero;
        _dragStartContent = ContentPosition;
        _dragStartPointer = ToViewport(pointer.Position);
        _previousPosition = ContentPosition;
    }

    public virtual void OnDrag(PointerEvent pointer)
    {
        if (Content is null) return;
        var moved = ToViewport(pointer.Position) - _dragStartPointer;
        if (!Horizontal) moved.X = 0f;
        if (!Vertical) moved.Y = 0f;
        SetContentPosition(_dragStartContent + moved);
        var dt = World.Clock.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var current = (ContentPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, current, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = ContentPosition;
    }

    public virtual void OnEndDrag(PointerEvent pointer) => IsDragging = false;

    /// <summary>
    /// The wheel moves the content: turned away from the player it shows what lies above (a list that only
    /// scrolls sideways: what lies to the left), never past the edges. Content that fits the viewport has
    /// nothing to scroll and leaves the turn to the elements around it (the pager a short list sits on).
    /// </summary>
    public virtual bool OnScroll(float notches, Vector2 canvasPoint)
    {
        if (Content is null || !IsActiveAndEnabled || IsDragging) return false;
        var (content, view) = Bounds(ContentPosition);
        var step = notches * WheelStep;
        Vector2 delta;
        if (Vertical && content.Height > view.Height) delta = new Vector2(0f, -step);
        else if (Horizontal && content.Width > view.Width) delta = new Vector2(step, 0f);
        else return false;
        Velocity = Vector2.Zero;
        SetContentPosition(ContentPosition + delta);
        return true;
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (IsDragging || Content is null || !Inertia || Velocity == Vector2.Zero) return;
        var dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var velocity = Velocity * MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
        var wanted = ContentPosition + velocity * dt;
        var reached = Restrict(wanted);
        // Gliding into an edge stops the glide on that axis.
        if (reached.X != wanted.X) velocity.X = 0f;
        if (reached.Y != wanted.Y) velocity.Y = 0f;
        Velocity = velocity;
        SetContentPosition(reached);
    }

    /// <summary>Moves the content, kept inside the viewport when clamped.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var restricted = Restrict(position);
        if (restricted == Content.AnchoredPosition) return;
        Content.AnchoredPosition = restricted;
        OnValueChanged.Invoke(restricted);
    }

    /// <summary>The nearest position to <paramref name="position"/> that keeps the content within the viewport.</summary>
    protected Vector2 Restrict(Vector2 position)
    {
        if (Movement == ScrollMovement.Unrestricted || Content is null) return position;
        var (content, view) = Bounds(position);
        return position + new Vector2(
            Horizontal ? Overshoot(content.XMin, content.Width, view.XMin, view.Width, Content.Pivot.X) : 0f,
            Vertical ? Overshoot(content.YMin, content.Height, view.YMin, view.Height, Content.Pivot.Y) : 0f);
    }

    /// <summary>The content's and the viewport's rectangles in the viewport's own space, with the content at a given position.</summary>
    protected (UiRect Content, UiRect View) Bounds(Vector2 contentPosition)
    {
        var view = Viewport.Rect;
        if (Content is null) return (view, view);
        var size = Content.Rect.Size;
        var anchorPoint = view.Min + view.Size * Vector2.Lerp(Content.AnchorMin, Content.AnchorMax, Content.Pivot);
        var offset = Content.Transform.LocalPosition;
        var pivot = anchorPoint + contentPosition + new Vector2(offset.X, offset.Y);
        return (new UiRect(pivot.X - Content.Pivot.X * size.X, pivot.Y - Content.Pivot.Y * size.Y, size.X, size.Y), view);
    }

    /// <summary>A canvas point in the viewport's own space.</summary>
    protected Vector2 ToViewport(Vector2 canvasPoint) => Viewport.TryCanvasToLocal(canvasPoint, out var local) ? local : canvasPoint;

    private static float Overshoot(float contentMin, float contentSize, float viewMin, float viewSize, float pivot)
    {
        // Content smaller than the view is held where its pivot puts it (a list with a top pivot stays at the top).
        var excess = viewSize - contentSize;
        if (excess > 0f)
        {
            contentMin -= excess * pivot;
            contentSize = viewSize;
        }
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMin + contentSize < viewMin + viewSize) return viewMin + viewSize - (contentMin + contentSize);
        return 0f;
    }

    private static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        var range = contentSize - viewSize;
        return range <= 0f ? 0f : Math.Clamp((viewMin - contentMin) / range, 0f, 1f);
    }
}
