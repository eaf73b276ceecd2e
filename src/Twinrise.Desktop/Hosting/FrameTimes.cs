namespace Twinrise.Desktop.Hosting;

/// <summary>Frame durations of a benchmark run and their percentiles (nearest rank).</summary>
public sealed class FrameTimes(int capacity)
{
    private readonly double[] _milliseconds = new double[Math.Max(capacity, 1)];

    public int Count { get; private set; }

    /// <summary>The time of frame number <paramref name="frame"/> (counted from 1).</summary>
    public double this[int frame] => _milliseconds[frame - 1];

    public void Add(double milliseconds)
    {
        if (Count < _milliseconds.Length) _milliseconds[Count++] = milliseconds;
    }

    /// <summary>The smallest time that at least <paramref name="percent"/> % of the frames stayed within.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        var sorted = _milliseconds.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percent / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>The longest frames from frame number <paramref name="first"/> on (counted from 1), longest first, with their numbers.</summary>
    public IReadOnlyList<(int Frame, double Milliseconds)> Longest(int count, int first) =>
        _milliseconds.AsSpan(0, Count).ToArray().Select((ms, i) => (Frame: i + 1, Milliseconds: ms))
            .Where(f => f.Frame >= first).OrderByDescending(f => f.Milliseconds).Take(count).ToArray();

    public double Max => Count == 0 ? 0 : _milliseconds.AsSpan(0, Count).ToArray().Max();
}
