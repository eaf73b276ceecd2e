namespace Twinrise.Engine.UI.Layout;

/// <summary>
/// The minimum, preferred and flexible sizes of an element on an axis, as layout groups and fitters see
/// them: a <see cref="LayoutElement"/> value wins, otherwise a nested group or the graphic (a label's text)
/// answers, otherwise 0. Heights are asked for a given width, because wrapped text grows as it narrows.
/// </summary>
internal static class LayoutSizes
{
    /// <param name="width">The element's width, used only for heights.</param>
    public static float Min(RectTransform element, int axis, float width, long stamp)
    {
        element.EnsureParts(stamp);
        var own = element.LayoutElementPart?.Min(axis) ?? -1f;
        if (own >= 0f) return own;
        return element.LayoutGroupPart?.MinSize(element, axis, width, stamp) ?? 0f;
    }

    /// <param name="width">The element's width, used only for heights.</param>
    public static float Preferred(RectTransform element, int axis, float width, long stamp)
    {
        var min = Min(element, axis, width, stamp);
        var own = element.LayoutElementPart?.Preferred(axis) ?? -1f;
        if (own >= 0f) return MathF.Max(min, own);
        if (element.LayoutGroupPart is { } group) return MathF.Max(min, group.PreferredSize(element, axis, width, stamp));
        if (element.GraphicPart is ILayoutSource source) return MathF.Max(min, source.PreferredSize(axis, width));
        return min;
    }

    public static float Flexible(RectTransform element, int axis, long stamp)
    {
        element.EnsureParts(stamp);
        var own = element.LayoutElementPart?.Flexible(axis) ?? -1f;
        return own >= 0f ? own : 0f;
    }
}

/// <summary>A graphic whose content has a natural size (a label's text).</summary>
public interface ILayoutSource
{
    /// <summary>The content's preferred size on an axis; <paramref name="width"/> is the width to wrap heights at.</summary>
    float PreferredSize(int axis, float width);
}
