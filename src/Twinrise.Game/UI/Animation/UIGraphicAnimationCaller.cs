using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.UI.Animation;

/// <summary>Plays a named animation on request and lets the figure return to its rest pose afterwards.</summary>
public sealed class UIGraphicAnimationCaller : Component
{
    [Authored] public string animationName = "";

    /// <summary>Plays <paramref name="name"/> (or the one asked for last) on a fresh track, then mixes back to rest over half a second.</summary>
    public void CallAnimation(string? name, bool loop)
    {
        if (!string.IsNullOrEmpty(name)) animationName = name;
        if (animationName.Length == 0 || GameObject.GetComponent<UISkeletonGraphic>() is not { } graphic) return;
        var state = graphic.Skeleton.State;
        state.ClearTracks();
        state.AddAnimation(1, animationName, loop, delay: 0f);
        state.AddEmptyAnimation(1, mixDuration: 0.5f, delay: 0f);
    }

    /// <summary>Replays the remembered animation once.</summary>
    public void CallAnimationOneShot() => CallAnimation(null, loop: false);
}
