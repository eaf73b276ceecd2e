/*
 * Checks how energy is worked out from one stored record, a count and a time stamp, and a clock.
 * Reading derives the present energy from the time passed and leaves the record alone, while
 * spending or saving replaces it. The expected values follow a maximum of 20 and one unit per 180
 * seconds. The record is put into the preferences before the game starts, and afterwards time
 * moves only when a test advances the fake clock.
 */
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Economy;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Storage;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.Economy;

public sealed class EnergyManagerTests : IDisposable
{
    private static readonly DateTimeOffset UtcStart = new(2025, 3, 10, 10, 0, 0, TimeSpan.Zero);

    private readonly FakeTimeProvider _clock = new(UtcStart);
    private GameApp? _game;
    /// <summary>
    /// Must be set before the game is created, as it is read only during start-up. Null imitates a
    /// fresh installation.
    /// </summary>
    private string? _storedRecord;

    public void Dispose() => _game?.Dispose();

    private Preferences Prefs => _game!.Preferences;

    /// <summary>The reference clock runs one hour ahead of UTC.</summary>
    private static DateTime Reference(DateTimeOffset utc) => DateTime.SpecifyKind(utc.UtcDateTime.AddHours(1), DateTimeKind.Unspecified);

    /// <summary>Starts the game, with the energy record stored before it (if any) in the player's preferences.</summary>
    private EnergyManager Create()
    {
        _game = new GameApp(world =>
        {
            // Uses the preferences passed in, because the game field is not assigned until the
            // constructor has returned.
            if (_storedRecord is not null) world.Preferences.SetString(PlayerPrefKey.Energy, _storedRecord);
        }, _clock);
        return _game.Energy;
    }

    /// <summary>
    /// Dates the record back from the start on the reference clock. A negative number of seconds
    /// puts the stamp into the future.
    /// </summary>
    private EnergyManager WithRecord(int count, double secondsAgo)
    {
        _storedRecord = $"{count}|{Reference(UtcStart).AddSeconds(-secondsAgo):yyyy-MM-dd HH:mm:ss}";
        return Create();
    }

    /// <summary>
    /// The first start also writes a full record with the current time, so later reads have
    /// something to start from.
    /// </summary>
    [Fact]
    public void A_fresh_installation_starts_full_with_no_countdown()
    {
        var energy = Create();
        Assert.Equal($"20|{Reference(UtcStart):yyyy-MM-dd HH:mm:ss}", Prefs.GetString(PlayerPrefKey.Energy));
        Assert.Equal(20, energy.currentEnergy);
        Assert.Equal(20, energy.GetCurrentEnergy());
        Assert.Equal("", energy.GetCurrentTimer());
    }

    /// <summary>
    /// A unit arrives only after its period is exceeded: 180 s still gives 5 with 0:00 showing, and
    /// 181 s gives 6 with 2:59 left. In the same way 3600 s is 20 whole periods but yields 19
    /// units. Regeneration stops at 20, yet a stored 25 is kept, and a full meter shows no
    /// countdown.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, "3:00")]
    [InlineData(5, 179, 5, "0:01")]
    [InlineData(5, 180, 5, "0:00")]
    [InlineData(5, 181, 6, "2:59")]
    [InlineData(5, 540, 7, "0:00")]
    [InlineData(5, 541, 8, "2:59")]
    [InlineData(5, 115, 5, "1:05")]
    [InlineData(5, 171, 5, "0:09")]
    [InlineData(19, 10_000, 20, "")]
    [InlineData(25, 0, 25, "")]
    [InlineData(25, 100_000, 25, "")]
    [InlineData(0, 3_600, 19, "0:00")]
    public void Energy_regenerates_one_unit_per_period_strictly_exceeded(int stored, double secondsAgo, int expected, string countdown)
    {
        var energy = WithRecord(stored, secondsAgo);
        Assert.Equal(expected, energy.GetCurrentEnergy());
        Assert.Equal(countdown, energy.GetCurrentTimer());
        // The stored count must still be the old one, since reading the energy writes nothing.
        Assert.Equal(stored, int.Parse(Prefs.GetString(PlayerPrefKey.Energy).Split('|')[0]));
    }

    [Fact]
    public void Moving_the_clock_regenerates_energy_without_writing_the_record()
    {
        var energy = WithRecord(5, 0);
        var record = Prefs.GetString(PlayerPrefKey.Energy);
        _clock.Advance(TimeSpan.FromSeconds(541));
        Assert.Equal(8, energy.GetCurrentEnergy());
        // This value counts up: three periods take 540 of the 541 seconds, so 1 second of the
        // running period has passed.
        Assert.Equal(1, energy.currentTimerSeconds);
        Assert.Equal(record, Prefs.GetString(PlayerPrefKey.Energy));
    }

    [Fact]
    public void A_stamp_in_the_future_regenerates_nothing_and_counts_down_more_than_a_period()
    {
        var energy = WithRecord(5, -60);
        Assert.Equal(5, energy.GetCurrentEnergy());
        // The stamp lies 60 s ahead, so 60 + 180 = 240 seconds remain until the next unit.
        Assert.Equal("4:00", energy.GetCurrentTimer());
    }

