/*
 * Pins down how scripted movement plays its steps, and how pauses, death and the coin magnet
 * affect it. Mover() builds an object at (1, 10) with a script on a bed whose play has not
 * started, and Step() fills in one step's offsets and times. A test then runs the driver to a
 * chosen moment between or within steps and compares the pose with the value worked out from the
 * starting pose. Tests that need the gameplay phase call Start() themselves or use a bed that
 * starts at once.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Game.Content.Movement;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Content;

public class MovementTests
{
    /// <summary>
    /// With its defaults a step means "back to the starting pose in one second", since movement,
    /// rotation and scale are offsets from that pose.
    /// </summary>
    private static MovementStep Step(float x = 0f, float y = 0f, float rotation = 0f, float scale = 0f, float time = 1f, float wait = 0f) =>
        new() { movement = new Vector2(x, y), rotation = rotation, scale = scale, time = time, waitSeconds = wait };

    /// <summary>
    /// The script is configured inside AddComponent's callback, so its settings are in place before
    /// its creation hooks run. Expected positions in the tests build on the start at x 1, y 10.
    /// </summary>
    private static (CourseBed Bed, GameObject Mover, MovementBehaviour Movement) Mover(bool loop, float delay, params MovementStep[] steps)
    {
        var bed = new CourseBed(start: false);
        var mover = bed.World.CreateObject("Mover", bed.Level);
        mover.Transform.Position = new Vector3(1f, 10f, 0f);
        var movement = mover.AddComponent<MovementBehaviour>(m =>
        {
            m.loop = loop;
            m.startDelay = delay;
            m.movementSteps = steps;
            m.runInPhases = Phase.Gameplay; // overridden: the script always runs before and during play
        });
        return (bed, mover, movement);
    }

    [Fact]
    public void Every_step_is_relative_to_the_starting_pose()
    {
        var (bed, mover, movement) = Mover(false, 0f, Step(x: 1f, wait: 0.5f), Step());
        Assert.Equal(Phase.PreMatch | Phase.Gameplay, movement.RunInPhases);
        // At 1.2 s the first step has reached 1 + 1 = 2 and its wait lasts until 1.5 s. At 2.1 s
        // the second step is 0.6 s into its way back, near 1.4, and at 2.7 s it is done. Steps
        // that built on each other would have stayed at 2.
        bed.Driver.RunSeconds(1.2f);
        Assert.Equal(2f, mover.Transform.LocalPosition.X, 3);
        bed.Driver.RunSeconds(0.9f);
        Assert.InRange(mover.Transform.LocalPosition.X, 1.2f, 1.8f);
        bed.Driver.RunSeconds(0.6f);
        Assert.Equal(new Vector3(1f, 10f, 0f), mover.Transform.LocalPosition);
    }

    /// <summary>
    /// Scale offsets add to the starting scale of 1: offsets 1 and 0.5 give 2 and then 1.5. When
    /// the script's steps all have scale 1, as in the first row, the scale stays at 1 instead of
    /// going to 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 2f, 1.5f)]
    public void Scale_steps_of_all_ones_leave_the_scale_alone(float first, float second, float afterFirst, float afterSecond)
    {
        var (bed, mover, _) = Mover(false, 0f, Step(scale: first, wait: 0.5f), Step(scale: second));
        bed.Driver.RunSeconds(1.2f);
        Assert.Equal(afterFirst, mover.Transform.LocalScale.X, 3);
        bed.Driver.RunSeconds(1.5f);
        Assert.Equal(afterSecond, mover.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_step_of_no_time_snaps_position_and_rotation_but_not_the_scale()
    {
        // Both steps share position and rotation, so the expected pose is the same whichever of
        // them ran last. Their scales of 3 and 0.5 differ from each other and from 1, so applying
        // either would show.
        var (bed, mover, _) = Mover(false, 0f, Step(x: 2f, rotation: 45f, scale: 3f, time: 0f), Step(x: 2f, rotation: 45f, scale: 0.5f, time: 0f));
        bed.Driver.Step(2);
        Assert.Equal(3f, mover.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, mover.Transform.LocalRotation, 3);
        Assert.Equal(Vector3.One, mover.Transform.LocalScale);
    }

    [Fact]
    public void A_script_without_loop_waits_its_delay_runs_once_and_stays_at_the_last_pose()
    {
        var (bed, mover, _) = Mover(false, 2f, Step(y: 1f, rotation: 90f, time: 0.5f), Step(y: 3f, time: 0.5f));
        bed.Driver.RunSeconds(1.9f);
        Assert.Equal(10f, mover.Transform.LocalPosition.Y);
        // At 3.1 s the 2 s delay and both half-second steps are over. The height is 10 + 3, not 10
        // + 1 + 3, and the rotation is back at 0 because the last step has no rotation offset.
        bed.Driver.RunSeconds(1.2f);
        Assert.Equal(13f, mover.Transform.LocalPosition.Y, 4);
        Assert.Equal(0f, mover.Transform.LocalRotation, 3);
        bed.Driver.RunSeconds(3f);
        Assert.Equal(13f, mover.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_looping_script_starts_again_from_its_first_step()
    {
        var (bed, mover, _) = Mover(true, 0f, Step(x: 1f, time: 0.5f), Step(time: 0.5f));
        // One round takes 1 s, so 1.25 s is halfway through the first step of the second round,
        // near x = 1.5.
        bed.Driver.RunSeconds(1.25f);
        Assert.InRange(mover.Transform.LocalPosition.X, 1.3f, 1.7f);
    }

    [Fact]
    public void A_pause_freezes_a_step_in_progress_and_play_resumes_from_the_same_point()
    {
        var (bed, mover, _) = Mover(false, 0f, Step(x: 2f, time: 1f));
        bed.Start();
        bed.Driver.RunSeconds(0.5f);
        bed.Controller.ChangePhase(Phase.Pause);
        var frozen = mover.Transform.LocalPosition.X;
        bed.Driver.RunSeconds(2f);
        Assert.Equal(frozen, mover.Transform.LocalPosition.X);
        bed.Controller.ChangePhase(Phase.Gameplay);
        bed.Driver.RunSeconds(0.3f);
        Assert.True(mover.Transform.LocalPosition.X > frozen);
        // Had the 2 s of pause counted, the one-second step would already have ended at 1 + 2 = 3.
        Assert.True(mover.Transform.LocalPosition.X < 3f);
    }

    [Fact]
    public void The_pause_between_steps_keeps_counting_during_a_match_pause()
    {
        // Steps of no time leave only the 1 s wait to measure. It runs out during the 1.2 s pause,
        // and the second step still snaps to 1 + 3 = 4.
        var (bed, mover, _) = Mover(false, 0f, Step(x: 1f, time: 0f, wait: 1f), Step(x: 3f, time: 0f));
        bed.Start();
        bed.Controller.ChangePhase(Phase.Pause);
        bed.Driver.RunSeconds(1.2f);
        Assert.Equal(4f, mover.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_dying_obstacle_stops_its_scripted_movement()
    {
        var bed = new CourseBed();
        var crasher = bed.Add<ObstacleCrasher>(new Vector2(0f, 20f));
        var movement = crasher.GameObject.AddComponent<MovementBehaviour>(m => m.movementSteps = [Step(x: 2f, time: 2f)]);
        bed.Driver.RunSeconds(0.5f);
        // The death comes a quarter of the way through a two-second step, so a script still
        // running would move the obstacle in the steps that follow.
        crasher.HandleDeath(0);
        bed.Driver.Step();
        Assert.False(movement.IsAlive());
        var x = crasher.Transform.Position.X;
        bed.Driver.Step(5);
        Assert.Equal(x, crasher.Transform.Position.X);
    }

    [Fact]
    public void A_constant_spin_and_a_move_to_the_grandparent()
    {
        var bed = new CourseBed();
        var group = bed.World.CreateObject("Group", bed.Level);
        group.Transform.Position = new Vector3(2f, 3f, 0f);
        var inner = bed.World.CreateObject("Inner", group.Transform);
        var spinner = bed.World.CreateObject("Spinner", inner.Transform);
        spinner.Transform.Position = new Vector3(5f, 6f, 0f);
        spinner.AddComponent<MoveToUpperParent>();
        // The new parent is checked without a driver step, so the move must happen while the
        // component is being added. The world position has to survive the change of parent.
        Assert.Same(group.Transform, spinner.Transform.Parent);
        Assert.Equal(new Vector3(5f, 6f, 0f), spinner.Transform.Position);
        spinner.AddComponent<SimpleRotation>(r => r.rotationSpeed = 90f);
        bed.Driver.RunSeconds(1f);
        Assert.Equal(90f, spinner.Transform.LocalRotation, 0);
    }
}

public class CoinMagnetTests
{
    [Fact]
    public void A_caught_coin_stops_its_scripted_movement_and_homes_in_until_the_ball_takes_it()
    {
        var bed = new CourseBed();
        bed.AddMagnet(bed.Ball, 1.5f);
        bed.Fly(new Vector2(-2f, 6f), new Vector2(1f, 0f));
        var coin = bed.Match.AddCoin(new Vector2(-0.8f, 7.2f));
        var movement = coin.GameObject.AddComponent<MovementBehaviour>(m => m.movementSteps = [new MovementStep { movement = new Vector2(0f, 3f), time = 3f }]);
        // The two waits separate the stages: first the script goes while the coin still lives and
        // has gained speed, then the coin itself goes and is counted once.
        Assert.True(bed.Driver.RunUntil(() => !movement.IsAlive(), 60));
        Assert.True(coin.IsAlive());
        Assert.True(coin.speed > 3f);
        Assert.True(bed.Driver.RunUntil(() => !coin.IsAlive(), 120));
        Assert.Equal(1, bed.Controller.Statistics.PickedCoins);
    }
}
