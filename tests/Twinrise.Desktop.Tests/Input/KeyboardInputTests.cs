/*
 * Checks how held and briefly pressed keys become simulated fingers, and which keys reach the game
 * only as keys. A test names the keys held for a frame through InputFixture.Keys, or fills the raw
 * key lists itself and calls Frame, then examines the touches that frame returned. The fixture
 * keeps its state from call to call, so a finger's phase depends on the frames run before it.
 * Expected positions are in game screen units, with y growing upward.
 */
using System.Numerics;
using Twinrise.Desktop.Input;
using Twinrise.Engine.Input;
using Twinrise.Game.Foundation;

namespace Twinrise.Desktop.Tests.Input;

public class KeyboardInputTests
{
    // On the 540 x 960 screen: the left finger at x 135, the right at 405; upper zone y 816, lower 115.2.
    public static TheoryData<Key, int, float, float> SteeringKeys => new()
    {
        { Key.W, FingerIds.KeyboardLeft, 135f, 816f },
        { Key.S, FingerIds.KeyboardLeft, 135f, 115.2f },
        { Key.Up, FingerIds.KeyboardRight, 405f, 816f },
        { Key.Down, FingerIds.KeyboardRight, 405f, 115.2f },
    };

    /// <summary>
    /// For W the expected point is a quarter of the width, 0.25 x 540 = 135, and 0.85 x 960 = 816
    /// up the height; S uses 0.12 x 960 = 115.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(SteeringKeys))]
    public void A_steering_key_holds_a_finger_in_its_zone_until_released(Key key, int finger, float x, float y)
    {
        var input = new InputFixture();

        var began = Assert.Single(input.Keys(key));
        var held = Assert.Single(input.Keys(key));
        // Calling Keys with no argument is a frame with no key held, which is what lifts the
        // finger.
        var ended = Assert.Single(input.Keys());

        Assert.Equal((finger, TouchPhase.Began), (began.FingerId, began.Phase));
        Assert.Equal(x, began.Position.X, 3);
        Assert.Equal(y, began.Position.Y, 3);
        Assert.Equal(TouchPhase.Stationary, held.Phase);
        Assert.Equal(TouchPhase.Ended, ended.Phase);
    }

    [Fact]
    public void The_zones_follow_the_games_touch_rules()
    {
        // A touch steers the left bar left of 40 % of the width, the right bar right of 60 %; it drives the bar
        // up above 63.1 % of the height and down below 25 %; the tap lands in the central band that steers nothing.
        Assert.True(KeyboardFingers.LeftX < 0.4f && KeyboardFingers.RightX > 0.6f);
        // These constants are fractions of the screen, not pixels. They must stay clear of the
        // thresholds above, or a key would put down a finger that steers nothing or steers the
        // wrong way.
        Assert.True(KeyboardFingers.UpperY > 0.631f && KeyboardFingers.LowerY < 0.25f);
        Assert.InRange(KeyboardFingers.TapSpot.X, 0.4f, 0.6f);
    }

    [Fact]
    public void The_key_pressed_last_wins_and_releasing_it_returns_to_the_other()
    {
        var input = new InputFixture();
        input.Keys(Key.W);

        // Both keys belong to the left finger, so Single also proves that S moves the existing
        // touch from 816 to 115.2 instead of adding a second one.
        var down = Assert.Single(input.Keys(Key.W, Key.S));
        // W was held throughout and is not pressed anew, so the finger can return only if the
        // older key is still remembered.
        var backUp = Assert.Single(input.Keys(Key.W));

        Assert.Equal((TouchPhase.Moved, 115.2f), (down.Phase, MathF.Round(down.Position.Y, 1)));
        Assert.Equal((TouchPhase.Moved, 816f), (backUp.Phase, backUp.Position.Y));
    }

    [Fact]
    public void Both_halves_can_be_steered_at_once()
    {
        var input = new InputFixture();

        var touches = input.Keys(Key.W, Key.Down);

        // Sorting the ids keeps the test independent of the order in which the two fingers are
        // reported.
        Assert.Equal([FingerIds.KeyboardLeft, FingerIds.KeyboardRight], touches.Select(t => t.FingerId).Order());
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_and_enter_tap_the_middle_of_the_screen(Key key)
    {
        var input = new InputFixture();

        var tap = Assert.Single(input.Keys(key));
        var lifted = Assert.Single(input.Keys());

        // The tap lands at half of 540 and half of 960, and counts as a single tap.
        Assert.Equal((FingerIds.KeyboardTap, TouchPhase.Began, new Vector2(270, 480), 1), (tap.FingerId, tap.Phase, tap.Position, tap.TapCount));
        Assert.Equal(TouchPhase.Ended, lifted.Phase);
        // The key travels both ways: besides the finger lifting, the game sees the key itself go
        // up in the same frame.
        Assert.True(input.World.Input.GetKeyUp(key));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Pause_keys_reach_the_game_as_keys_and_touch_nothing(Key key)
    {
        var input = new InputFixture();

        Assert.Empty(input.Keys(key));
        Assert.True(input.World.Input.GetKeyDown(key));
        // A second frame with the key still held separates the two queries: GetKey stays true,
        // while GetKeyDown holds only for the frame of the press.
        input.Keys(key);
        Assert.True(input.World.Input.GetKey(key));
        Assert.False(input.World.Input.GetKeyDown(key));
    }

    [Fact]
    public void A_key_tapped_and_released_within_a_frame_still_presses_and_taps()
    {
        var input = new InputFixture();
        // Only KeysPressed is filled and KeysDown stays empty, which is how a key looks when it
        // went down and up again between two frames.
        input.Raw.KeysPressed.Add(Key.Space);
        input.Raw.KeysPressed.Add(Key.Escape);

        var tap = Assert.Single(input.Frame());
        Assert.True(input.World.Input.GetKeyDown(Key.Space));
        Assert.True(input.World.Input.GetKeyDown(Key.Escape));
        // The press list has to be emptied by hand before the next frame, or the same presses
        // would be reported again and the tap would not end.
        input.Raw.KeysPressed.Clear();
        var lifted = Assert.Single(input.Frame());

        Assert.Equal((FingerIds.KeyboardTap, TouchPhase.Began), (tap.FingerId, tap.Phase));
        Assert.Equal(TouchPhase.Ended, lifted.Phase);
        Assert.False(input.World.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_steering_key_tapped_within_a_frame_is_a_short_touch_in_its_zone()
    {
        var input = new InputFixture();
        input.Raw.KeysPressed.Add(Key.Down);

        // The touch begins in the lower right zone although the key is no longer held, and it ends
        // one frame later, so the game gets a complete touch.
        var touch = Assert.Single(input.Frame());
        input.Raw.KeysPressed.Clear();

        Assert.Equal((FingerIds.KeyboardRight, TouchPhase.Began), (touch.FingerId, touch.Phase));
        Assert.Equal(115.2f, touch.Position.Y, 3);
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Frame()).Phase);
    }

    [Fact]
    public void Losing_focus_cancels_key_fingers_and_lets_keys_go()
    {
        var input = new InputFixture();
        // W puts down a finger while P is only a key, so one frame covers both kinds of state that
        // a loss of focus has to clear.
        input.Keys(Key.W, Key.P);

        input.Router.CancelAll(input.World.Input);
        // The held keys are emptied before the next frame, so the frame reports the cancelled
        // finger without W pressing again.
        input.Raw.KeysDown.Clear();
        var touch = Assert.Single(input.Frame());

        Assert.Equal(TouchPhase.Canceled, touch.Phase);
        Assert.False(input.World.Input.GetKey(Key.P));
    }
}
