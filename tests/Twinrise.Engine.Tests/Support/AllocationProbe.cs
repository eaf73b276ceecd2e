namespace Twinrise.Engine.Tests.Support;

/// <summary>
/// Measures what a piece of steady work allocates on the test's thread. The runtime itself may
/// allocate once in a while on that thread (a method compiled again mid-run, a lazily loaded type),
/// more often on a busy machine; so the work runs in a few windows and the fewest bytes count.
/// Garbage made by the work itself shows in every window and still fails the test.
/// </summary>
public static class AllocationProbe
{
    public static long FewestBytes(Action work, int windows = 3)
    {
        var fewest = long.MaxValue;
        for (var window = 0; window < windows && fewest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
