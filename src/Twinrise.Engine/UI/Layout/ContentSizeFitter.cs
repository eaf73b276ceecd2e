using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI.Layout;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its element to its content on each axis it fits: a scroll view's content grows with its list, a
/// label's box with its text. The width is fitted first, so a wrapped text's height uses the fitted width.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    // The interface keeps laying out every frame while a fitter is active: its size reaches the layout groups above it a pass late.
    protected internal override void OnEnable() => UiSystem.Of(World).FitterEnabled();

    protected internal override void OnDisable() => UiSystem.Of(World).FitterDisabled();

    internal void Fit(RectTransform element, Vector2 parentSize, long stamp)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var width = HorizontalFit == FitMode.MinSize
                ? LayoutSizes.Min(element, 0, 0f, stamp)
                : LayoutSizes.Preferred(element, 0, 0f, stamp);
            SetSize(element, 0, width, parentSize.X);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            var width = MathF.Max(0f, element.SizeInParent(0, parentSize.X));
            var height = VerticalFit == FitMode.MinSize
                ? LayoutSizes.Min(element, 1, width, stamp)
                : LayoutSizes.Preferred(element, 1, width, stamp);
            SetSize(element, 1, height, parentSize.Y);
        }
    }

    private static void SetSize(RectTransform element, int axis, float size, float parentSize)
    {
        var span = Axis.Get(element.AnchorMax, axis) - Axis.Get(element.AnchorMin, axis);
        element.SizeDelta = Axis.With(element.SizeDelta, axis, size - parentSize * span);
    }
}
