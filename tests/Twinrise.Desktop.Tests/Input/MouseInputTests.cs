/*
 * Checks how the mouse button, pointer and wheel become one finger and a scroll value for the
 * game. The fixture takes window pixels with y growing downward, and the router turns them into
 * positions on the letterboxed game screen with y growing upward. A test drives successive frames
 * through Mouse, Frame or Idle and compares the touch phases and positions that come back. For the
 * 1280 x 1024 window the picture is 576 x 1024, which leaves a bar of (1280 - 576) / 2 = 352
 * pixels on either side.
 */
using System.Numerics;
using Twinrise.Desktop.Input;
using Twinrise.Engine.Input;
using Twinrise.Game.Foundation;

namespace Twinrise.Desktop.Tests.Input;

public class MouseInputTests
{
    [Fact]
    public void Press_drag_and_release_are_one_touch_that_begins_moves_and_ends()
    {
        var input = new InputFixture();

        var began = Assert.Single(input.Mouse(100, 200, down: true));
        var moved = Assert.Single(input.Mouse(120, 260, down: true));
        var held = Assert.Single(input.Mouse(120, 260, down: true));
        var ended = Assert.Single(input.Mouse(120, 260, down: false));

        // Window y 200 becomes 960 - 200 = 760. Dragging down to window y 260 gives 700, hence the
        // negative y in the next line's delta.
        Assert.Equal((FingerIds.Mouse, TouchPhase.Began, new Vector2(100, 760)), (began.FingerId, began.Phase, began.Position));
        Assert.Equal((TouchPhase.Moved, new Vector2(120, 700), new Vector2(20, -60)), (moved.Phase, moved.Position, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, held.Phase);
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        // The Ended phase lasts one frame; after it the finger is gone from the list.
        Assert.Empty(input.Mouse(120, 260, down: false));
    }

    [Theory]
    [InlineData(352 + 144, 1024 - 256, 1.5f, 144f, 256f)] // on the picture: the turn, where the pointer is on the game's screen
    [InlineData(100, 500, 0f, 0f, 0f)]                    // on the black bar beside it: nothing
    public void The_wheel_reaches_the_game_once_per_frame_where_the_pointer_is(float x, float y, float notches, float screenX, float screenY)
    {
        var input = new InputFixture(1280, 1024);
        input.Raw.MousePosition = new Vector2(x, y);
        // The wheel turns by the same amount in both cases, so only the pointer's place decides
        // whether the game sees 1.5 or 0.
        input.Raw.Wheel = 1.5f;
        input.Frame();
        Assert.Equal(notches, input.World.Input.ScrollDelta);
        // The scroll position is compared only when a turn arrived, so the zeros in the bar case
        // are mere fillers.
        if (notches != 0f) Assert.Equal(new Vector2(screenX, screenY), input.World.Input.ScrollPosition);
        input.Raw.Wheel = 0f;
        input.Frame();
        Assert.Equal(0f, input.World.Input.ScrollDelta);
    }

    [Fact]
    public void Positions_are_measured_on_the_letterboxed_screen()
    {
        var input = new InputFixture(1280, 1024);

        var touch = Assert.Single(input.Mouse(352 + 144, 1024 - 256, down: true));

        // Window x 496 less the bar of 352 is 144, and window y 768 counted from the bottom is
        // 1024 - 768 = 256.
        Assert.Equal(new Vector2(144, 256), touch.Position);
        Assert.Equal((576, 1024), (input.World.Input.ScreenWidth, input.World.Input.ScreenHeight));
    }

    [Fact]
    public void APressOnABarIsNoTouch_EvenWhenDraggedOntoTheScreen()
    {
        var input = new InputFixture(1280, 1024);

        Assert.Empty(input.Mouse(100, 500, down: true));
        // The button went down on the bar at x 100, so moving to x 600 on the picture must not
        // start a touch; only a new press can.
        Assert.Empty(input.Mouse(600, 500, down: true));
        Assert.Empty(input.Mouse(600, 500, down: false));
    }

    [Fact]
    public void A_drag_onto_a_bar_keeps_the_touch_at_the_screens_edge()
    {
        var input = new InputFixture(1280, 1024);
        input.Mouse(400, 500, down: true);

        var touch = Assert.Single(input.Mouse(20, 500, down: true));

        // Window x 20 lies left of the picture, which starts at 352, so x is held at 0, while y
        // still follows as 1024 - 500 = 524.
        Assert.Equal((TouchPhase.Moved, new Vector2(0, 524)), (touch.Phase, touch.Position));
    }

    [Fact]
    public void Quick_repeated_clicks_raise_the_tap_count()
    {
        var input = new InputFixture();

        var first = Assert.Single(input.Mouse(270, 480, down: true));
        input.Mouse(270, 480, down: false);
        // The second click is slightly off the first, by 2 and 1 pixels, and must still count as a
        // repeat.
        var second = Assert.Single(input.Mouse(272, 481, down: true));
        input.Mouse(272, 481, down: false);
        // The 40 idle frames are a pause long enough for the next click to count as 1 again.
        input.Idle(40);
        var later = Assert.Single(input.Mouse(272, 481, down: true));

        Assert.Equal((1, 2, 1), (first.TapCount, second.TapCount, later.TapCount));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_begins_and_ends()
    {
        var input = new InputFixture();
        input.Raw.MousePosition = new Vector2(50, 50);
        input.Raw.MouseDown = true;
        // Applying the press to the router without running a frame lets the release arrive before
        // the game has seen the press. Began must still come first, with Ended put off to the
        // following frame.
        input.Router.Apply(input.Raw, input.Box, input.World.Input);
        input.Raw.MouseDown = false;

        var began = Assert.Single(input.Frame());
        var ended = Assert.Single(input.Frame());

        Assert.Equal((TouchPhase.Began, TouchPhase.Ended), (began.Phase, ended.Phase));
    }

    [Fact]
    public void Losing_focus_cancels_the_held_finger()
    {
        var input = new InputFixture();
        input.Mouse(100, 100, down: true);

        input.Router.CancelAll(input.World.Input);
        var cancelled = Assert.Single(input.Mouse(100, 100, down: true));

        Assert.Equal(TouchPhase.Canceled, cancelled.Phase);
        // The button is still down after the cancel, yet no new finger may begin from the same
        // press.
        Assert.Empty(input.Mouse(100, 100, down: true));
    }
}
