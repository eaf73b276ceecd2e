using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;

namespace Twinrise.Game.UI.Animation;

/// <summary>Plays the graphic's starting animation once every <see cref="waitDuration"/> seconds after its previous play.</summary>
public sealed class UIIdleWaitLoop : Component
{
    [Authored] public float waitDuration = 5f;

    private UISkeletonGraphic? _graphic;
    private bool _replaying;

    protected override void Awake()
    {
        _graphic = GameObject.GetComponent<UISkeletonGraphic>();
        if (_graphic is null) return;
        _graphic.Completed += OnCompleted;
        StartRoutine(CoWaitAndPlay());
    }

    protected override void OnDestroy()
    {
        if (_graphic is not null) _graphic.Completed -= OnCompleted;
    }

    private void OnCompleted(TrackEntry entry)
    {
        // Only the end of a replay starts the next wait: one wait runs at a time.
        if (!_replaying || entry.TrackIndex != 0 || !GameObject.ActiveInHierarchy) return;
        _replaying = false;
        StartRoutine(CoWaitAndPlay());
    }

    private IEnumerator CoWaitAndPlay()
    {
        yield return new WaitRealSeconds(waitDuration);
        _replaying = true;
        _graphic?.Restart();
    }
}
