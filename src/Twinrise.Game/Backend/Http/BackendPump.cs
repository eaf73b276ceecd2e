using System.Diagnostics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;

namespace Twinrise.Game.Backend.Http;

/// <summary>
/// Runs a world stepped as fast as it goes (tests, the simulation) while it talks to a server: frames
/// are stepped, and when no answer is waiting the thread sleeps until one arrives.
/// </summary>
public static class BackendPump
{
    /// <summary>Steps until <paramref name="condition"/> holds (checked after every frame); false after the timeout.</summary>
    public static bool RunUntil(FixedStepDriver driver, Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(condition);
        var dispatcher = MainThreadDispatcher.For(driver.World);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            driver.Step();
            if (condition())
            {
                return true;
            }
            if (dispatcher.PendingCount == 0)
            {
                dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            }
        }
        return false;
    }
}
