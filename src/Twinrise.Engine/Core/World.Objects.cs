/*
 * Queues the destruction of objects and components, searches the loaded scenes, and passes
 * application events to components. Both Destroy overloads only fill queues; ProcessDestroys
 * empties them, straight away outside a frame and as the last step of World.Step inside one.
 * DestroyNow then tears down one object with its children and unlinks it from its parent or scene.
 * Application events reach components through Broadcast, which collects them with
 * FindObjectsOfType and calls each through Invoke, so a throwing hook is reported and the rest
 * still run.
 */
namespace Twinrise.Engine.Core;

public sealed partial class World
{
    /// <summary>Destroys an object and its subtree at the end of the frame (or after a delay in game seconds).</summary>
    public void Destroy(GameObject? target, float delaySeconds = 0f)
    {
        if (!target.IsAlive() || target.IsDestroying) return;
        if (delaySeconds > 0f)
        {
            // IsDestroying stays false while the delay runs, so a plain Destroy can still take the
            // object sooner. Called at time 10 with a delay of 0.5, the entry falls due at 10.5.
            _delayedDestroys.Add((target, Clock.Time + delaySeconds));
            return;
        }
        target.IsDestroying = true;
        _destroyQueue.Add(target);
        if (!IsInFrame) ProcessDestroys();
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (!component.IsAlive()) return;
        // No flag marks a queued component, so it can be queued twice; ProcessDestroys skips the
        // second entry through IsDestroyed.
        _componentDestroyQueue.Add(component);
        if (!IsInFrame) ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, time) = _delayedDestroys[i];
            // The 1e-9 tolerance counts a clock that is a rounding error short of the due time as
            // due. An entry whose target already died is dropped without waiting for its time.
            if (Clock.Time + 1e-9 < time && target.IsAlive()) continue;
            _delayedDestroys.RemoveAt(i);
            if (target.IsAlive() && !target.IsDestroying)
            {
                target.IsDestroying = true;
                _destroyQueue.Add(target);
            }
        }
        // Destruction hooks may destroy more; keep going until nothing is left.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Components go before objects, newest first, while objects go oldest first.
            if (_componentDestroyQueue.Count > 0)
            {
                var component = _componentDestroyQueue[^1];
                // Taken off the queue before its hook runs, because the hook may queue more and
                // change which entry is last.
                _componentDestroyQueue.RemoveAt(_componentDestroyQueue.Count - 1);
                if (component.IsDestroyed) continue;
                component.RunDestroy();
                component.GameObject.RemoveComponent(component);
                continue;
            }
            var target = _destroyQueue[0];
            _destroyQueue.RemoveAt(0);
            DestroyNow(target);
        }
    }

    private static void DestroyNow(GameObject target)
    {
        // When a parent and its child are both queued, the parent's teardown may already have
        // destroyed the child.
        if (target.IsDestroyed) return;
        var formerParent = target.Transform.Parent;
        var scene = target.Scene;
        DestroySubtree(target);
        // Only the top of the subtree is unlinked; descendants stay attached to their destroyed
        // parents, so the child lists being walked are not altered here.
        if (formerParent is null) scene.RemoveRoot(target);
        else target.Transform.DetachFromParentSilently();
    }

    /// <summary>
    /// Works from the top down: an object's components get their destroy hooks and the object is
    /// marked destroyed before its children are touched.
    /// </summary>
    private static void DestroySubtree(GameObject target)
    {
        target.ActiveInHierarchyField = false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++) components[i].RunDestroy();
        target.MarkDestroyed();
        var children = target.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroySubtree(children[i].GameObject);
    }

    // ----- queries -----

    /// <summary>Finds an active object by name, or by a path of names from a root ("Canvas/Pause/Button").</summary>
    public GameObject? Find(string nameOrPath)
    {
        // For "Canvas/Pause/Button" the slash is at 6: a root named "Canvas" is sought, then
        // "Pause/Button" below it. A name without a slash matches at any depth.
        var slash = nameOrPath.IndexOf('/');
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy) continue;
                if (slash < 0)
                {
                    var found = FindByName(root, nameOrPath);
                    if (found is not null) return found;
                }
                else if (root.Name == nameOrPath[..slash])
                {
                    var found = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    // An inactive match does not end the search; later roots of the same name are
                    // still tried.
                    if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, a node before its children; an inactive node rules out its whole branch.
    /// </summary>
    private static GameObject? FindByName(GameObject node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        foreach (var child in node.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of the type on an active object of any loaded scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        // Results are appended to a list the caller passes, which is not cleared first.
        results ??= [];
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(includeInactive, results);
        }

        return results;
    }

    // ----- application notifications -----

    /// <summary>The window was minimised or restored; every active component hears it.</summary>
    public void SetApplicationPaused(bool paused)
    {
        // During a replay the input state ignores this note, but the broadcast below still reaches
        // the components.
        Input.NoteApplicationEvent(paused ? Twinrise.Engine.Input.ApplicationEvent.Paused : Twinrise.Engine.Input.ApplicationEvent.Resumed);
        Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
    }

    /// <summary>The window lost or gained focus.</summary>
    public void SetApplicationFocus(bool focused)
    {
        Input.NoteApplicationEvent(focused ? Twinrise.Engine.Input.ApplicationEvent.FocusGained : Twinrise.Engine.Input.ApplicationEvent.FocusLost);
        Broadcast(c => c.OnApplicationFocus(focused), nameof(Component.OnApplicationFocus));
    }

    /// <summary>Repeats a recorded application event to the game (a replay's), without noting it again.</summary>
    internal void BroadcastApplicationEvent(Twinrise.Engine.Input.ApplicationEvent applicationEvent)
    {
        switch (applicationEvent)
        {
            case Twinrise.Engine.Input.ApplicationEvent.FocusLost: Broadcast(c => c.OnApplicationFocus(false), nameof(Component.OnApplicationFocus)); break;
            case Twinrise.Engine.Input.ApplicationEvent.FocusGained: Broadcast(c => c.OnApplicationFocus(true), nameof(Component.OnApplicationFocus)); break;
            case Twinrise.Engine.Input.ApplicationEvent.Paused: Broadcast(c => c.OnApplicationPause(true), nameof(Component.OnApplicationPause)); break;
            case Twinrise.Engine.Input.ApplicationEvent.Resumed: Broadcast(c => c.OnApplicationPause(false), nameof(Component.OnApplicationPause)); break;
        }
    }

    private void Broadcast(Action<Component> hook, string name)
    {
        // The list is complete before the first hook runs, and activity is checked just before
        // each call, so a component disabled by an earlier hook is skipped.
        foreach (var component in FindObjectsOfType<Component>())
            if (component.IsActiveAndEnabled) Invoke(component, hook, name);
    }
}

public sealed partial class World
{
    /// <summary>Runs pending destructions at once (used when a scene unloads mid-frame).</summary>
    internal void FlushDestroysNow() => ProcessDestroys();
}
