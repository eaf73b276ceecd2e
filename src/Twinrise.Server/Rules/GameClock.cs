using Twinrise.Shared.Energy;

namespace Twinrise.Server.Rules;

/// <summary>
/// The server's view of time, read from an injected <see cref="TimeProvider"/> so tests can move it.
/// Days (login streaks, daily limits) are counted on the reference clock, the same clock in which
/// the energy record is expressed.
/// </summary>
public sealed class GameClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public DateTimeOffset UtcNow => Time.GetUtcNow();

    public long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    /// <summary>Now on the reference clock, in whole seconds.</summary>
    public DateTime ReferenceNow
    {
        get
        {
            var now = EnergyRules.ReferenceNow(Time);
            return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
        }
    }

    /// <summary>Today's number on the reference clock (days since 0001-01-01).</summary>
    public int ReferenceDay => ReferenceNow.Date.Subtract(DateTime.MinValue).Days;

    public static long ToStamp(DateTime referenceTime) => referenceTime.Ticks / TimeSpan.TicksPerSecond;

    public static DateTime FromStamp(long stamp) => new(stamp * TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
}
