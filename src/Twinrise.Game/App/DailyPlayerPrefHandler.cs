using System.Globalization;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Storage;

namespace Twinrise.Game.App;

/// <summary>
/// Daily counters kept in preferences as "date|count"; a counter resets on its first check of a new local
/// day. Dates are written as yyyy-MM-dd whatever the locale, so a file moves between machines unharmed.
/// </summary>
public static class DailyPlayerPrefHandler
{
    private static World CurrentWorld => World.Current ?? throw new InvalidOperationException("No world is running.");

    private static Preferences Prefs => CurrentWorld.Preferences;

    /// <summary>Today's local date as the counters store it.</summary>
    public static string Today => TodayOf(CurrentWorld.WallClock);

    public static string DefaultValue => Today + "|0";

    public static string TodayOf(IWallClock clock) => clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether today's count is still below the limit; a counter of an earlier day is reset first.</summary>
    public static bool IsValid(string playerPrefName, int dailyValue)
    {
        var (date, count) = Read(playerPrefName);
        if (date == Today) return count < dailyValue;
        ChangeDailyValue(playerPrefName, 0, additive: false);
        return true;
    }

    /// <summary>Sets or adds to today's count. Adding does not look at the stored date: callers check first.</summary>
    public static void ChangeDailyValue(string playerPrefName, int value, bool additive)
    {
        if (additive) value += Read(playerPrefName).Count;
        Prefs.SetString(playerPrefName, Today + "|" + value.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>Today's count of a counter (0 when it holds another day).</summary>
    public static int CountToday(string playerPrefName)
    {
        var (date, count) = Read(playerPrefName);
        return date == Today ? count : 0;
    }

    private static (string Date, int Count) Read(string key)
    {
        var text = Prefs.GetString(key, DefaultValue);
        var bar = text.IndexOf('|');
        // Counters are always written well formed; anything else counts as a day with no uses.
        if (bar < 0 || !int.TryParse(text.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            return ("", 0);
        return (text[..bar], count);
    }
}
