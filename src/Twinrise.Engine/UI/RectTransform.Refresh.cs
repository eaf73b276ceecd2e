using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;

namespace Twinrise.Engine.UI;

public sealed partial class RectTransform
{
    private long _refreshStamp = -1;
    private long _partsStamp = -1;
    private bool _axisAligned = true;

    /// <summary>Canvas-space area outside which the element is neither drawn nor touched.</summary>
    internal UiRect ClipRect { get; private set; }
    internal bool IsClipped { get; private set; }

    /// <summary>Product of the alphas of every canvas group on the way down to this element.</summary>
    public float EffectiveAlpha { get; private set; } = 1f;

    /// <summary>False when a canvas group above switched interaction off.</summary>
    public bool EffectiveInteractable { get; private set; } = true;

    /// <summary>False when a canvas group above lets touches pass through.</summary>
    public bool EffectiveBlocksTouches { get; private set; } = true;

    /// <summary>Position of the element in its canvas's draw order (0 is drawn first), from the last refresh.</summary>
    public int DrawIndex { get; private set; } = -1;

    // The parts found on the same object at the last refresh.
    internal Graphic? GraphicPart { get; private set; }
    internal LayoutGroup? LayoutGroupPart { get; private set; }
    internal LayoutElement? LayoutElementPart { get; private set; }
    internal ContentSizeFitter? FitterPart { get; private set; }
    internal CanvasGroup? CanvasGroupPart { get; private set; }
    internal RectMask? MaskPart { get; private set; }

    /// <summary>Looks up the UI parts of this object once per refresh, so adding or removing one needs no bookkeeping.</summary>
    internal void EnsureParts(long stamp)
    {
        if (_partsStamp == stamp) return;
        _partsStamp = stamp;
        GraphicPart = null;
        LayoutGroupPart = null;
        LayoutElementPart = null;
        FitterPart = null;
        CanvasGroupPart = null;
        MaskPart = null;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || component.IsDestroyed) continue;
            switch (component)
            {
                case Graphic graphic: GraphicPart ??= graphic; break;
                case LayoutGroup group: LayoutGroupPart ??= group; break;
                case LayoutElement element: LayoutElementPart ??= element; break;
                case ContentSizeFitter fitter: FitterPart ??= fitter; break;
                case CanvasGroup canvasGroup: CanvasGroupPart ??= canvasGroup; break;
                case RectMask mask: MaskPart ??= mask; break;
            }
        }
    }

    /// <summary>The element's size on one axis as its anchors and size delta give it inside a parent of the given size.</summary>
    internal float SizeInParent(int axis, float parentSize) =>
        parentSize * (Axis.Get(AnchorMax, axis) - Axis.Get(AnchorMin, axis)) + Axis.Get(SizeDelta, axis);

    /// <summary>Places the element inside its parent's rectangle (given in the parent's own space).</summary>
    internal void Place(Canvas canvas, RectTransform? parent, UiRect parentRect, in Matrix3x2 parentToCanvas)
    {
        Canvas = canvas;
        ParentRect = parent;
        var size = new Vector2(
            MathF.Max(0f, SizeInParent(0, parentRect.Width)),
            MathF.Max(0f, SizeInParent(1, parentRect.Height)));
        var anchorPoint = parentRect.Min + parentRect.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var offset = Transform.LocalPosition;
        var pivotInParent = anchorPoint + AnchoredPosition + new Vector2(offset.X, offset.Y);
        Rect = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        SetMatrix(LocalMatrix(pivotInParent) * parentToCanvas);
    }

    /// <summary>Places the root element of a canvas over the whole canvas.</summary>
    internal void PlaceAsRoot(Canvas canvas, Vector2 canvasSize)
    {
        Canvas = canvas;
        ParentRect = null;
        Rect = new UiRect(-Pivot.X * canvasSize.X, -Pivot.Y * canvasSize.Y, canvasSize.X, canvasSize.Y);
        SetMatrix(Matrix3x2.CreateTranslation(Pivot * canvasSize));
    }

    internal void SetRefreshState(long stamp, int drawIndex, float alpha, bool interactable, bool blocks, UiRect clip, bool clipped)
    {
        _refreshStamp = stamp;
        DrawIndex = drawIndex;
        EffectiveAlpha = alpha;
        EffectiveInteractable = interactable;
        EffectiveBlocksTouches = blocks;
        ClipRect = clip;
        IsClipped = clipped;
    }

    private Matrix3x2 LocalMatrix(Vector2 pivotInParent)
    {
        var scale = Transform.LocalScale;
        var rotation = Transform.LocalRotation;
        if (rotation == 0f && scale.X == 1f && scale.Y == 1f) return Matrix3x2.CreateTranslation(pivotInParent);
        return Matrix3x2.CreateScale(scale.X, scale.Y)
               * Matrix3x2.CreateRotation(rotation * Numerics.GameMath.Deg2Rad)
               * Matrix3x2.CreateTranslation(pivotInParent);
    }

    private void SetMatrix(in Matrix3x2 matrix)
    {
        LocalToCanvas = matrix;
        _axisAligned = matrix.M12 == 0f && matrix.M21 == 0f;
        var rect = Rect;
        var a = Vector2.Transform(rect.Min, matrix);
        var b = Vector2.Transform(rect.Max, matrix);
        if (_axisAligned)
        {
            CanvasBounds = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            return;
        }
        var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), matrix);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), matrix);
        CanvasBounds = UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The four corners in canvas units: lower left, upper left, upper right, lower right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    internal bool IsAxisAligned => _axisAligned;
}
