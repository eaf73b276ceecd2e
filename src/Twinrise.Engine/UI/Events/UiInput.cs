using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;

namespace Twinrise.Engine.UI.Events;

/// <summary>
/// Hands the world's touches to the interface before game code sees them. A touch that begins on a
/// touchable element (a graphic with its raycast target set, not under a canvas group that lets touches
/// through) is consumed: game code asks <see cref="IsConsumed"/> and leaves it alone, so a press on a
/// button never also steers a bar. Hit-testing goes from the topmost canvas and the last-drawn element down.
/// </summary>
public sealed class UiInput
{
    private readonly UiSystem _ui;
    private readonly Dictionary<int, PointerState> _pointers = [];
    private readonly Stack<PointerState> _pool = new();
    private readonly List<int> _finished = [];

    internal UiInput(UiSystem ui) => _ui = ui;

    /// <summary>How far (canvas units) a finger must move before its press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>Whether the touch of this finger began on the interface; true until the touch has ended.</summary>
    public bool IsConsumed(int fingerId) => _pointers.TryGetValue(fingerId, out var state) && state.Consumed;

    /// <summary>Whether the finger is over a touchable element in this frame.</summary>
    public bool IsTouchOverUi(int fingerId)
    {
        if (!_pointers.TryGetValue(fingerId, out var state)) return false;
        // A frame laid out on demand skipped the test for touches the interface does not own: answer it now.
        if (!state.OverUiKnown)
        {
            state.OverUi = HitTest(state.Pointer.ScreenPosition, out _) is not null;
            state.OverUiKnown = true;
        }
        return state.OverUi;
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on a touchable element.</summary>
    public bool IsPointOverUi(Vector2 screenPoint) => HitTest(screenPoint, out _) is not null;

    /// <summary>The topmost touchable element under a screen point, and its canvas.</summary>
    public RectTransform? HitTest(Vector2 screenPoint, out Canvas? canvas)
    {
        _ui.EnsureLaidOut();
        var canvases = _ui.Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var candidate = canvases[c];
            if (!UiSystem.IsRoot(candidate)) continue;
            var hit = HitTest(candidate, candidate.ScreenToCanvas(screenPoint));
            if (hit is null) continue;
            canvas = candidate;
            return hit;
        }
        canvas = null;
        return null;
    }