    [Fact]
    public void The_reference_clock_is_utc_plus_one_hour()
    {
        var energy = Create();
        Assert.Equal(new DateTime(2025, 3, 10, 11, 0, 0), energy.GetCurrentTime());
    }

    /// <summary>
    /// The reference time is 11:00:00, so a stamp of 10:57:00 is exactly one period old and adds
    /// nothing yet, while 10:56:59 adds one unit. A count of 30 is kept above the maximum. The last
    /// row shows that a T between date and time is accepted but stored as a space.
    /// </summary>
    [Theory]
    [InlineData("7|2025-03-10 10:56:59", 8, "7|2025-03-10 10:56:59")] // 181 s ago on the reference clock
    [InlineData("7|2025-03-10 10:57:00", 7, "7|2025-03-10 10:57:00")]
    [InlineData("30|2025-03-10 11:00:00", 30, "30|2025-03-10 11:00:00")]
    [InlineData("3|2025-03-10T10:56:59", 4, "3|2025-03-10 10:56:59")]
    public void A_record_from_the_server_is_stored_as_sent(string row, int expected, string stored)
    {
        var energy = Create();
        energy.SaveEnergy(row);
        Assert.Equal(expected, energy.GetCurrentEnergy());
        Assert.Equal(stored, Prefs.GetString(PlayerPrefKey.Energy));
    }

    /// <summary>
    /// The rows are an empty text, a missing separator, a count that is no number and a stamp that
    /// is no date. Parsing has to finish before anything is stored, or a bad row would destroy the
    /// old record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("x|2025-03-10 10:57:00")]
    [InlineData("7|yesterday")]
    public void A_server_record_that_cannot_be_read_is_refused_and_changes_nothing(string row)
    {
        var energy = WithRecord(4, 0);
        var before = Prefs.GetString(PlayerPrefKey.Energy);
        Assert.Throws<FormatException>(() => energy.SaveEnergy(row));
        Assert.Equal(before, Prefs.GetString(PlayerPrefKey.Energy));
    }

    [Fact]
    public void Saving_a_count_valid_some_seconds_from_now()
    {
        var energy = Create();
        // The second argument moves the stamp 60 s ahead, so the countdown starts at 60 + 180
        // seconds.
        energy.SaveEnergy(3, 60);
        Assert.Equal(3, energy.GetCurrentEnergy());
        Assert.Equal("4:00", energy.GetCurrentTimer());
    }

    [Fact]
    public void Spending_offline_refuses_when_the_player_cannot_pay_and_stores_nothing()
    {
        var energy = WithRecord(2, 0);
        var before = Prefs.GetString(PlayerPrefKey.Energy);
        Assert.False(energy.UseEnergy(3));
        Assert.Equal(before, Prefs.GetString(PlayerPrefKey.Energy));
        Assert.Equal(2, energy.GetCurrentEnergy());
    }

    [Fact]
    public void Spending_offline_lowers_the_derived_energy_by_the_cost_and_keeps_the_running_period()
    {
        var energy = WithRecord(5, 400); // 7 now, 40 s into the running period
        Assert.Equal(7, energy.GetCurrentEnergy());
        Assert.True(energy.UseEnergy(7));
        Assert.Equal(0, energy.currentEnergy);
        Assert.Equal(0, energy.GetCurrentEnergy());
        // Spending keeps the 40 s already gathered, so 180 - 40 = 140 seconds are left, shown as
        // 2:20.
        Assert.Equal("2:20", energy.GetCurrentTimer());
        // 40 + 141 = 181 seconds, just past the period, which brings the next unit.
        _clock.Advance(TimeSpan.FromSeconds(141));
        Assert.Equal(1, energy.GetCurrentEnergy());
    }

    [Fact]
    public void Spending_from_a_full_meter_starts_the_period_now()
    {
        // The 5000 s since the stamp must not count towards a new unit once the meter drops below
        // its maximum.
        var energy = WithRecord(25, 5_000);
        Assert.True(energy.UseEnergy());
        // Without an argument 5 units are spent, which takes 25 to exactly 20. That is still full,
        // so no countdown runs.
        Assert.Equal(20, energy.GetCurrentEnergy());
        Assert.Equal("", energy.GetCurrentTimer());
        Assert.True(energy.UseEnergy(1));
        // The next unit takes the meter to 19, and a whole period starts from this moment.
        Assert.Equal("3:00", energy.GetCurrentTimer());
    }

    [Fact]
    public void A_record_that_cannot_be_read_counts_as_a_full_meter()
    {
        _storedRecord = "garbage";
        var energy = Create();
        Assert.Equal(20, energy.GetCurrentEnergy());
        // The unreadable text is also replaced in the preferences by a full record.
        Assert.StartsWith("20|", Prefs.GetString(PlayerPrefKey.Energy));
    }

    [Fact]
    public void Enough_energy_compares_the_derived_energy_with_the_cost()
    {
        // The stored 4 has grown to 5 after 181 s, so a cost of 5 can just be paid and 6 can't.
        var energy = WithRecord(4, 181);
        Assert.True(energy.HasEnoughEnergy(5));
        Assert.False(energy.HasEnoughEnergy(6));
        Assert.Equal(20, energy.GetMaxEnergy());
    }
}
