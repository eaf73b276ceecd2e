using Microsoft.Extensions.Time.Testing;
using Twinrise.Server.Http;

namespace Twinrise.Server.Tests;

/// <summary>The request limits a server that owns its database keeps in memory: refilled for the time gone by, swept when full.</summary>
public sealed class MemoryRequestBucketTests
{
    private static readonly BucketRule ThreePerSecond = new("account:", 3, 1, TimeSpan.FromSeconds(1));

    [Theory]
    // seconds waited after emptying the bucket, tokens taken then
    [InlineData(0.0, 0)]
    [InlineData(0.5, 0)]
    [InlineData(1.0, 1)]
    [InlineData(2.5, 2)]
    [InlineData(600.0, 3)]
    public async Task An_empty_bucket_gives_back_a_token_a_second_up_to_its_burst(double waited, int expected)
    {
        var time = new FakeTimeProvider();
        var buckets = new MemoryRequestBuckets(time);
        Assert.Equal(3, await TakeAllAsync(buckets, "a1"));

        time.Advance(TimeSpan.FromSeconds(waited));

        Assert.Equal(expected, await TakeAllAsync(buckets, "a1"));
    }

    [Fact]
    public async Task The_sweep_drops_only_full_buckets_and_keeps_every_limit()
    {
        var time = new FakeTimeProvider();
        var buckets = new MemoryRequestBuckets(time);
        var slow = new BucketRule("address:", 2, 1, TimeSpan.FromHours(1));
        Assert.Equal(3, await TakeAllAsync(buckets, "idle"));
        Assert.Equal(2, await TakeAllAsync(buckets, "client", slow));

        // Past the sweep's minute: the idle account's bucket is full again and may go; the address's is still empty.
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.True(await buckets.TryTakeAsync(ThreePerSecond, "other", CancellationToken.None));

        Assert.Equal(0, await TakeAllAsync(buckets, "client", slow));
        Assert.Equal(3, await TakeAllAsync(buckets, "idle"));
        Assert.Equal(2, await TakeAllAsync(buckets, "other"));
    }

    private static async Task<int> TakeAllAsync(MemoryRequestBuckets buckets, string key, BucketRule? rule = null)
    {
        var taken = 0;
        for (var i = 0; i < 10; i++)
        {
            taken += await buckets.TryTakeAsync(rule ?? ThreePerSecond, key, CancellationToken.None) ? 1 : 0;
        }
        return taken;
    }
}
