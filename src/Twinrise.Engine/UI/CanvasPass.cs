using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Layout;

namespace Twinrise.Engine.UI;

/// <summary>
/// One refresh of a canvas: walks its tree once, depth first, sizing fitted elements, placing every element
/// inside its parent, letting layout groups arrange their children, and recording the draw order with the
/// alpha, interaction and clipping each element inherits. Allocation-free once the draw list has grown.
/// </summary>
internal sealed class CanvasPass(Canvas canvas)
{
    private readonly List<RectTransform> _drawOrder = [];

    public List<RectTransform> DrawOrder => _drawOrder;

    public void Run(RectTransform root, long stamp)
    {
        _drawOrder.Clear();
        root.EnsureParts(stamp);
        root.PlaceAsRoot(canvas, canvas.Size);
        var state = new Inherited(1f, true, true, new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y), false);
        Finish(root, stamp, ref state);
        VisitChildren(root, stamp, state);
    }

    private void Visit(RectTransform element, RectTransform parent, long stamp, Inherited state)
    {
        element.EnsureParts(stamp);
        element.FitterPart?.Fit(element, parent.Rect.Size, stamp);
        element.Place(canvas, parent, parent.Rect, parent.LocalToCanvas);
        Finish(element, stamp, ref state);
        VisitChildren(element, stamp, state);
    }

    private void Finish(RectTransform element, long stamp, ref Inherited state)
    {
        var group = element.CanvasGroupPart;
        if (group is not null)
        {
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, Interactable = group.Interactable, Blocks = group.BlocksTouches }
                : state with
                {
                    Alpha = state.Alpha * group.Alpha,
                    Interactable = state.Interactable && group.Interactable,
                    Blocks = state.Blocks && group.BlocksTouches,
                };
        }
        if (element.MaskPart is not null)
            state = state with { Clip = state.Clipped ? state.Clip.Intersect(element.CanvasBounds) : element.CanvasBounds, Clipped = true };
        element.SetRefreshState(stamp, _drawOrder.Count, state.Alpha, state.Interactable, state.Blocks, state.Clip, state.Clipped);
        _drawOrder.Add(element);
        element.LayoutGroupPart?.Arrange(element, stamp);
    }

    private void VisitChildren(RectTransform element, long stamp, Inherited state)
    {
        var children = element.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = UiTree.ActiveRect(children[i]);
            if (child is not null) Visit(child, element, stamp, state);
        }
    }

    private readonly record struct Inherited(float Alpha, bool Interactable, bool Blocks, UiRect Clip, bool Clipped);
}

/// <summary>Small tree helpers shared by the layout code.</summary>
internal static class UiTree
{
    /// <summary>The element on an active child object, or null when the child is inactive or not a UI element.</summary>
    public static RectTransform? ActiveRect(Transform child)
    {
        var gameObject = child.GameObject;
        if (!gameObject.ActiveInHierarchy) return null;
        var rect = gameObject.GetComponent<RectTransform>();
        return rect is { Enabled: true } ? rect : null;
    }
}
