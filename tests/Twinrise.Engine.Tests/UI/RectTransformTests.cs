/*
 * Checks how a rectangle transform turns anchors, pivot, position, size and its own transform into
 * a rectangle on the canvas. Each test builds a small tree under the scene root, sets the layout
 * values, refreshes the scene and then compares the computed bounds. The refresh has to come
 * between a change and the check, because the bounds are read after layout. The Y axis points up,
 * so an anchor of 1 is the top edge.
 */
using System.Numerics;
using Twinrise.Engine.UI;

namespace Twinrise.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The size is the anchored span plus the size delta, and the pivot sits at its own fraction of
    /// that span plus the anchored position. For the row with pivot (0.25, 0.75), the width is 1000
    /// - 100 = 900, the pivot's X is 40 + 250 + 30 = 320, and the left edge is 320 - 0.25 * 900 =
    /// 95. In the last row the width is cut to 0 before the pivot is applied, so X stays at 540.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => canvas rectangle inside a 1000 x 800 parent at (40, 60)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(490, 435, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new UiRect(50, 80, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new UiRect(930, 790, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(200, 100), new UiRect(45, 755, 200, 100) },
        // Stretched on both axes, inset 10 on every side.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new UiRect(50, 70, 980, 780) },
        // Stretched horizontally, 100 high, hanging from the top edge.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new UiRect(40, 760, 1000, 100) },
        // Anchors apart but not at the edges: a quarter to three quarters, grown by 40 in width.
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0, 0), Vector2.Zero, new(40, 0), new UiRect(290, 260, 540, 400) },
        // Pivot off centre with stretched anchors: the anchored position moves the pivot, not the corner.
        { Vector2.Zero, Vector2.One, new(0.25f, 0.75f), new(30, -40), new(-100, -100), new UiRect(95, 95, 900, 700) },
        // A negative size collapses to nothing rather than turning inside out.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-50, 30), new UiRect(540, 445, 0, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_an_element_inside_its_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, UiRect expected)
    {
        var scene = new UiScene();
        var parent = scene.Root.CreateChild("Parent", new UiRect(40, 60, 1000, 800));
        var child = parent.CreateChild("Child");
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchoredPosition;
        child.SizeDelta = sizeDelta;

        scene.Refresh();

        AssertRect(expected, child.CanvasBounds);
        // The local size has to agree with the canvas size, since nothing here is scaled or
        // rotated.
        Assert.Equal(expected.Size, child.Rect.Size);
    }

    [Fact]
    public void Stretching_to_the_parent_with_margins_leaves_those_margins_whatever_the_pivot()
    {
        var scene = new UiScene();
        var parent = scene.Root.CreateChild("Parent", new UiRect(0, 0, 600, 400));
        foreach (var pivot in new[] { Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.2f) })
        {
            var child = parent.CreateChild("Child");
            // The pivot is set before stretching because the position that gives these margins
            // depends on it. For a left margin of 10 and a right one of 30, the anchored X is 10
            // with the pivot at 0, -10 at 0.5 and -30 at 1, yet the rectangle is the same each
            // time: 600 - 40 = 560 wide and 400 - 60 = 340 high.
            child.Pivot = pivot;
            child.StretchToParent(left: 10, bottom: 20, right: 30, top: 40);
            scene.Refresh();
            AssertRect(new UiRect(10, 20, 560, 340), child.CanvasBounds);
        }
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_act_about_the_pivot()
    {
        var scene = new UiScene();
        var element = scene.Root.CreateChild("Box", new UiRect(100, 100, 200, 100));
        element.Pivot = Vector2.Zero;
        // With the pivot in the lower-left corner, that corner stays at (100, 100) while the width
        // doubles to 400 and the height halves to 50.
        element.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        scene.Refresh();
        AssertRect(new UiRect(100, 100, 400, 50), element.CanvasBounds);

        // The scale is reset so that the next bounds come from the rotation alone, which is given
        // in degrees.
        element.Transform.LocalScale = Vector3.One;
        element.Transform.LocalRotation = 90f;
        scene.Refresh();
        // Turned a quarter counter-clockwise about its lower-left corner, it now extends to the left.
        AssertRect(new UiRect(0, 100, 100, 200), element.CanvasBounds);
        // The first point lies only in the turned box and the second only in the unturned one, so
        // the containment test must take the rotation into account.
        Assert.True(element.ContainsCanvasPoint(new Vector2(50, 250)));
        Assert.False(element.ContainsCanvasPoint(new Vector2(150, 150)));
    }

    [Fact]
    public void The_transform_offset_moves_an_element_without_changing_its_layout_values()
    {
        var scene = new UiScene();
        var element = scene.Root.CreateChild("Box", new UiRect(100, 100, 50, 50));
        // The offset is added after layout: 100 + 25 = 125 and 100 - 10 = 90. The anchored
        // position keeps its value, so moving the transform does not overwrite the layout.
        element.Transform.LocalPosition = new Vector3(25f, -10f, 0f);
        scene.Refresh();
        AssertRect(new UiRect(125, 90, 50, 50), element.CanvasBounds);
        Assert.Equal(new Vector2(100, 100), element.AnchoredPosition);
    }

    [Fact]
    public void Nested_elements_follow_their_parents()
    {
        var scene = new UiScene();
        var outer = scene.Root.CreateChild("Outer", new UiRect(100, 200, 400, 400));
        var inner = outer.CreateChild("Inner");
        // The anchors cover the upper-right quarter of the outer box, so the inner one starts at
        // (100 + 200, 200 + 200) and is 200 on each side. The leaf adds its own (10, 10) to that
        // corner.
        inner.SetAnchors(new Vector2(0.5f, 0.5f), Vector2.One);
        inner.SizeDelta = Vector2.Zero;
        var leaf = inner.CreateChild("Leaf", new UiRect(10, 10, 20, 20));
        scene.Refresh();
        AssertRect(new UiRect(300, 400, 200, 200), inner.CanvasBounds);
        AssertRect(new UiRect(310, 410, 20, 20), leaf.CanvasBounds);
        Assert.Same(inner, leaf.ParentRect);
    }

    [Fact]
    public void Moving_a_pivot_to_a_canvas_point_lands_it_there()
    {
        var scene = new UiScene();
        var parent = scene.Root.CreateChild("Parent", new UiRect(200, 300, 400, 400));
        // The doubled scale means a distance on the canvas is half as long in the parent's own
        // units, so a move that ignored the parent's scale would miss the target.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var marker = parent.CreateChild("Marker");
        scene.Refresh();
        marker.MovePivotToCanvasPoint(new Vector2(700, 900));
        scene.Refresh();
        Assert.Equal(700f, marker.CanvasPivot.X, 3);
        Assert.Equal(900f, marker.CanvasPivot.Y, 3);
    }

    /// <summary>
    /// Compares each side to a number of decimal places, as rotation and scaling leave small
    /// floating-point errors. It is internal so that other test classes in the assembly can use it.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual, int precision = 3)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }
}
