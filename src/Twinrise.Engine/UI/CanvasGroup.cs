using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI;

/// <summary>
/// Fades, locks or lets touches through a whole subtree of the interface at once. Alphas multiply down the
/// tree; a group that ignores its parents starts afresh.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, buttons and other controls below ignore touches (they still block them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, touches pass through the subtree to whatever lies below.</summary>
    public bool BlocksTouches { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
