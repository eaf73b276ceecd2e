using Twinrise.Shared.Catalog;
using Twinrise.Shared.Scoring;

namespace Twinrise.Server.Rules;

/// <summary>
/// The score of a reported match: the one the game shows at its end, computed by the game's own
/// rule from the level's scoring values (the story rule of time and coin share, or the endless rule
/// of distance, speed and coins). The leaderboards, the completed-level rows and the game's "new
/// record" check all use it.
/// </summary>
public static class MatchScore
{
    /// <summary>
    /// The game's score for the match, or null when the rule gives a value outside what the game reads
    /// (a 32-bit whole number): single precision overflows long before a sane report does.
    /// </summary>
    public static int? Compute(LevelDefinition level, int coins, float distance, float timeElapsed)
    {
        var s = level.Scoring;
        // The same terms in double precision: when they leave the range, the game's float rule has no meaning either.
        var estimate = level.IsEndless
            ? (double)distance * s.BaseScore + s.TimeWeight * ((double)distance / timeElapsed) + (double)s.CoinsWeight * coins
            : s.TimeWeight * ((double)level.TimeRequired / timeElapsed) + (double)coins / Math.Max(1, s.TotalCoins) * s.CoinsWeight + s.BaseScore;
        if (!double.IsFinite(estimate) || Math.Abs(estimate) >= int.MaxValue - 1024)
        {
            return null;
        }
        var score = level.IsEndless
            ? ScoreRules.Endless(distance, timeElapsed, coins, s.TimeWeight, s.CoinsWeight, s.BaseScore).Score
            : ScoreRules.Story(level.TimeRequired, timeElapsed, coins, s.TotalCoins, s.TimeWeight, s.CoinsWeight, s.BaseScore).Score;
        return score;
    }
}
