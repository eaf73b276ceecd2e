/*
 * Covers three small foundations of the game: the per-world singleton slot, the daily counters
 * kept in preferences, and number helpers. The counters take their date from the world's wall
 * clock, which the tests replace with a fake one they can advance. They are stored as text in the
 * form date|count, and a count belongs only to the date beside it.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App;

public class SingletonTests
{
    private sealed class Manager : Singleton<Manager>;

    [Fact]
    public void First_live_instance_keeps_the_slot_and_a_destroyed_one_gives_it_up()
    {
        var world = new World();
        var first = world.CreateObject("first").AddComponent<Manager>();
        var second = world.CreateObject("second").AddComponent<Manager>();
        Assert.Same(first, Manager.Of(world));
        Assert.True(second.IsAlive()); // the second one is not destroyed either

        world.Destroy(first.GameObject);
        // The second manager is still alive but does not inherit the slot; the next one created
        // takes it.
        Assert.Null(Manager.Of(world)); // a destroyed manager counts as an empty slot
        var third = world.CreateObject("third").AddComponent<Manager>();
        Assert.Same(third, Manager.Of(world));
    }

    [Fact]
    public void Each_world_has_its_own_slot()
    {
        var a = new World();
        var inA = a.CreateObject("m").AddComponent<Manager>();
        var b = new World();
        Assert.Null(Manager.Of(b));
        var inB = b.CreateObject("m").AddComponent<Manager>();
        Assert.Same(inB, Manager.Of(b));
        Assert.Same(inA, Manager.Of(a));
        // Whichever world was built or stepped last, a component finds the manager of its own world.
        var asker = a.CreateObject("asker").AddComponent<Manager>();
        b.Step(1 / 60f);
        Assert.Same(inA, Manager.Of(asker.World));
    }
}

public class DailyCounterTests
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
    private readonly World _world;

    public DailyCounterTests() => _world = new World(wallClock: _clock);

    /// <summary>
    /// The date is made by the handler's own formatting from a clock one day behind, so the test
    /// does not repeat the format.
    /// </summary>
    private string Yesterday => DailyPlayerPrefHandler.TodayOf(new FakeTimeProvider(_clock.GetUtcNow().AddDays(-1)));

    [Theory]
    [InlineData(true, 3, true)]   // yesterday's count 3: a new day, valid, reset to 0
    [InlineData(false, 3, false)] // today's count 3 with limit 3
    [InlineData(false, 2, true)]  // today's count 2
    public void IsValid_compares_today_and_resets_another_day(bool storedYesterday, int storedCount, bool expected)
    {
        var date = storedYesterday ? Yesterday : DailyPlayerPrefHandler.Today(_world);
        _world.Preferences.SetString(PlayerPrefKey.Reroll, $"{date}|{storedCount}");
        // The count must be below the limit: 3 of 3 is refused and 2 of 3 passes. A count from
        // another date is no obstacle, and the check itself writes the zero back, so it is not a
        // pure read.
        Assert.Equal(expected, DailyPlayerPrefHandler.IsValid(_world, PlayerPrefKey.Reroll, 3));
        if (storedYesterday) Assert.Equal(DailyPlayerPrefHandler.Today(_world) + "|0", _world.Preferences.GetString(PlayerPrefKey.Reroll));
    }

    [Fact]
    public void Adding_to_a_missing_counter_stores_today_with_the_value()
    {
        DailyPlayerPrefHandler.ChangeDailyValue(_world, PlayerPrefKey.AdsGoldUsed, 1, additive: true);
        Assert.Equal("2026-12-22|1", _world.Preferences.GetString(PlayerPrefKey.AdsGoldUsed));
        DailyPlayerPrefHandler.ChangeDailyValue(_world, PlayerPrefKey.AdsGoldUsed, 2, additive: true);
        Assert.Equal(3, DailyPlayerPrefHandler.CountToday(_world, PlayerPrefKey.AdsGoldUsed));
        // The world holds this same clock, so advancing it starts a new day at once; the stored 3
        // then reads as 0.
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, DailyPlayerPrefHandler.CountToday(_world, PlayerPrefKey.AdsGoldUsed));
    }
}

public class UtilitiesTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(3f, 3f)]
    public void NoZero_replaces_only_zero(float a, float expected) => Assert.Equal(expected, Utilities.NoZero(a));

    [Fact]
    public void FloatParseEN_reads_a_decimal_point_under_a_comma_locale()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Italian uses the comma for decimals and the point for thousands, so parsing "1.5" by
            // the current culture would give 15.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("it-IT");
            Assert.Equal(1.5f, Utilities.FloatParseEN("1.5"));
            Assert.False(Utilities.TryFloatParseEN("1,5x", out _));
        }
        finally
        {
            // Restored even when an assertion throws, or later code on this thread would run under
            // the Italian culture.
            CultureInfo.CurrentCulture = before;
        }
    }
}
