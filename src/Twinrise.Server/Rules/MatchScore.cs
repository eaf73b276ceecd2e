using Twinrise.Server.Catalog;

namespace Twinrise.Server.Rules;

/// <summary>
/// The score the leaderboards rank, computed on the server from the reported match: a base of 100,
/// 10 per coin, 1 per unit of distance, and on levels with a reference time a bonus of 100 times
/// the reference time divided by the time taken (finishing in the reference time earns 100).
/// </summary>
public static class MatchScore
{
    public const int BaseScore = 100;
    public const int PerCoin = 10;
    public const int TimeBonus = 100;

    public static long Compute(LevelDefinition level, int coins, float distance, float timeElapsed)
    {
        var score = BaseScore + (long)PerCoin * Math.Max(0, coins) + (long)Math.Floor(Math.Max(0, distance));
        if (level.TimeRequired > 0 && timeElapsed > 0)
        {
            score += (long)Math.Floor(TimeBonus * (double)level.TimeRequired / timeElapsed);
        }
        return score;
    }
}
