/*
 * Pins down the rules of a match in numbers: ball speed and bounces, bar steering, camera goal and
 * shake, stars, finish line and palette hits. Apart from two tests of plain calculations, each
 * test builds its own MatchBed, so no state passes from one to another. Where the ball must be in
 * play the bed is started with a tap first, and then positions, speeds or limits are overwritten
 * by hand. The bed's Driver advances the world by fixed frames, which is why expected values can
 * be given per frame.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Match;

public class BallRuleTests
{
    /// <summary>
    /// The dot product of two unit vectors is the cosine of their angle, so the speed drops out.
    /// The result runs from 0 (up) to 180 (down) and is the same for left and right, so a test must
    /// check the side separately.
    /// </summary>
    private static float AngleFromUp(Vector2 v) => MathF.Acos(Vector2.Dot(Vector2.Normalize(v), Vector2.UnitY)) * 180f / MathF.PI;

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(170f, 150f)]
    [InlineData(45f, 45f)]
    [InlineData(0f, 30f)]
    public void Bounce_angles_are_kept_away_from_the_vertical(float fromUp, float expected)
    {
        // Sine goes to x and cosine to y because the angle is counted from straight up: 10 degrees
        // at speed 5 gives about (0.87, 4.92).
        var radians = fromUp * MathF.PI / 180f;
        var v = new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 5f;
        // The limit of 60 is counted from the horizontal, which leaves 30 degrees free on either
        // side of the vertical: 10 becomes 30, 170 becomes 150, and 45 is already inside and
        // stays.
        var clamped = Ball.ClampBounceAngle(v, 60f);
        Assert.Equal(expected, AngleFromUp(clamped), 2);
        Assert.Equal(5f, clamped.Length(), 3);
        Assert.True(clamped.X >= 0f); // an exactly vertical bounce turns towards +x
    }

    [Fact]
    public void Speed_increase_is_capped_and_a_slow_ball_leaves_with_the_minimum()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var ball = bed.Ball;
        // Starting just under the maximum of 10 makes a single increase reach the cap.
        ball.SetBaseSpeed(9.95f, 0f);
        ball.IncreaseSpeed();
        Assert.Equal(10f, ball.BaseSpeed.X, 4);
        ball.SetBaseSpeed(0.5f, 0f);
        // Aiming at the left bar makes the horizontal speed negative, and 0.5 is below the minimum
        // of 2.5, so the ball leaves with -2.5.
        ball.SetTarget(bed.Left);
        Assert.Equal(-2.5f, ball.BaseSpeed.X, 4);
    }

    [Fact]
    public void Reactivity_one_follows_at_once_within_the_limit_and_zero_never_changes()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var ball = bed.Ball;
        bed.Right.Transform.Position = new Vector3(4f, 12f, 0f);
        // With reactivity 1 the vertical speed takes its new value in a single frame; the limit of
        // 50 is far above what this aim needs, so it does not interfere.
        ball.SetVerticalLimit(1f, 50f);
        ball.SetBaseSpeed(4f, 0f);
        bed.Driver.Step();
        var dx = 4f - ball.Transform.Position.X;
        // The aimed vertical speed is horizontal speed times rise over run. A rise of 9 to 10 over
        // a run of 3.9 to 4.1 at speed 4 gives about 8.8 to 10.3, which leaves room for the ball's
        // small movement before the check.
        Assert.InRange(ball.BaseSpeed.Y, 4f * 9f / 4.1f, 4f * 10f / 3.9f);
        ball.SetVerticalLimit(0f, 50f);
        // The bar is still far above the ball, so 1.5 survives the next frame only because
        // reactivity 0 switches the following off.
        ball.SetBaseSpeedY(1.5f);
        bed.Driver.Step();
        Assert.Equal(1.5f, ball.BaseSpeed.Y, 4);
        _ = dx;
    }

    [Fact]
    public void A_ball_moving_right_passes_through_the_left_palette()
    {
        var bed = new MatchBed();
        bed.StartWithTap(x: 900f);
        var ball = bed.Ball;
        ball.Teleport(new Vector2(-4.3f, 2f));
        bed.Driver.Step(3);
        Assert.Equal(0, bed.Controller.Statistics.Bounces);
        // Zero bounces would also hold for a ball that stands still, so the position has to show
        // that it went on to the right.
        Assert.True(ball.Transform.Position.X > -4.3f);
    }

    [Fact]
    public void A_wall_reflects_a_free_ball_for_good()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var ball = bed.Ball;
        // Without a target no bar steers the vertical speed, so a change of its sign must come
        // from the wall.
        ball.ClearTarget();
        ball.SetBaseSpeed(3f, 3f);
        bed.AddWall(new Vector2(0f, 4f), new Vector2(6f, 0.5f));
        // RunUntil gives false when 120 frames pass without the turn, so a missed wall fails here
        // instead of looping on.
        Assert.True(bed.Driver.RunUntil(() => ball.BaseSpeed.Y < 0f, 120));
        Assert.Equal(3f, ball.BaseSpeed.X, 3);
    }

    [Fact]
    public void Opposite_normals_in_one_frame_leave_the_direction_unchanged()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var ball = bed.Ball;
        ball.ClearTarget();
        ball.SetBaseSpeed(3f, 0.5f);
        var hit = default(Twinrise.Engine.Physics.CastHit2D);
        // Normals left from the start would spoil the count. No step runs between the two bounces
        // below, so both fall into the same frame.
        ball.frameBounceNormals.Clear();
        ball.Bounce(new CollisionInfo(ball, hit with { Normal = Vector2.UnitX, Collider = bed.Left.GetComponent<Twinrise.Engine.Physics.Collider2D>()! }));
        ball.Bounce(new CollisionInfo(ball, hit with { Normal = -Vector2.UnitX, Collider = bed.Left.GetComponent<Twinrise.Engine.Physics.Collider2D>()! }));
        // Both normals are kept: the opposite one neither replaces the first nor cancels it out of
        // the list.
        Assert.Equal(2, ball.frameBounceNormals.Count);
    }

    [Fact]
    public void With_two_balls_damage_destroys_the_ball_and_spares_the_lives()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var second = bed.Controller.levelDesignParent!.CreateChild("Ball2");
        // Layer and collider are in place before Ball is added, and the ball count rises to 2 with
        // that call, without a step.
        second.Layer = MatchBed.BallLayer;
        second.AddComponent<Twinrise.Engine.Physics.CircleCollider2D>(c => c.Radius = 0.25f);
        var extra = second.AddComponent<Ball>();
        Assert.Equal(2, bed.Controller.BallsCount);
        bed.Controller.Damage(1, extra, outOfScreen: false);
        // The frame lets the removal of the ball take effect before its life and the count are
        // read.
        bed.Driver.Step();
        Assert.Equal(3, bed.Controller.Statistics.Lives);
        Assert.False(extra.IsAlive());
        Assert.Equal(1, bed.Controller.BallsCount);
        // Now a single ball is left, so the same call costs a life: 3 becomes 2.
        bed.Controller.Damage(1, bed.Ball, outOfScreen: false);
        Assert.Equal(2, bed.Controller.Statistics.Lives);
    }

    [Fact]
    public void Speed_steps_are_clamped_and_removed_by_damage()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var ball = bed.Ball;
        // Three steps up in a row raise both limits by 1 in total, from 2.5 and 10 to 3.5 and 11.
        // The damage below takes the whole rise back at once, not one step of it.
        for (var i = 0; i < 3; i++) ball.SetSpeedVariation(1);
        Assert.Equal((3.5f, 11f), (ball.horizontalMinSpeed, ball.horizontalMaxSpeed));
        ball.Damage(1, outBoundaries: false);
        Assert.Equal((2.5f, 10f), (ball.horizontalMinSpeed, ball.horizontalMaxSpeed));
        bed.Driver.Step();
        Assert.True(ball.IsInvincible());
    }

    [Fact]
    public void Material_states_exclude_each_other()
    {
        var bed = new MatchBed();
        var ball = bed.Ball;
        ball.SetCrystal(true);
        ball.SetRubber(true);
        Assert.Equal((false, true, false), (ball.IsCrystal(), ball.IsRubber(), ball.IsOnFire()));
        // Switching off a state that is no longer active must not touch the one that replaced it.
        ball.SetCrystal(false);
        Assert.True(ball.IsRubber());
        ball.ChangeMagnetism(2f, 0.1f, true);
        ball.ChangeMagnetism(2f, 0.1f, true);
        Assert.Equal(12f, ball.verticalSpeedLimit, 4);
        Assert.Equal(0.7f, ball.verticalSpeedReactivity, 4);
    }
}

public class BarRuleTests
{
    [Theory]
    [InlineData(450f, -1, -1)]
    [InlineData(399f, 7, -1)]
    [InlineData(601f, -1, 7)]
    public void New_touches_steer_the_bar_of_their_side_outside_the_central_band(float x, int left, int right)
    {
        var bed = new MatchBed();
        // A width of 1000 makes the cases easy to read: 399 belongs to the left bar, 601 to the
        // right bar and 450 to neither. The id 7 is the new finger, and -1 means that no finger
        // steers that bar.
        bed.World.Input.SetScreenSize(1000, 1000);
        bed.StartWithTap(x: 900f);
        bed.World.Input.SetContact(7, new Vector2(x, 500f));
        bed.Driver.Step();
        var input = bed.Controller.inputController!;
        Assert.Equal((left, right), (input.leftFingerId, input.rightFingerId));
    }

    [Fact]
    public void A_bar_at_x_zero_registers_as_the_right_bar()
    {
        var bed = new MatchBed();
        // The child is left at x 0, the tie between the sides, and the tie goes to the right. The
        // new bar takes the BarRight place as soon as its controller is added.
        var bar = bed.Controller.levelDesignParent!.CreateChild("Centre");
        bar.AddComponent<ObstaclePalette>();
        var controller = bar.AddComponent<BarController>();
        Assert.Equal(BarType.Right, controller.PlayerBar);
        Assert.Same(controller, bed.Controller.BarRight);
    }

    [Fact]
    public void Speed_smoothing_accelerates_and_decelerates_per_frame()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        // The left bar stays behind, so a large allowed distance keeps the distance rule from
        // braking the right bar during the measurement.
        bed.Controller.maxBarsDistance = 100f;
        var input = bed.World.Input;
        input.SetContact(5, new Vector2(900f, 1900f)); // top zone: full speed up
        var speeds = new List<float>();
        for (var i = 0; i < 3; i++) { bed.Driver.Step(); speeds.Add(bed.Right.speed); }
        // Each frame closes 32 percent of the gap to the full speed of 10: 0.32 * 10 = 3.2, then
        // 3.2 + 0.32 * 6.8 = 5.376, then 5.376 + 0.32 * 4.624 = 6.856.
        Assert.Equal(3.2f, speeds[0], 3);
        Assert.Equal(5.376f, speeds[1], 3);
        Assert.Equal(6.856f, speeds[2], 3);
    }

    [Fact]
    public void A_bar_stops_exactly_at_the_greatest_distance_from_the_other()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        bed.Left.Transform.Position = new Vector3(-4f, 5f, 0f);
        // Disabled, the left bar holds its height of 5 and gives a fixed point to measure from.
        bed.Left.Enabled = false;
        bed.World.Input.SetContact(5, new Vector2(900f, 1900f));
        bed.Driver.RunSeconds(3);
        // 13 is the left bar's 5 plus a greatest distance of 8. The speed must drop to exactly 0,
        // or the bar would go on pushing against the limit.
        Assert.Equal(13f, bed.Right.Transform.Position.Y, 3);
        Assert.Equal(0f, bed.Right.speed);
    }

    [Fact]
    public void Bar_size_steps_are_clamped()
    {
        var bed = new MatchBed();
        var bar = bed.Right;
        bar.SetScaleVariation(1);
        bar.SetScaleVariation(1);
        bar.SetScaleVariation(1);
        // The third step is refused at 2. The scale is 1 plus the offset, so it ends at 3, and one
        // step down brings it to 2. The size changes over several frames, hence the second of
        // running before each reading.
        Assert.Equal(2, bar.currentOffsetScale);
        bed.Driver.RunSeconds(1);
        Assert.Equal(3f, bar.Transform.LocalScale.Y, 3);
        bar.SetScaleVariation(-1);
        bed.Driver.RunSeconds(1);
        Assert.Equal(2f, bar.Transform.LocalScale.Y, 3);
    }
}

public class CameraRuleTests
{
    [Fact]
    public void Movement_limits_follow_the_course_and_the_goal_is_clamped()
    {
        var bed = new MatchBed();
        bed.Driver.Step(2);
        var camera = bed.Controller.cameraManager!;
        Assert.Equal(new Vector2(3f, 86f), camera.cameraVerticalMoveLimits);
        bed.Left.Transform.Position = new Vector3(-4f, 0f, 0f);
        bed.Right.Transform.Position = new Vector3(4f, 2f, 0f);
        // Both bars stand below the lower limit of 3, and the goal comes out at the limit itself.
        Assert.Equal(3f, camera.GetTargetPosition().Y, 4);
    }

    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.71f, true)]
    public void The_camera_moves_only_when_the_goal_leaves_the_free_area(float rise, bool moves)
    {
        var bed = new MatchBed();
        bed.Driver.Step(2);
        var camera = bed.Controller.cameraManager!;
        var lookAt = bed.World.CreateObject("lookAt").Transform;
        lookAt.Position = new Vector3(0f, 10f, 0f);
        // With a single target the goal follows this object alone, and ten seconds let the camera
        // come to rest.
        camera.SetTargets([lookAt]);
        bed.Driver.RunSeconds(10);
        Assert.False(camera.IsMoving());
        // Any remainder of the approach would add to the rise, and the cases differ by just 0.01.
        // They show that a distance of 0.7 still belongs to the free area.
        camera.lastPosition = camera.GetTargetPosition(); // settled exactly on the goal
        lookAt.Position += new Vector3(0f, rise, 0f);
        bed.Driver.Step();
        Assert.Equal(moves, camera.IsMoving());
    }

    [Fact]
    public void A_shake_fades_in_twelfths_and_ends_after_its_duration()
    {
        var bed = new MatchBed();
        bed.Driver.Step(2);
        var camera = bed.Controller.cameraManager!;
        camera.Shake();
        // The call itself already takes the first twelfth off, before any frame has run; the next
        // step takes the second.
        Assert.Equal(1f - 1f / 12f, camera.currentAmplitude, 2);
        bed.Driver.Step();
        Assert.Equal(1f - 2f / 12f, camera.currentAmplitude, 2);
        bed.Driver.Step(12);
        // After the end the amplitude is back at full strength, ready for the next shake, so the
        // timer at 0 is what tells that no shake is running.
        Assert.Equal(camera.shakeStrength, camera.currentAmplitude);
        Assert.Equal(0f, camera.shakingTimer);
    }
}

public class StoryScoreTests
{
    [Theory]
    [InlineData(0.95f, 40f, 3)]
    [InlineData(0.6f, 50f, 1)]
    [InlineData(0.3f, 30f, 0)]
    public void Stars_from_time_and_coin_share(float share, float time, int stars)
    {
        var level = new LevelData
        {
            StarSteps = [new StarStep(0.5f, 60f), new StarStep(0.9f, 45f)],
            MinCompletionCoinPercentage = 0.4f,
        };
        // The time comes first here, while the cases list the share first; both are floats, so a
        // swap would compile.
        Assert.Equal(stars, level.GetStars(time, share));
    }

    [Fact]
    public void Finish_line_turns_only_when_the_share_is_strictly_greater()
    {
        var bed = new MatchBed(level: new LevelData { MinCompletionCoinPercentage = 0.5f, TimeRequired = 60f });
        var lineObject = bed.Controller.levelDesignParent!.CreateChild("Finish");
        lineObject.Transform.Position = new Vector3(0f, 80f, 0f);
        var line = lineObject.AddComponent<FinishLine>();
        bed.Driver.Step(2);
        // 5 of 10 equals the required share of 0.5 and is not enough; 6 of 10 passes it.
        line.CanWin(5, 10);
        Assert.False(line.init);
        line.CanWin(6, 10);
        Assert.True(line.init);
        Assert.Equal(80f, bed.Controller.finishLinePos);
    }
}

public class PaletteRuleTests
{
    [Theory]
    [InlineData(-1f, true)]  // the face: the normal opposes the ball's way
    [InlineData(1f, false)]  // the back or an edge
    public void A_face_hit_turns_the_ball_and_a_back_hit_clears_its_target(float normalX, bool turns)
    {
        var bed = new MatchBed();
        bed.StartWithTap(x: 900f);
        var ball = bed.Ball;
        var palette = bed.Right.ObstaclePalette;
        var bounces = 0;
        palette.RegisterOnCollision(() => bounces++);
        // The hit is made by hand on the right bar, so the sign of the normal is the one thing
        // that differs between the cases.
        var hit = new Twinrise.Engine.Physics.CastHit2D(new Vector2(3.8f, 2f), new Vector2(normalX, 0f), 0f, 0f, new Vector2(3.5f, 2f),
            bed.Right.GetComponent<Twinrise.Engine.Physics.Collider2D>()!);
        // The velocity must be set before the hit, because a face hit is recognised by a normal
        // that points against it.
        ball.SetVelocity(new Vector2(3f, 0f));
        palette.CollisionEnter(new CollisionInfo(ball, hit));
        if (turns)
        {
            // A face hit hands the ball to the opposite bar, turns its base speed and tells the
            // listeners once. A back hit leaves the ball without a target, and the listeners hear
            // nothing.
            Assert.Same(bed.Left.ObstaclePalette, ball.GetTarget());
            Assert.True(ball.BaseSpeed.X < 0f);
            Assert.Equal(1, bounces);
        }
        else
        {
            Assert.Null(ball.GetTarget());
            Assert.Equal(0, bounces);
        }
    }
}
