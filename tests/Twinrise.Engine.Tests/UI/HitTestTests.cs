/*
 * Checks which element a point on the screen belongs to and how the interface claims touches from
 * the game. Most tests place boxes, then ask through HitAt, which refreshes the layout before the
 * hit test so that moved or hidden elements count at once. The later ones send contacts through
 * the world's input frame by frame and read the consumed state that gameplay components see in the
 * same frame. A separate class covers a canvas placed inside another.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Engine.Tests.UI;

public class HitTestTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// Returns the topmost element that takes touches at a point, or null when there is none. The
    /// default scene has one pixel to a canvas unit, so the tests use the boxes' own numbers as
    /// screen points.
    /// </summary>
    private RectTransform? HitAt(float x, float y)
    {
        _scene.Refresh();
        return _scene.Ui.Input.HitTest(new Vector2(x, y), out _);
    }

    [Fact]
    public void The_element_drawn_last_is_hit_first()
    {
        var back = _scene.Box("Back", 0, 0, 200, 200);
        var front = _scene.Box("Front", 100, 100, 200, 200);
        // Made last but placed under "Back", so it is drawn after its parent and before "Front".
        // Draw order follows the tree, not the order of creation.
        var child = _scene.Box("Child", 0, 0, 50, 50, parent: back);

        Assert.Same(front, HitAt(150, 150));
        Assert.Same(back, HitAt(60, 60));
        Assert.Same(child, HitAt(10, 10));
        Assert.Null(HitAt(500, 500));
        Assert.True(front.DrawIndex > child.DrawIndex && child.DrawIndex > back.DrawIndex);
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_let_touches_through()
    {
        var back = _scene.Box("Back", 0, 0, 200, 200);
        var glow = _scene.Box("Glow", 0, 0, 200, 200);
        glow.GetComponent<Image>()!.RaycastTarget = false;
        // Lies over the others but has no graphic, so there is nothing on it that could take a
        // touch.
        var empty = _scene.Root.CreateChild("NoGraphic", new UiRect(0, 0, 200, 200));

        Assert.Same(back, HitAt(50, 50));
        Assert.NotNull(empty);
    }

    [Fact]
    public void Labels_block_touches_like_images()
    {
        _scene.Box("Back", 0, 0, 200, 200);
        var text = _scene.Root.CreateChild("Text", new UiRect(0, 0, 200, 200));
        text.Add<Label>().Text = "hello";
        Assert.Same(text, HitAt(50, 50));
    }

    /// <summary>
    /// The group's setting covers the overlay and the box inside it, although both are raycast
    /// targets of their own, so the touch falls through to the sibling behind.
    /// </summary>
    [Fact]
    public void A_canvas_group_that_does_not_block_lets_its_whole_subtree_be_touched_through()
    {
        var back = _scene.Box("Back", 0, 0, 200, 200);
        var overlay = _scene.Box("Overlay", 0, 0, 200, 200);
        var inner = _scene.Box("Inner", 0, 0, 100, 100, parent: overlay);
        var group = overlay.Add<CanvasGroup>();
        group.BlocksTouches = false;
        Assert.Same(back, HitAt(50, 50));

        group.BlocksTouches = true;
        Assert.Same(inner, HitAt(50, 50));
    }

    [Fact]
    public void A_higher_sort_order_canvas_takes_touches_first_whatever_its_age()
    {
        var below = _scene.Box("Below", 0, 0, 300, 300);
        var popups = _scene.World.CreateCanvas("Popups", sortOrder: 10);
        var top = popups.RectTransform.CreateChild("Dialog", new UiRect(0, 0, 300, 300));
        top.Add<Image>();
        // Newer than the popups but with a lower sort order, so an answer based on age would give
        // the wrong canvas in the first check.
        var hud = _scene.World.CreateCanvas("Hud", sortOrder: 5);
        hud.RectTransform.CreateChild("Hud", new UiRect(0, 0, 300, 300)).Add<Image>();

        Assert.Same(top, HitAt(10, 10));
        popups.SortOrder = -1;
        _scene.Refresh();
        Assert.Equal("Hud", HitAt(10, 10)!.Name);
        popups.GameObject.SetActive(false);
        hud.GameObject.SetActive(false);
        Assert.Same(below, HitAt(10, 10));
    }

    [Fact]
    public void A_mask_hides_the_parts_of_its_children_outside_it_from_touches()
    {
        var viewport = _scene.Root.CreateChild("Viewport", new UiRect(100, 100, 200, 200));
        viewport.Add<RectMask>();
        // In canvas units the row spans 0 to 600 across, while the viewport shows 100 to 300. The
        // points at 50 and 350 are on the row but outside the mask, and the viewport has no
        // graphic to hit instead.
        var row = _scene.Box("Row", -100, 50, 600, 50, parent: viewport);

        Assert.Same(row, HitAt(150, 170));
        Assert.Null(HitAt(50, 170));
        Assert.Null(HitAt(350, 170));
    }

    [Fact]
    public void Inactive_and_rotated_elements_are_hit_by_their_real_shape()
    {
        var hidden = _scene.Box("Hidden", 0, 0, 100, 100);
        hidden.GameObject.SetActive(false);
        Assert.Null(HitAt(50, 50));

        var diamond = _scene.Box("Diamond", 500, 500, 100, 100);
        // With the pivot at the centre the position has to name the centre too, 550, 550, so the
        // box stays where it was and then turns on the spot.
        diamond.Pivot = new Vector2(0.5f, 0.5f);
        diamond.AnchoredPosition = new Vector2(550, 550);
        diamond.Transform.LocalRotation = 45f;
        // The turned square reaches 50 x 1.414, about 70.7, from its centre along each axis. A
        // point 65 above the centre is therefore inside it, though outside the unturned box. The
        // corner point below is 45 + 45 = 90 away counted along both axes, which is more than
        // 70.7.
        Assert.Same(diamond, HitAt(550, 615));
        // Inside the square's bounds but outside the turned square itself.
        Assert.Null(HitAt(505, 505));
    }

    [Fact]
    public void A_touch_that_begins_on_the_interface_stays_consumed_until_it_ends()
    {
        _scene.Box("Button", 0, 0, 200, 200);
        _scene.Down(new Vector2(100, 100));
        Assert.True(_scene.Ui.Input.IsConsumed(0));
        Assert.True(_scene.Ui.Input.IsTouchOverUi(0));

        // Consumption is settled where the touch begins, while IsTouchOverUi follows where the
        // finger is now.
        _scene.MoveTo(new Vector2(800, 800));
        Assert.True(_scene.Ui.Input.IsConsumed(0));
        Assert.False(_scene.Ui.Input.IsTouchOverUi(0));

        _scene.Up();
        // The frame that reports the release still counts as consumed, so game code does not take
        // the lift for its own; the next step clears it.
        Assert.True(_scene.Ui.Input.IsConsumed(0));
        _scene.Step();
        Assert.False(_scene.Ui.Input.IsConsumed(0));
    }

    [Fact]
    public void Game_code_sees_which_touches_the_interface_took_in_the_same_frame()
    {
        _scene.Box("PauseButton", 0, 1700, 200, 200);
        var steering = _scene.World.CreateObject("Bars").AddComponent<SteeringProbe>();

        _scene.World.Input.SetContact(0, new Vector2(100, 1800));
        _scene.World.Input.SetContact(1, new Vector2(900, 500));
        _scene.Step();
        // Finger 0 is not set again and so stays held on the button, while finger 1 moves. Over
        // two frames that gives two ignored touches and finger 1 steering twice.
        _scene.World.Input.SetContact(1, new Vector2(900, 600));
        _scene.Step();

        Assert.Equal([1, 1], steering.SteeredBy);
        Assert.Equal(2, steering.IgnoredFrames);
    }

    /// <summary>
    /// Stands in for gameplay that reads touches in its own Update. It works only if the interface
    /// has handled the frame's touches before components update.
    /// </summary>
    private sealed class SteeringProbe : Component
    {
        public List<int> SteeredBy { get; } = [];
        public int IgnoredFrames { get; private set; }

        protected internal override void Update()
        {
            var ui = World.Ui().Input;
            foreach (var touch in World.Input.Touches)
            {
                // Adds one for each consumed touch in a frame; with a single finger on the
                // interface this equals the number of frames. Ended touches that were not consumed
                // are not recorded as steering.
                if (ui.IsConsumed(touch.FingerId)) IgnoredFrames++;
                else if (touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) SteeredBy.Add(touch.FingerId);
            }
        }
    }
}

/// <summary>
/// Covers a canvas component added below another canvas. It counts as nested: its sort order of 50
/// does not make it a layer of its own, its content is drawn once, and a hit reports the outer
/// canvas.
/// </summary>
public class NestedCanvasTests
{
    [Fact]
    public void A_canvas_inside_another_is_drawn_and_touched_once_as_part_of_it()
    {
        var scene = new UiScene(540, 960);
        var panel = scene.Root.CreateChild("Panel", new UiRect(0, 0, 400, 400));
        var inner = panel.GameObject.AddComponent<Canvas>();
        inner.SortOrder = 50;
        var box = panel.CreateChild("Box", new UiRect(10, 10, 100, 100));
        box.Add<Image>();

        var list = new Twinrise.Engine.Rendering.RecordingDrawList();
        scene.Ui.Draw(list);

        Assert.True(inner.IsNested);
        Assert.Single(list.Commands<Twinrise.Engine.Rendering.RectCommand>());
        // In the half-size window pixel 30 is canvas unit 60, inside the box's 10 to 110.
        Assert.Same(box, scene.Ui.Input.HitTest(new Vector2(30, 30), out var canvas));
        Assert.Same(scene.Canvas, canvas);
    }
}
