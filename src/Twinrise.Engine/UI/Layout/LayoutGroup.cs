using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI.Layout;

/// <summary>
/// Arranges the active child elements of its object, in child order, each time the canvas refreshes. The
/// group drives its children's anchors (to its upper-left corner), positions and, where it controls them,
/// sizes; children with <see cref="LayoutElement.IgnoreLayout"/> keep their own placement.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectPadding Padding { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;

    internal abstract float MinSize(RectTransform self, int axis, float width, long stamp);
    internal abstract float PreferredSize(RectTransform self, int axis, float width, long stamp);
    internal abstract void Arrange(RectTransform self, long stamp);

    /// <summary>The element on a child that takes part in the layout, or null.</summary>
    internal static RectTransform? LayoutChild(Transform child, long stamp)
    {
        var rect = UiTree.ActiveRect(child);
        if (rect is null) return null;
        rect.EnsureParts(stamp);
        return rect.LayoutElementPart is { IgnoreLayout: true } ? null : rect;
    }

    internal static int CountChildren(RectTransform self, long stamp)
    {
        var count = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (LayoutChild(children[i], stamp) is not null) count++;
        return count;
    }

    /// <summary>Where content of the given size (padding excluded) starts on an axis, from the left or top edge.</summary>
    internal float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + Padding.OnAxis(axis);
        var surplus = Axis.Get(self.Rect.Size, axis) - required;
        return Padding.Start(axis) + surplus * ChildAlignment.OnAxis(axis);
    }
}
