/*
 * Pins down how energy is derived from a stored count and time stamp instead of being ticked up by
 * a timer. Derive turns a record and the current time into a reading, CountdownText formats that
 * reading, and TrySpend and Add produce the next record to store. The tests pass in fixed times,
 * so results depend on no real clock. The expected values rest on the default settings, which
 * behave as a maximum of 20 and a period of 180 seconds.
 */
using Twinrise.Shared.Energy;

namespace Twinrise.Shared.Tests.Energy;

/// <summary>The energy maths shared by the game and the server.</summary>
public sealed class EnergyRulesTests
{
    /// <summary>
    /// The common time stamp of the records; tests express "now" as an offset from it.
    /// </summary>
    private static readonly DateTime T = new(2025, 3, 10, 11, 0, 0);
    private static readonly EnergySettings Defaults = EnergySettings.Default;

    /// <summary>
    /// A unit arrives only after its period has been passed: 540 seconds is three periods, yet it
    /// gives 5 + 2 = 7 with the timer at 180, and second 541 gives 8 with the timer at 1. The
    /// countdown is 180 minus the timer, so 115 shows "1:05", and a clock 400 seconds behind the
    /// record shows 580 seconds, "9:40". At 20 or above the timer is 0 and the text empty.
    /// </summary>
    [Theory]
    [InlineData(5, 540, 7, 180, "0:00")]
    [InlineData(5, 541, 8, 1, "2:59")]
    [InlineData(5, 180, 5, 180, "0:00")]
    [InlineData(5, 181, 6, 1, "2:59")]
    [InlineData(5, 0, 5, 0, "3:00")]
    [InlineData(19, 10_000, 20, 0, "")]
    [InlineData(25, 10_000, 25, 0, "")]
    [InlineData(25, -500, 25, 0, "")]
    [InlineData(3, -400, 3, -400, "9:40")]
    [InlineData(0, 115, 0, 115, "1:05")]
    [InlineData(0, 171, 0, 171, "0:09")]
    public void Energy_regenerates_one_unit_per_period_strictly_exceeded(int count, int secondsLater, int energy, int timer, string countdown)
    {
        var reading = EnergyRules.Derive(new EnergyRecord(count, T), T.AddSeconds(secondsLater), Defaults);

        Assert.Equal(new EnergyReading(energy, timer), reading);
        Assert.Equal(countdown, EnergyRules.CountdownText(reading, Defaults));
    }

    [Fact]
    public void Part_seconds_are_truncated()
    {
        // Rounding 540.9 up to 541 would give 8.
        Assert.Equal(7, EnergyRules.Derive(new EnergyRecord(5, T), T.AddSeconds(540.9), Defaults).Energy);
    }

    [Fact]
    public void A_fresh_record_is_full_with_an_empty_countdown()
    {
        var reading = EnergyRules.Derive(EnergyRules.Fresh(T, Defaults), T, Defaults);

        Assert.Equal(20, reading.Energy);
        Assert.Equal("", EnergyRules.CountdownText(reading, Defaults));
    }

    [Fact]
    public void Spending_keeps_the_part_of_the_running_period_already_elapsed()
    {
        var record = new EnergyRecord(5, T);
        var now = T.AddSeconds(541); // 8 units, 1 second into the next period

        Assert.True(EnergyRules.TrySpend(record, 3, now, Defaults, out var spent));

        // Spending 3 of 8 leaves 5 with the timer still at 1. Another 180 seconds makes 181, just
        // past one period, hence 6. Restarting the period at the spend would delay that unit.
        Assert.Equal(new EnergyReading(5, 1), EnergyRules.Derive(spent, now, Defaults));
        Assert.Equal(new EnergyReading(6, 1), EnergyRules.Derive(spent, now.AddSeconds(180), Defaults));
    }

    [Fact]
    public void Spending_from_a_full_meter_starts_the_period_now()
    {
        Assert.True(EnergyRules.TrySpend(new EnergyRecord(20, T), 1, T.AddHours(5), Defaults, out var spent));

        // The stamp must move to now. With the old one, the five hours already passed would refill
        // the spent unit at once.
        Assert.Equal(new EnergyRecord(19, T.AddHours(5)), spent);
    }

    /// <summary>
    /// With 4 stored, 181 seconds add the fifth unit, so a cost of 5 is accepted. A cost of 0
    /// passes even on an empty meter.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 5, false)]
    [InlineData(4, 181, 5, true)]
    [InlineData(0, 0, 0, true)]
    public void Spending_is_refused_when_the_energy_available_now_is_not_enough(int count, int secondsLater, int cost, bool accepted)
    {
        var record = new EnergyRecord(count, T);

        Assert.Equal(accepted, EnergyRules.TrySpend(record, cost, T.AddSeconds(secondsLater), Defaults, out var result));
        if (!accepted)
        {
            // A refusal hands back the record unchanged through the out parameter.
            Assert.Equal(record, result);
        }
    }

    [Fact]
    public void Granted_energy_may_exceed_the_maximum_and_is_kept()
    {
        var added = EnergyRules.Add(new EnergyRecord(18, T), 5, T.AddSeconds(10), Defaults);

        Assert.Equal(23, added.Count);
        // Regeneration stops at the maximum but does not cut a higher count down to it, so 23
        // stays 23 after three days.
        Assert.Equal(23, EnergyRules.Derive(added, T.AddDays(3), Defaults).Energy);
    }

    [Fact]
    public void The_reference_clock_runs_one_hour_ahead_of_utc()
    {
        // Half past eleven at night is chosen so that the added hour also crosses into the next
        // date.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2025, 3, 10, 23, 30, 0, TimeSpan.Zero));

        Assert.Equal(new DateTime(2025, 3, 11, 0, 30, 0), EnergyRules.ReferenceNow(time));
    }
}
