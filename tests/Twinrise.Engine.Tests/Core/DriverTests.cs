/*
 * Checks how the two drivers turn elapsed time or step requests into world frames, and that the
 * wall clock stays apart from them. RealTimeDriver collects elapsed time and runs whole fixed
 * steps, up to a cap, while FixedStepDriver steps until a condition or a frame budget is met. The
 * last test steps a world with a fake time provider to show that simulated time does not move the
 * date.
 */
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Core;

public class DriverTests
{
    /// <summary>
    /// A 144 Hz frame is shorter than a step, so none runs yet. A full second would need 60 steps,
    /// but the cap allows 5.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 1)]
    [InlineData(1 / 144.0, 0)]
    [InlineData(1 / 30.0, 2)]
    [InlineData(1.0, 5)]
    public void Real_time_driver_runs_fixed_steps_with_a_catch_up_cap(double elapsed, int expectedSteps)
    {
        var world = new World();
        var driver = new RealTimeDriver(world, 1f / 60f, maxCatchUpSteps: 5);
        // As a float, 1/60 is slightly larger than the double, so without the small addition a
        // single frame could fall just short of a step.
        Assert.Equal(expectedSteps, driver.Advance(elapsed + 1e-9));
        Assert.Equal(expectedSteps, world.Clock.FrameCount);
        Assert.InRange(driver.Alpha, 0f, 1f);
    }

    [Fact]
    public void Display_rate_does_not_change_the_simulation()
    {
        long FramesAfterOneSecond(int hz)
        {
            var world = new World();
            var driver = new RealTimeDriver(world);
            for (var i = 0; i < hz; i++) driver.Advance(1.0 / hz);
            return world.Clock.FrameCount;
        }
        // Rounding may leave the last step of the second waiting, so 59 is accepted as well as 60.
        Assert.InRange(FramesAfterOneSecond(144), 59, 60);
        Assert.InRange(FramesAfterOneSecond(120), 59, 60);
        Assert.InRange(FramesAfterOneSecond(60), 59, 60);
    }

    [Fact]
    public void Fixed_driver_run_until_stops_at_the_condition_or_the_budget()
    {
        var world = new World();
        var driver = new FixedStepDriver(world);
        Assert.True(driver.RunUntil(() => world.Clock.FrameCount == 10, 100));
        Assert.Equal(10, world.Clock.FrameCount);
        // The condition never holds, so the budget of 5 is used up: 10 + 5 = 15 frames.
        Assert.False(driver.RunUntil(() => false, 5));
        Assert.Equal(15, world.Clock.FrameCount);
        Assert.Equal(15 / 60.0, world.Clock.Time, 5);
    }

    [Fact]
    public void The_wall_clock_moves_only_when_told_whatever_the_frames_step()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 22, 23, 30, 0, TimeSpan.Zero));
        // A custom zone keeps the local time below independent of the machine's settings.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"));
        var world = new World(wallClock: clock);
        world.Step(10f);
        Assert.Equal(new DateTime(2026, 12, 22, 23, 30, 0), world.WallClock.GetUtcNow().UtcDateTime);
        clock.Advance(TimeSpan.FromHours(1));
        // One hour after 23:30 is 00:30 UTC on the next day, and the zone adds another hour. The
        // 10 s step contributes nothing.
        Assert.Equal(new DateTime(2026, 12, 23, 1, 30, 0), world.WallClock.GetLocalNow().DateTime);
    }
}
