using System.Diagnostics;
using System.Globalization;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Backend.Http;

/// <summary>
/// Runs a world stepped as fast as it goes (tests, the simulation) while it talks to a server. Between two
/// frames it waits for whatever the frames wait for from other threads (an answer, a template being read), so
/// every answer comes in after the same number of frames on a quiet machine as on a busy one, and a run
/// plays the same frames either way.
/// </summary>
public static class BackendPump
{
    /// <summary>
    /// How long one wait between two frames may last in real time: a stuck server or disk, not a slow one
    /// (requests have their own, shorter, timeout and then report a failure).
    /// </summary>
    public static readonly TimeSpan OutsideWaitLimit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked after every frame); false once
    /// <paramref name="timeout"/> of the world's own time has passed (or work on another thread stalled).
    /// </summary>
    public static bool RunUntil(FixedStepDriver driver, Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(condition);
        var world = driver.World;
        var dispatcher = MainThreadDispatcher.For(world);
        var deadline = world.Clock.RealTime + timeout.TotalSeconds;
        while (world.Clock.RealTime < deadline)
        {
            driver.Step();
            if (condition())
            {
                return true;
            }
            // Nothing moves in the world while it waits, but the condition may be about the other side (what a
            // server received): it is looked at again now and then.
            var waited = Stopwatch.StartNew();
            while (dispatcher.PendingCount == 0 && !world.OutsideWork.WaitForAnyEnd(LookAgainEvery))
            {
                if (condition())
                {
                    return true;
                }
                if (waited.Elapsed > OutsideWaitLimit)
                {
                    return false;
                }
            }
        }
        return false;
    }

    private static readonly TimeSpan LookAgainEvery = TimeSpan.FromMilliseconds(5);

    /// <summary>Where a run stands, for the message of a wait that failed.</summary>
    public static string Describe(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame {world.Clock.FrameCount}, {world.Clock.RealTime:0.0} s of game time, {world.OutsideWork.Running} piece(s) of outside work running, {MainThreadDispatcher.For(world).PendingCount} answer(s) queued");
    }
}
