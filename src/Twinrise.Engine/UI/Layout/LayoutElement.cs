using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI.Layout;

/// <summary>
/// Overrides the sizes a layout group reads from an element. A negative value means "not set": the size
/// then comes from the element's own content (a nested group or a label).
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>The group leaves this element where its own anchors put it.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the space left over after preferred sizes, relative to the other children.</summary>
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}