    /// <summary>The topmost touchable element of one canvas under a canvas point.</summary>
    public static RectTransform? HitTest(Canvas canvas, Vector2 canvasPoint)
    {
        var elements = canvas.DrawOrder;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var element = elements[i];
            var graphic = element.GraphicPart;
            if (graphic is null || !graphic.RaycastTarget || !element.EffectiveBlocksTouches) continue;
            if (element.IsClipped && !element.ClipRect.Contains(canvasPoint)) continue;
            if (!element.CanvasBounds.Contains(canvasPoint)) continue;
            if (!element.IsAxisAligned && !element.ContainsCanvasPoint(canvasPoint)) continue;
            return element;
        }
        return null;
    }

    /// <summary>
    /// Whether this frame's input needs the layout: a touch begins, a touch the interface owns (it began on an
    /// element) moves or ends, or the wheel turns. Other touches only steer the game.
    /// </summary>
    internal bool NeedsLayout()
    {
        if (_ui.World.Input.ScrollDelta != 0f) return true;
        var touches = _ui.World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase == TouchPhase.Began) return true;
            if (_pointers.TryGetValue(touch.FingerId, out var state) && state.Pointer.PressTarget is not null) return true;
        }
        return false;
    }

    /// <param name="laidOut">
    /// Whether the canvases were laid out for this frame; when not, no touch of the frame needs them (see
    /// <see cref="NeedsLayout"/>) and the touches are tracked without hit tests.
    /// </param>
    internal void ProcessFrame(bool laidOut = true)
    {
        foreach (var id in _finished)
        {
            if (_pointers.Remove(id, out var done)) _pool.Push(done);
        }
        _finished.Clear();

        var touches = _ui.World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            try { Process(touch, laidOut); }
            catch (Exception exception) { _ui.World.ReportException(exception, null, nameof(UiInput)); }
        }
        var wheel = _ui.World.Input.ScrollDelta;
        if (wheel != 0f)
        {
            try { Scroll(wheel, _ui.World.Input.ScrollPosition); }
            catch (Exception exception) { _ui.World.ReportException(exception, null, nameof(UiInput)); }
        }
    }

    /// <summary>Hands a turn of the wheel to the scrolling element under the pointer.</summary>
    private void Scroll(float notches, Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint, out var canvas);
        if (hit is null || canvas is null) return;
        Handlers.Find<IScrollHandler, (float Notches, Vector2 Point)>(hit, (notches, canvas.ScreenToCanvas(screenPoint)),
            static (handler, turn) => handler.OnScroll(turn.Notches, turn.Point));
    }

    private void Process(in Touch touch, bool laidOut)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            Begin(touch);
            return;
        }
        // A finger already down before the interface existed is tracked, but was never the interface's.
        if (!_pointers.TryGetValue(touch.FingerId, out var state)) state = Adopt(touch);

        // Without a layout this touch is not the interface's (no press target): the hit below would only say whether it is over an element.
        var hit = laidOut ? HitTest(touch.Position, out _) : null;
        state.OverUi = hit is not null;
        state.OverUiKnown = laidOut;
        Track(state, touch);
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(state);
                break;
            case TouchPhase.Ended:
                Move(state);
                Release(state, hit, canceled: false);
                break;
            case TouchPhase.Canceled:
                Release(state, hit, canceled: true);
                break;
        }
    }

    private PointerState Begin(in Touch touch)
    {
        if (_pointers.Remove(touch.FingerId, out var stale))
        {
            Release(stale, null, canceled: true);
            _pool.Push(stale);
        }
        var state = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        state.Reset();
        _pointers[touch.FingerId] = state;

        var hit = HitTest(touch.Position, out var canvas);
        var pointer = state.Pointer;
        pointer.FingerId = touch.FingerId;
        pointer.Canvas = canvas;
        pointer.PressTarget = hit;
        pointer.ScreenPosition = touch.Position;
        pointer.Position = pointer.PressPosition = canvas?.ScreenToCanvas(touch.Position) ?? touch.Position;
        pointer.TapCount = touch.TapCount;
        state.PressTime = _ui.World.Clock.RealTime;
        state.Consumed = state.OverUi = hit is not null;
        if (hit is null) return state;

        state.Press = Handlers.Find<Component>(hit, static c => c is IPointerDownHandler or IPointerClickHandler);
        (state.Press as IPointerDownHandler)?.OnPointerDown(pointer);
        return state;
    }

    private PointerState Adopt(in Touch touch)
    {
        var state = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        state.Reset();
        state.Pointer.FingerId = touch.FingerId;
        state.Pointer.Canvas = null;
        state.Pointer.PressTarget = null;
        state.Pointer.Position = state.Pointer.PressPosition = touch.Position;
        state.PressTime = _ui.World.Clock.RealTime;
        _pointers[touch.FingerId] = state;
        return state;
    }

    private void Track(PointerState state, in Touch touch)
    {
        var pointer = state.Pointer;
        var position = pointer.Canvas?.ScreenToCanvas(touch.Position) ?? touch.Position;
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        pointer.ScreenPosition = touch.Position;
        pointer.HeldSeconds = _ui.World.Clock.RealTime - state.PressTime;
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _finished.Add(touch.FingerId);
    }

    private void Move(PointerState state)
    {
        var pointer = state.Pointer;
        if (pointer.PressTarget is null) return;
        if (state.Drag is null && !state.DragRefused)
        {
            var total = pointer.Position - pointer.PressPosition;
            if (total.Length() < DragThreshold) return;
            state.Drag = Handlers.Find<IDragHandler, (PointerEvent Pointer, Vector2 Total)>(pointer.PressTarget, (pointer, total),
                static (handler, drag) => handler.CanBeginDrag(drag.Pointer, drag.Total));
            if (state.Drag is null)
            {
                state.DragRefused = true;
                return;
            }
            pointer.IsDragging = true;
            state.Drag.OnBeginDrag(pointer);
            // A drag taken by something other than the pressed control ends the press without a click.
            if (state.Press is not null && !ReferenceEquals(((Component)state.Drag).GameObject, state.Press.GameObject))
            {
                (state.Press as IPointerUpHandler)?.OnPointerUp(pointer);
                state.Press = null;
            }
        }
        if (state.Drag is not null && pointer.Delta != Vector2.Zero && ((Component)state.Drag).IsAlive()) state.Drag.OnDrag(pointer);
    }

    private static void Release(PointerState state, RectTransform? hitNow, bool canceled)
    {
        var pointer = state.Pointer;
        if (state.Drag is not null && ((Component)state.Drag).IsAlive()) state.Drag.OnEndDrag(pointer);
        pointer.IsDragging = false;
        var press = state.Press;
        state.Drag = null;
        state.Press = null;
        if (!press.IsAlive()) return;
        (press as IPointerUpHandler)?.OnPointerUp(pointer);
        if (canceled || hitNow is null || press is not IPointerClickHandler clickable) return;
        var releasedOn = Handlers.Find<Component>(hitNow, static c => c is IPointerDownHandler or IPointerClickHandler);
        if (ReferenceEquals(releasedOn, press)) clickable.OnPointerClick(pointer);
    }

    private sealed class PointerState
    {
        public readonly PointerEvent Pointer = new();
        public Component? Press;
        public IDragHandler? Drag;
        public bool DragRefused;
        public bool Consumed;
        public bool OverUi;
        public bool OverUiKnown = true;
        public double PressTime;

        public void Reset()
        {
            Press = null;
            Drag = null;
            DragRefused = false;
            Consumed = OverUi = false;
            OverUiKnown = true;
            Pointer.IsDragging = false;
            Pointer.Delta = Vector2.Zero;
            Pointer.HeldSeconds = 0;
        }
    }
}

/// <summary>Finds event handlers on an element or the elements above it.</summary>
internal static class Handlers
{
    public static T? Find<T>(RectTransform? start, Func<T, bool> accept) where T : class =>
        Find<T, Func<T, bool>>(start, accept, static (handler, test) => test(handler));

    /// <summary>As above with the test's state passed in, so a test that needs state allocates no closure.</summary>
    public static T? Find<T, TState>(RectTransform? start, TState state, Func<T, TState, bool> accept) where T : class
    {
        for (var element = start; element is not null; element = element.ParentRect)
        {
            if (!element.IsAlive()) return null;
            var components = element.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled && accept(handler, state)) return handler;
            }
        }
        return null;
    }
}
