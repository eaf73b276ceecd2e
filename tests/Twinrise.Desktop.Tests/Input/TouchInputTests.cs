/*
 * Checks how the points of a touch screen become fingers next to the mouse finger. A test edits
 * the raw list of touch points and runs a frame; a point newly in the list begins a finger, and
 * one missing from it ends its finger. Finger ids are TouchBase plus the point's own id.
 */
using System.Numerics;
using Twinrise.Desktop.Input;
using Twinrise.Engine.Input;
using Twinrise.Game.Foundation;

namespace Twinrise.Desktop.Tests.Input;

public class TouchInputTests
{
    [Fact]
    public void Every_touch_point_is_a_finger_of_its_own()
    {
        var input = new InputFixture();
        input.Raw.Touches.Add(new TouchPoint(0, new Vector2(100, 800)));
        input.Raw.Touches.Add(new TouchPoint(1, new Vector2(440, 100)));

        var touches = input.Frame();

        Assert.Equal([FingerIds.TouchBase, FingerIds.TouchBase + 1], touches.Select(t => t.FingerId));
        // Window y runs downward, so 800 becomes 960 - 800 = 160 and 100 becomes 860.
        Assert.Equal([new Vector2(100, 160), new Vector2(440, 860)], touches.Select(t => t.Position));
        Assert.All(touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
    }

    [Fact]
    public void A_lifted_touch_point_ends_its_finger_only()
    {
        var input = new InputFixture();
        input.Raw.Touches.Add(new TouchPoint(0, new Vector2(100, 800)));
        input.Raw.Touches.Add(new TouchPoint(1, new Vector2(440, 100)));
        input.Frame();
        // The remaining point moves to index 0 of the list but keeps id 1, so its finger must stay
        // TouchBase + 1.
        input.Raw.Touches.RemoveAt(0);

        var touches = input.Frame();

        Assert.Equal([(FingerIds.TouchBase, TouchPhase.Ended), (FingerIds.TouchBase + 1, TouchPhase.Stationary)], touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void A_touch_point_that_mirrors_the_held_mouse_is_the_mouse_finger_only()
    {
        var input = new InputFixture();
        input.Raw.MousePosition = new Vector2(200, 300);
        input.Raw.MouseDown = true;
        // The point sits exactly on the pressed pointer. Were it counted as well, one press would
        // reach the game as two fingers.
        input.Raw.Touches.Add(new TouchPoint(0, new Vector2(200, 300)));

        var touch = Assert.Single(input.Frame());

        Assert.Equal(FingerIds.Mouse, touch.FingerId);
    }

    [Fact]
    public void A_touch_beginning_on_a_bar_is_ignored()
    {
        var input = new InputFixture(1280, 1024);
        // x 50 is on the left bar, which is 352 pixels wide in this window.
        input.Raw.Touches.Add(new TouchPoint(3, new Vector2(50, 500)));

        Assert.Empty(input.Frame());
    }
}
