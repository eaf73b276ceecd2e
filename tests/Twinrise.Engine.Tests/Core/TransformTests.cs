/*
 * Checks how transforms combine through the hierarchy and how objects and components are looked up
 * in it. Each test builds a small tree in its own world, then compares local and world values or
 * search results. Vectors are compared through `Near`, since rotation leaves small rounding
 * errors.
 */
using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tests.Core;

public class TransformTests
{
    private readonly World _world = new();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_translation_rotation_and_scale()
    {
        var parent = _world.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = 90f;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.GameObject.CreateChild("c").Transform;
        child.LocalPosition = new Vector3(1, 0, 5);

        // The local (1, 0, 5) is scaled to (2, 0, 5), turned by 90 degrees to (0, 2, 5), then
        // moved by the parent's 10 in x.
        Near(new Vector3(10, 2, 5), child.Position);
        Assert.Equal(90f, child.Rotation, 3);
        Near(new Vector3(2, 2, 1), child.LossyScale);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(10, 4, 0);
        // Setting the world position runs the same steps backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), turned back it is (4, 0, 0), and halved (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var parent = _world.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalRotation = 45f;
        parent.LocalScale = new Vector3(3, 3, 1);
        var item = _world.CreateObject("i").Transform;
        item.LocalPosition = new Vector3(1, 2, 0);
        item.LocalRotation = 10f;

        item.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 0), item.Position);
            Assert.Equal(10f, item.Rotation, 3);
            // The world scale stays 1 under a parent scaled by 3, so the local scale must have
            // become a third.
            Near(new Vector3(1, 1, 1), item.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 0), item.LocalPosition);
            Near(parent.TransformPoint(new Vector3(1, 2, 0)), item.Position);
            // With the local values kept, the rotations add up: 45 from the parent and 10 of its
            // own.
            Assert.Equal(55f, item.Rotation, 3);
        }
        Assert.Equal("p/i", item.Path);
        // In both modes the item must leave the scene's roots, or it would be listed there as well
        // as under its parent.
        Assert.Equal(0, _world.Scenes.ActiveScene.Roots.Count(r => r.Name == "i"));
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = _world.CreateObject("a");
        var b = a.CreateChild("b");
        // Accepting this would make a its own ancestor, and walks up or down the tree would not
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Finding_components_and_objects()
    {
        var root = _world.CreateObject("Canvas");
        var panel = root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        var idle = button.AddComponent<Idle>();
        Assert.Same(idle, root.GetComponentInChildren<Idle>());
        Assert.Same(idle, _world.FindObjectOfType<Idle>());
        Assert.Same(button, _world.Find("Canvas/Panel/Button"));
        // The world finds an object by full path or by bare name, while a transform's `Find` takes
        // a path that starts below itself.
        Assert.Same(button, _world.Find("Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(button.GetComponentInParent<Recorder>());
        panel.SetActive(false);
        // Button's own flag is still on; the inactive parent is enough to hide it and its
        // component from searches that don't ask for inactive objects.
        Assert.Null(root.GetComponentInChildren<Idle>());
        Assert.Same(idle, root.GetComponentInChildren<Idle>(includeInactive: true));
        Assert.Null(_world.Find("Button"));
    }
}
