/*
 * Attaches components to an object and looks them up by type on it, below it or above it. The
 * adding methods end in AttachComponent, which binds, configures, lists and then possibly wakes
 * the component, in that order. The lookups scan the shared _components list in the order of
 * addition, skip destroyed entries and match base types and interfaces too. The searches through
 * children and parents repeat the single-object lookup on each object they visit.
 */
namespace Twinrise.Engine.Core;

public sealed partial class GameObject
{
    /// <summary>Adds a component. On an active object its creation hook runs at once (unless a template is still being built).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T(), null);

    /// <summary>Adds a component and sets it up before any of its hooks runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        return (T)AttachComponent(component, () => configure(component));
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!, null);
    }

    private Component AttachComponent(Component component, Action? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        // Runs after Attach, so the callback can already use the component's object, but before
        // listing, so lookups do not find the component yet. If it throws, the component never
        // enters the list.
        configure?.Invoke();
        _components.Add(component);
        // On an inactive or deferred object the hooks wait: OnBecameActive or
        // RunDeferredActivation later walks _components and runs them.
        if (_activeInHierarchy && !World.IsAwakeDeferred(this)) component.RunAwakeAndEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the result is false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        // A list passed in is appended to, not cleared, which lets GetComponentsInChildren gather
        // a whole subtree into one list.
        results ??= [];
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
        return results;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive as well. The flag concerns objects; a disabled component on an active object is
        // still found.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= [];
        if (!includeInactive && !_activeInHierarchy) return results;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores whether the objects are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
