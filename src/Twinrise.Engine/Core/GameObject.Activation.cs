namespace Twinrise.Engine.Core;

public sealed partial class GameObject
{
    /// <summary>
    /// Activates or deactivates the object. Deactivation disables its components and those below it
    /// and stops their routines; activation runs pending creation hooks and enables them again.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes whether this subtree is active and runs the hooks of every change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent?.GameObject;
        var shouldBeActive = _activeSelf && !IsDestroyed && (parent is null ? Scene.IsRunning : parent._activeInHierarchy);
        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = shouldBeActive;
        if (shouldBeActive) OnBecameActive();
        else OnBecameInactive();
        foreach (var child in Transform.Children) child.GameObject.RefreshActiveInHierarchy();
    }

    private void OnBecameActive()
    {
        if (World.IsAwakeDeferred(this)) return;
        // Components added by a creation hook are appended and handled by this same loop.
        for (var i = 0; i < _components.Count; i++) _components[i].RunAwakeAndEnable();
    }

    private void OnBecameInactive()
    {
        for (var i = 0; i < _components.Count; i++) _components[i].OnHierarchyDeactivated();
    }

    /// <summary>Runs the creation and enable hooks of a subtree whose building was deferred.</summary>
    internal void RunDeferredActivation()
    {
        if (!_activeInHierarchy) return;
        for (var i = 0; i < _components.Count; i++) _components[i].RunAwakeAndEnable();
        foreach (var child in Transform.Children) child.GameObject.RunDeferredActivation();
    }
}
