namespace Twinrise.Engine.Timing;

/// <summary>The calendar date and time. Daily counters, energy and streaks read it, never <see cref="DateTime.Now"/>.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    /// <summary>The local time of the player's machine.</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualWallClock(DateTime utcNow, TimeSpan? localOffset = null) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    /// <summary>Offset of the simulated local time zone from UTC.</summary>
    public TimeSpan LocalOffset { get; set; } = localOffset ?? TimeSpan.Zero;

    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
