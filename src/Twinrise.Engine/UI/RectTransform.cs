using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;

namespace Twinrise.Engine.UI;

/// <summary>
/// The placement of a UI element inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle; the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> moves the pivot away
/// from the anchor point and <see cref="SizeDelta"/> is the size beyond the span of the anchors.
/// The object's <see cref="Transform"/> adds to this: its local position is an extra offset of the pivot
/// (slides and shakes), its rotation and scale turn and scale the element about the pivot.
/// Canvas units have y up with the origin at the bottom left of the screen, like touches.
/// The canvas computes the rectangles once per refresh; the properties read the last refresh.
/// </summary>
public sealed partial class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in its own space (the pivot is the origin), from the last refresh.</summary>
    public UiRect Rect { get; private set; }

    public Vector2 Size => Rect.Size;

    /// <summary>Maps the element's own space to canvas units, from the last refresh.</summary>
    public Matrix3x2 LocalToCanvas { get; private set; } = Matrix3x2.Identity;

    /// <summary>The smallest canvas rectangle around the element, from the last refresh.</summary>
    public UiRect CanvasBounds { get; private set; }

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 CanvasPivot => LocalToCanvas.Translation;

    public Vector2 CanvasCenter => Vector2.Transform(Rect.Center, LocalToCanvas);

    /// <summary>The nearest element above this one, as seen by the last refresh.</summary>
    public RectTransform? ParentRect { get; internal set; }

    /// <summary>The canvas that laid this element out last, if any.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Whether the last refresh of its canvas reached the element (it is active and under a canvas).</summary>
    public bool IsOnCanvas => Canvas is not null && _refreshStamp == Canvas.RefreshStamp;

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent rectangle, inset by the given margins.</summary>
    public void StretchToParent(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - Pivot.X * (left + right), bottom - Pivot.Y * (bottom + top));
    }

    /// <summary>Sets the size on one axis without moving the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Canvas?.Size ?? Vector2.Zero;
        var span = Axis.Get(AnchorMax, axis) - Axis.Get(AnchorMin, axis);
        SizeDelta = Axis.With(SizeDelta, axis, size - Axis.Get(parentSize, axis) * span);
    }

    public Vector2 LocalToCanvasPoint(Vector2 local) => Vector2.Transform(local, LocalToCanvas);

    /// <summary>Maps a canvas point into the element's own space; false when the element is squashed flat.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inverse);
        return true;
    }

    /// <summary>Whether a canvas point lies on the element's rectangle (ignoring masks).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (_axisAligned) return CanvasBounds.Contains(canvasPoint);
        return TryCanvasToLocal(canvasPoint, out var local) && Rect.Contains(local);
    }

    /// <summary>Moves the element so that its pivot sits on the given canvas point (on the next refresh).</summary>
    public void MovePivotToCanvasPoint(Vector2 canvasPoint)
    {
        var current = CanvasPivot;
        var parentMatrix = ParentRect?.LocalToCanvas ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(parentMatrix, out var inverse)) return;
        var delta = Vector2.TransformNormal(canvasPoint - current, inverse);
        AnchoredPosition += delta;
    }

    /// <summary>Places the element on one axis inside its parent, measured from the parent's left or top edge.</summary>
    internal void SetDrivenPlacement(int axis, float position, float size)
    {
        if (axis == 0)
        {
            _anchorMin.X = 0f;
            _anchorMax.X = 0f;
            SizeDelta = SizeDelta with { X = size };
            AnchoredPosition = AnchoredPosition with { X = position + size * Pivot.X };
        }
        else
        {
            _anchorMin.Y = 1f;
            _anchorMax.Y = 1f;
            SizeDelta = SizeDelta with { Y = size };
            AnchoredPosition = AnchoredPosition with { Y = -position - size * (1f - Pivot.Y) };
        }
    }
}
