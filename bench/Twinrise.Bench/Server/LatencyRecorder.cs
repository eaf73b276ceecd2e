/*
 * Collects raw Stopwatch ticks from concurrent requests in a preallocated array, then sorts a copy
 * after the phase to derive throughput and percentiles.
 */
using System.Diagnostics;

namespace Twinrise.Bench.Server;

/// <summary>Request latencies of one load phase and the figures derived from them.</summary>
internal sealed class LatencyRecorder(int capacity)
{
    private readonly long[] _ticks = new long[capacity];
    private int _count;
    private int _errors;

    public int Errors => _errors;

    public void Record(long elapsedTicks, bool ok)
    {
        // The atomic increment gives each caller its own slot, so writers need no lock; calls past
        // the capacity still raise the count but store no latency.
        var index = Interlocked.Increment(ref _count) - 1;
        if (index < _ticks.Length)
        {
            _ticks[index] = elapsedTicks;
        }
        if (!ok)
        {
            Interlocked.Increment(ref _errors);
        }
    }

    public PhaseResult Result(string name, TimeSpan wall)
    {
        var count = Math.Min(_count, _ticks.Length);
        var sorted = _ticks[..count];
        Array.Sort(sorted);
        // With 1000 samples, 0.50 reads index 500, while 1.0 gives 1000 and is clamped to 999, the
        // maximum; no samples yield 0.
        double Ms(double q) => count == 0 ? 0 : sorted[Math.Min(count - 1, (int)(q * count))] * 1000.0 / Stopwatch.Frequency;
        return new PhaseResult(name, count, _errors, count / wall.TotalSeconds, Ms(0.50), Ms(0.99), Ms(0.999), Ms(1.0));
    }
}

internal sealed record PhaseResult(string Name, int Requests, int Errors, double PerSecond, double P50, double P99, double P999, double Max)
{
    public override string ToString() =>
        $"{Name,-34} {Requests,8} req {Errors,5} err {PerSecond,9:F0} req/s   p50 {P50,6:F2} ms   p99 {P99,6:F2} ms   p99.9 {P999,6:F2} ms   max {Max,7:F2} ms";
}
