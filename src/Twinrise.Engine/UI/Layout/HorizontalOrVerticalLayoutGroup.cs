namespace Twinrise.Engine.UI.Layout;

/// <summary>
/// Lines children up along one axis with <see cref="Spacing"/> between them. Along that axis children get
/// their preferred sizes, shrunk towards their minimums when space is short and grown by their flexible
/// shares when there is room; across it they get the group's inner size up to their preferred size (all
/// of it when flexible). Without size control a child keeps its own size and is only positioned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly int _mainAxis;

    private protected HorizontalOrVerticalLayoutGroup(int mainAxis) => _mainAxis = mainAxis;

    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }

    /// <summary>Counts every child as at least flexible 1, so the children share all the room.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    internal override float MinSize(RectTransform self, int axis, float width, long stamp) => Total(self, axis, width, stamp, preferred: false);

    internal override float PreferredSize(RectTransform self, int axis, float width, long stamp) => Total(self, axis, width, stamp, preferred: true);

    internal override void Arrange(RectTransform self, long stamp)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == _mainAxis) ArrangeAlong(self, axis, stamp);
            else ArrangeAcross(self, axis, stamp);
        }
    }

    private float Total(RectTransform self, int axis, float width, long stamp, bool preferred)
    {
        var total = 0f;
        var count = 0;
        var children = self.Transform.Children;
        var innerWidth = MathF.Max(0f, width - Padding.Horizontal);
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i], stamp);
            if (child is null) continue;
            var sizes = ChildSizes(child, axis, ChildWidthWithin(child, innerWidth, stamp), stamp);
            var size = preferred ? sizes.Preferred : sizes.Min;
            total = axis == _mainAxis ? total + size : MathF.Max(total, size);
            count++;
        }
        if (axis == _mainAxis && count > 1) total += Spacing * (count - 1);
        return total + Padding.OnAxis(axis);
    }

    /// <summary>The width a child gets inside an inner width, for sizing heights before the group has arranged it.</summary>
    private float ChildWidthWithin(RectTransform child, float innerWidth, long stamp)
    {
        if (!ChildControlWidth) return child.SizeDelta.X;
        var sizes = ChildSizes(child, 0, 0f, stamp);
        // Across the group a child takes the inner width; along it, its preferred width is the fair guess.
        return _mainAxis == 1 ? Math.Clamp(innerWidth, sizes.Min, sizes.Flexible > 0f ? innerWidth : sizes.Preferred) : sizes.Preferred;
    }

    private ChildSize ChildSizes(RectTransform child, int axis, float width, long stamp)
    {
        float min, preferred, flexible;
        if (Controls(axis))
        {
            min = LayoutSizes.Min(child, axis, width, stamp);
            preferred = MathF.Max(min, LayoutSizes.Preferred(child, axis, width, stamp));
            flexible = LayoutSizes.Flexible(child, axis, stamp);
        }
        else
        {
            min = preferred = Axis.Get(child.SizeDelta, axis);
            flexible = 0f;
        }
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
        return new ChildSize(min, preferred, flexible);
    }

    private void ArrangeAlong(RectTransform self, int axis, long stamp)
    {
        var size = Axis.Get(self.Rect.Size, axis);
        var children = self.Transform.Children;
        float totalMin = 0f, totalPreferred = 0f, totalFlexible = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i], stamp);
            if (child is null) continue;
            var sizes = ChildSizes(child, axis, child.SizeDelta.X, stamp);
            totalMin += sizes.Min;
            totalPreferred += sizes.Preferred;
            totalFlexible += sizes.Flexible;
            count++;
        }
        if (count == 0) return;
        var spacing = Spacing * (count - 1);
        totalMin += spacing + Padding.OnAxis(axis);
        totalPreferred = MathF.Max(totalMin, totalPreferred + spacing + Padding.OnAxis(axis));

        var position = Padding.Start(axis);
        var flexibleMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) position = StartOffset(self, axis, totalPreferred - Padding.OnAxis(axis));
            else flexibleMultiplier = surplus / totalFlexible;
        }
        var minToPreferred = totalMin == totalPreferred ? 0f : Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        var alignment = ChildAlignment.OnAxis(axis);

        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i], stamp);
            if (child is null) continue;
            var sizes = ChildSizes(child, axis, child.SizeDelta.X, stamp);
            var childSize = float.Lerp(sizes.Min, sizes.Preferred, minToPreferred) + sizes.Flexible * flexibleMultiplier;
            if (Controls(axis))
            {
                child.SetDrivenPlacement(axis, position, childSize);
            }
            else
            {
                var own = Axis.Get(child.SizeDelta, axis);
                child.SetDrivenPlacement(axis, position + (childSize - own) * alignment, own);
            }
            position += childSize + Spacing;
        }
    }

    private void ArrangeAcross(RectTransform self, int axis, long stamp)
    {
        var size = Axis.Get(self.Rect.Size, axis);
        var inner = size - Padding.OnAxis(axis);
        var alignment = ChildAlignment.OnAxis(axis);
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i], stamp);
            if (child is null) continue;
            var sizes = ChildSizes(child, axis, child.SizeDelta.X, stamp);
            // A minimum above the preferred size wins (a child that cannot shrink), rather than failing the layout.
            var required = Math.Clamp(inner, sizes.Min, Math.Max(sizes.Min, sizes.Flexible > 0f ? size : sizes.Preferred));
            var start = StartOffset(self, axis, required);
            if (Controls(axis))
            {
                child.SetDrivenPlacement(axis, start, required);
            }
            else
            {
                var own = Axis.Get(child.SizeDelta, axis);
                child.SetDrivenPlacement(axis, start + (required - own) * alignment, own);
            }
        }
    }

    private readonly record struct ChildSize(float Min, float Preferred, float Flexible);
}

/// <summary>Lines its children up from left to right.</summary>
public sealed class HorizontalLayoutGroup() : HorizontalOrVerticalLayoutGroup(0);

/// <summary>Stacks its children from top to bottom.</summary>
public sealed class VerticalLayoutGroup() : HorizontalOrVerticalLayoutGroup(1);
