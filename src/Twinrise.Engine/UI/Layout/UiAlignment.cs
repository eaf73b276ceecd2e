namespace Twinrise.Engine.UI.Layout;

/// <summary>Where content sits inside a larger area: three rows (upper, middle, lower) of three columns.</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class UiAlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this UiAlignment alignment) => (int)alignment % 3 * 0.5f;

    /// <summary>0 for upper, 0.5 for middle, 1 for lower (measured downwards from the top).</summary>
    public static float FromTop(this UiAlignment alignment) => (int)alignment / 3 * 0.5f;

    /// <summary>The share of free space before the content on an axis (0 = horizontal, 1 = vertical from the top).</summary>
    internal static float OnAxis(this UiAlignment alignment, int axis) => axis == 0 ? alignment.Horizontal() : alignment.FromTop();
}
