using System.Numerics;

namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// How a view appears or disappears: a fade of its alpha, a scale about its pivot and a slide of its
/// offset, together, over one duration. A show animation runs from these values to the view's rest
/// state; a hide animation runs from the rest state to them.
/// </summary>
public sealed record ViewAnimation
{
    public static ViewAnimation Fade(float seconds = 0.25f) => new() { Duration = seconds };

    public static ViewAnimation Pop(float seconds = 0.3f) =>
        new() { Duration = seconds, Scale = new Vector2(0.8f, 0.8f), Ease = UiEase.OutBack };

    /// <summary>Nothing animates; the view appears or vanishes at once.</summary>
    public static ViewAnimation None => new() { Duration = 0f, Alpha = 1f };

    public float Duration { get; init; } = 0.25f;
    public UiEase Ease { get; init; } = UiEase.OutCubic;

    /// <summary>The alpha at the hidden end of the animation.</summary>
    public float Alpha { get; init; }

    /// <summary>The scale at the hidden end; (1, 1) does not scale.</summary>
    public Vector2 Scale { get; init; } = Vector2.One;

    /// <summary>The offset of the view from its place at the hidden end, in canvas units.</summary>
    public Vector2 Offset { get; init; }

    /// <summary>Real time keeps menus moving whatever the game's time scale; game time follows it.</summary>
    public bool UseRealTime { get; init; } = true;
}
