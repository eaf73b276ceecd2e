namespace Twinrise.Shared.Scoring;

/// <summary>
/// The score of a match, in single precision as the game shows it at the end of a level. The server ranks reports
/// by the same functions, so a new record in the game is a new record on the leaderboard.
/// </summary>
public static class ScoreRules
{
    /// <summary>The story score and its time and coin terms; the terms are added before rounding.</summary>
    public static (int Score, int TimeTerm, int CoinTerm) Story(
        float timeRequired, float time, int picked, int total, float timeWeight, float coinsWeight, int baseScore)
    {
        // A course without coins counts its share against one coin, so the share stays a number.
        var share = picked / (total == 0 ? 1f : total);
        var a = (int)MathF.Floor(timeRequired / time * timeWeight);
        var b = (int)MathF.Floor(share * coinsWeight);
        var score = (int)MathF.Floor(timeWeight * (timeRequired / time) + share * coinsWeight) + baseScore;
        return (score, a, b);
    }

    /// <summary>The distance-and-speed part, the coin part and the total of an endless score.</summary>
    public static (int DistancePart, int CoinPart, int Score) Endless(float distance, float time, int coins, float timeWeight, float coinsWeight, int baseScore)
    {
        var a = (int)MathF.Floor(distance / time * timeWeight + distance * baseScore);
        var b = (int)MathF.Floor(coinsWeight * coins);
        var score = (int)MathF.Floor(distance * baseScore + timeWeight * (distance / time) + coinsWeight * coins);
        return (a, b, score);
    }
}
