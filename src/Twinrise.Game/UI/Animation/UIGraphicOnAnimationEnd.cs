/*
 * Relays the completion of the UISkeletonGraphic on the same object to registered callbacks, in
 * registration order.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.UI.Animation;

/// <summary>Runs listeners when the graphic's animation completes; with <see cref="onEndRemoveListeners"/> only once.</summary>
public sealed class UIGraphicOnAnimationEnd : Component
{
    [Authored] public bool onEndRemoveListeners;

    private readonly List<Action> _onAnimationEnd = [];
    private UISkeletonGraphic? _graphic;

    protected override void Awake() => Init();

    /// <summary>Subscribes to the graphic's completion (once).</summary>
    public void Init()
    {
        // Subscribing twice would run each listener twice per completion; when no graphic was
        // found, a later call looks again.
        if (_graphic is not null) return;
        _graphic = GameObject.GetComponent<UISkeletonGraphic>();
        if (_graphic is not null) _graphic.Completed += OnCompleted;
    }

    protected override void OnDestroy()
    {
        if (_graphic is not null) _graphic.Completed -= OnCompleted;
    }

    public void RegisterOnEnd(Action func) => _onAnimationEnd.Add(func);

    public void UnregisterOnEnd(Action func) => _onAnimationEnd.Remove(func);

    private void OnCompleted(TrackEntry entry)
    {
        // The copy lets a listener register or unregister during the pass, which would otherwise
        // make the foreach throw.
        foreach (var listener in _onAnimationEnd.ToArray()) listener();
        // This also drops listeners added during the pass, which have not run.
        if (onEndRemoveListeners) _onAnimationEnd.Clear();
    }
}
