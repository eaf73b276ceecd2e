using System.Globalization;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>
/// Daily counters kept in preferences as "date|count"; a counter resets on its first check of a new local
/// day. Dates are written as yyyy-MM-dd whatever the locale, so a file moves between machines unharmed.
/// </summary>
public static class DailyPlayerPrefHandler
{
    /// <summary>Today's local date in the world's clock, as the counters store it.</summary>
    public static string Today(World world) => TodayOf(world.WallClock);

    public static string DefaultValue(World world) => Today(world) + "|0";

    public static string TodayOf(TimeProvider clock) => clock.GetLocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether today's count is still below the limit; a counter of an earlier day is reset first.</summary>
    public static bool IsValid(World world, string playerPrefName, int dailyValue)
    {
        var (date, count) = Read(world, playerPrefName);
        if (date == Today(world)) return count < dailyValue;
        ChangeDailyValue(world, playerPrefName, 0, additive: false);
        return true;
    }

    /// <summary>Sets or adds to today's count. Adding does not look at the stored date: callers check first.</summary>
    public static void ChangeDailyValue(World world, string playerPrefName, int value, bool additive)
    {
        if (additive) value += Read(world, playerPrefName).Count;
        world.Preferences.SetString(playerPrefName, Today(world) + "|" + value.ToString(CultureInfo.InvariantCulture));
        world.Preferences.Save();
    }

    /// <summary>Today's count of a counter (0 when it holds another day).</summary>
    public static int CountToday(World world, string playerPrefName)
    {
        var (date, count) = Read(world, playerPrefName);
        return date == Today(world) ? count : 0;
    }

    private static (string Date, int Count) Read(World world, string key)
    {
        var text = world.Preferences.GetString(key, DefaultValue(world));
        var bar = text.IndexOf('|');
        // Counters are always written well formed; anything else counts as a day with no uses.
        if (bar < 0 || !int.TryParse(text.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            return ("", 0);
        return (text[..bar], count);
    }
}
