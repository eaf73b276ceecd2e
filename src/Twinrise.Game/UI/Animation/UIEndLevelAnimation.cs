/*
 * Hands a figure over from one animation to a loop: the graphic's Completed event, subscribed in
 * Awake and released in OnDestroy, makes the handler rewrite the skeleton's starting settings and
 * restart it.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.UI.Animation;

/// <summary>When the graphic's animation completes, <see cref="nextAnim"/> becomes its looping start and the graphic restarts.</summary>
public sealed class UIEndLevelAnimation : Component
{
    [Authored] public string nextAnim = "";

    private UISkeletonGraphic? _graphic;

    protected override void Awake()
    {
        _graphic = GameObject.GetComponent<UISkeletonGraphic>();
        if (_graphic is not null) _graphic.Completed += OnCompleted;
    }

    protected override void OnDestroy()
    {
        if (_graphic is not null) _graphic.Completed -= OnCompleted;
    }

    private void OnCompleted(TrackEntry entry)
    {
        if (_graphic is null || nextAnim.Length == 0) return;
        var skeleton = _graphic.Skeleton;
        // Completed fires at the end of every loop too, so without this return each pass of
        // nextAnim would restart the figure.
        if (skeleton.StartingAnimation == nextAnim && skeleton.StartingLoop) return;
        skeleton.StartingAnimation = nextAnim;
        skeleton.StartingLoop = true;
        skeleton.Restart();
    }
}
