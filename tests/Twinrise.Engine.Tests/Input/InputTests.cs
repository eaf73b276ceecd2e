/*
 * Checks how raw contacts and key changes, reported at any time, become per-frame touch phases and
 * key states. The tests call the setters on the world's input state, step the world, and only then
 * read the result, because a change shows up with the next step. `PhasesOver` repeats that cycle
 * and gathers the phases seen over several frames.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Input;

public class InputTests
{
    private readonly World _world = new();
    private InputState Input => _world.Input;

    /// <summary>
    /// Runs one action before each frame and appends the phases of the touches present after it. A
    /// frame without touches adds nothing, so the result can be shorter than the list of actions.
    /// </summary>
    private TouchPhase[] PhasesOver(params Action[] betweenFrames)
    {
        var phases = new List<TouchPhase>();
        foreach (var action in betweenFrames)
        {
            action();
            _world.Step(1f / 60f);
            phases.AddRange(Input.Touches.Select(t => t.Phase));
        }
        return [.. phases];
    }

    [Fact]
    public void A_finger_goes_through_began_moved_stationary_and_ended()
    {
        // Five frames give four phases: the last, empty action shows that a finger is gone one
        // frame after Ended.
        var phases = PhasesOver(
            () => Input.SetContact(1, new Vector2(10, 10)),
            () => Input.SetContact(1, new Vector2(20, 15)),
            () => { },
            () => Input.ReleaseContact(1),
            () => { });
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
    }

    [Fact]
    public void Moved_touch_reports_its_delta_and_a_cancelled_one_cancels()
    {
        Input.SetContact(3, new Vector2(100, 100));
        _world.Step(0.016f);
        Input.SetContact(3, new Vector2(130, 90));
        _world.Step(0.016f);
        // The delta is the change since the previous frame: 130 - 100 and 90 - 100.
        Assert.Equal(new Vector2(30, -10), Input.GetTouch(0).DeltaPosition);
        Input.CancelAllContacts();
        _world.Step(0.016f);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        _world.Step(0.016f);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_begins_then_ends()
    {
        // Press and release both arrive before one step. Began is reported in that frame and Ended
        // is held over to the next, so code that polls once per frame still sees the tap.
        var phases = PhasesOver(() => { Input.SetContact(1, Vector2.One); Input.ReleaseContact(1); }, () => { });
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
    }

    /// <summary>
    /// The second tap counts as 2 only if it is both soon and near: half a second is too long a
    /// gap, and 200 units too far.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5f, 2)]
    [InlineData(0.5f, 5f, 1)]
    [InlineData(0.1f, 200f, 1)]
    public void Quick_taps_near_each_other_raise_the_tap_count(float gapSeconds, float distance, int expectedSecondCount)
    {
        var driver = new FixedStepDriver(_world);
        Input.SetContact(1, new Vector2(50, 50));
        driver.Step();
        Input.ReleaseContact(1);
        driver.Step();
        driver.RunSeconds(gapSeconds);
        // A different finger id is used, so the count must follow from time and place, not from
        // the id.
        Input.SetContact(2, new Vector2(50 + distance, 50));
        driver.Step();
        Assert.Equal(expectedSecondCount, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Two_fingers_keep_the_order_they_went_down_in()
    {
        Input.SetContact(7, new Vector2(1, 1));
        Input.SetContact(2, new Vector2(2, 2));
        _world.Step(0.016f);
        // Ids 7 and 2 are chosen so that sorting by id would give the wrong order.
        Assert.Equal([7, 2], Input.Touches.Select(t => t.FingerId));
    }

    [Fact]
    public void Keys_report_down_held_and_up_per_frame()
    {
        Input.SetKey(Key.Space, true);
        _world.Step(0.016f);
        Assert.True(Input.GetKeyDown(Key.Space));
        _world.Step(0.016f);
        // Down lasts for one frame, while `GetKey` remains true until the release.
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Input.SetKey(Key.Space, false);
        _world.Step(0.016f);
        Assert.True(Input.GetKeyUp(Key.Space));
        // A press and release between two frames still counts once.
        Input.SetKey(Key.P, true);
        Input.SetKey(Key.P, false);
        _world.Step(0.016f);
        Assert.True(Input.GetKeyDown(Key.P));
    }
}
