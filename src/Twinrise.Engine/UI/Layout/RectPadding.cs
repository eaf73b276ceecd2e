namespace Twinrise.Engine.UI.Layout;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public static readonly RectPadding None = default;

    public static RectPadding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    internal float OnAxis(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>The padding at the edge where arranging starts: left, or top.</summary>
    internal float Start(int axis) => axis == 0 ? Left : Top;
}
