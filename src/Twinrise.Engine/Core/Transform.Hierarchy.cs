/*
 * Moves transforms within the tree and finds them by order, path or ancestry. SetParent keeps the
 * child lists, the scene's root list, the cached world pose and the active state in step, so its
 * steps depend on their order. Sibling order lives in the parent's _children, or in the scene's
 * root list for an object without a parent.
 */
namespace Twinrise.Engine.Core;

public sealed partial class Transform
{
    /// <summary>
    /// Re-parents this object. With <paramref name="worldPositionStays"/> the world pose is kept and the
    /// local values change; without it the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walking up from the new parent also meets this transform when it is its own new parent,
        // so that is refused too.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' to its own descendant '{parent!.GameObject.Name}'.");

        // World values and the scene are read before Parent changes, because both are computed
        // through the current parent chain.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var formerScene = GameObject.Scene;
        Parent?._children.Remove(this);
        var wasRoot = Parent is null;
        Parent = parent;
        parent?._children.Add(this);
        // Needs Parent already updated: it compares the old root state with the new one to add or
        // remove the scene root.
        GameObject.OnParentChanged(wasRoot, formerScene);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            // With a world rotation of 90 and a parent at 30, the local rotation becomes 60.
            _localRotation = parent is null ? rotation : rotation - parent.Rotation;
            var parentScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
            _localScale = new System.Numerics.Vector3(
                Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        _worldDirty = false;
        MarkDirtyForced();
        // Comes last because it may run hooks, which then see the new parent and pose.
        GameObject.RefreshActiveInHierarchy();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        Parent._children.Remove(this);
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first child of that name and never backtracks, so a later namesake holding
            // the rest of the path is missed. An empty path returns this transform.
            foreach (var child in current._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // A transform counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>The names from the root down to this object, separated by '/'.</summary>
    public string Path => Parent is null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    /// <summary>
    /// Leaves Parent set and updates neither scene, pose nor active state.
    /// </summary>
    internal void DetachFromParentSilently() => Parent?._children.Remove(this);

    /// <summary>
    /// Unlike MarkDirty, does not stop at a transform that is already dirty, so the whole subtree
    /// is notified.
    /// </summary>
    private void MarkDirtyForced()
    {
        _worldDirty = true;
        WorldPoseChanged?.Invoke();
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirtyForced();
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
