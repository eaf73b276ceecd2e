namespace Twinrise.Server.Rules;

/// <summary>
/// The login streak behind the new-day indicator of the account page: 1 on the first login of a
/// day after a break (or ever), the streak length on consecutive days, 0 on a later login the same
/// day. A clock that went back a day is treated like a later login the same day.
/// </summary>
public static class LoginStreak
{
    public static (int Streak, int Indicator) Next(int lastLoginDay, int streak, int today)
    {
        if (today <= lastLoginDay)
        {
            return (streak, 0);
        }
        if (today == lastLoginDay + 1 && streak > 0)
        {
            return (streak + 1, streak + 1);
        }
        return (1, 1);
    }

    /// <summary>The day of the daily-reward cycle (1 to <paramref name="cycleLength"/>) that a streak has reached.</summary>
    public static int CycleDay(int streak, int cycleLength) =>
        streak <= 0 || cycleLength <= 0 ? 0 : ((streak - 1) % cycleLength) + 1;
}
