using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI;

/// <summary>Clips the drawing and the touches of everything below it to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
