using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.UI.Animation;

/// <summary>Plays an entrance and then loops <see cref="nextAnim"/> once the entrance has played through.</summary>
public sealed class UIEnterAndIdleLoopAnim : Component
{
    [Authored] public string nextAnim = "";
    [Authored] public bool playOnAwake;

    protected override void Awake()
    {
        if (playOnAwake) Restart();
    }

    /// <summary>Restarts the graphic (from <paramref name="startAnimation"/> when given) and queues the loop after it.</summary>
    public void Restart(string? startAnimation = null)
    {
        if (GameObject.GetComponent<UISkeletonGraphic>() is not { } graphic) return;
        var skeleton = graphic.Skeleton;
        if (!string.IsNullOrEmpty(startAnimation)) skeleton.StartingAnimation = startAnimation;
        skeleton.Restart();
        var entrance = skeleton.State.GetCurrent(0);
        if (nextAnim.Length > 0) skeleton.State.AddAnimation(1, nextAnim, loop: true, delay: entrance?.Duration ?? 0f);
    }
}
