/*
 * Pins down how frame times are summarised, including the empty and full cases.
 */
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Hosting;

public class FrameTimesTests
{
    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        var times = new FrameTimes(100);
        // Added in descending order, so insertion order cannot pass for rank; with 1 to 100
        // stored, rank p holds the value p.
        for (var i = 100; i >= 1; i--) times.Add(i);

        Assert.Equal(50, times.Percentile(50));
        Assert.Equal(95, times.Percentile(95));
        Assert.Equal(99, times.Percentile(99));
        Assert.Equal(100, times.Max);
    }

    [Fact]
    public void One_slow_frame_shows_in_the_maximum_but_not_the_median()
    {
        var times = new FrameTimes(10);
        foreach (var ms in new[] { 5.0, 5, 5, 5, 5, 5, 5, 5, 5, 400 }) times.Add(ms);

        Assert.Equal(5, times.Percentile(50));
        // The 99% rank of 10 samples is 9.9, rounded up to the 10th, which is 400; the median is
        // the 5th.
        Assert.Equal(400, times.Percentile(99));
        Assert.Equal(400, times.Max);
    }

    [Fact]
    public void No_frames_read_as_zero_and_extra_frames_beyond_the_capacity_are_ignored()
    {
        var empty = new FrameTimes(2);
        Assert.Equal(0, empty.Percentile(95));
        Assert.Equal(0, empty.Max);

        empty.Add(1);
        empty.Add(2);
        empty.Add(3);
        Assert.Equal(2, empty.Count);
    }
}
