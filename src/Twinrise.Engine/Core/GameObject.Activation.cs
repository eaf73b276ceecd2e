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
        VisitChildrenSnapshot(static child => child.RefreshActiveInHierarchy());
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
        VisitChildrenSnapshot(static child => child.RunDeferredActivation());
    }

    /// <summary>
    /// Visits the children as they are now: a hook may re-parent objects (attach one to the camera) while its
    /// siblings are still being visited. The snapshot is a pooled array, so switching a pooled effect on and off
    /// makes no garbage.
    /// </summary>
    private void VisitChildrenSnapshot(Action<GameObject> visit)
    {
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i] = children[i];
            for (var i = 0; i < count; i++) visit(snapshot[i].GameObject);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }
}
