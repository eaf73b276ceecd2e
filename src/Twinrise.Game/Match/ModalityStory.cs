/*
 * Ends a story match at the finish height and scores its time and coins. RegisterAltitudeMax sets
 * that height, CheckAltitude compares against it, and CalculateScore submits the total from
 * ScoreParts.
 */
using Twinrise.Engine.Assets;
using Twinrise.Game.Foundation;
using Twinrise.Shared.Scoring;

namespace Twinrise.Game.Match;

/// <summary>A story level: it ends when a ball reaches the finish line and scores time and coins.</summary>
public sealed class ModalityStory : ModalityManager
{
    [Authored] public float finishLinePos = 90f;

    public override void RegisterAltitudeMax(float y)
    {
        finishLinePos = y;
        var top = (cameraManager?.GetCameraSize() ?? 0f) + y - verticalUpperLimitOffset;
        verticalUpperLimit = top;
        // ResetLimits restores from startLimits, so the new top must be stored here too.
        startLimits.Y = top;
    }

    public override void CheckAltitude(float y)
    {
        if (y >= finishLinePos) ChangePhase(Phase.EndLevel);
    }

    public override int[] CalculateScore()
    {
        base.CalculateScore();
        var parts = ScoreParts();
        SendScore(parts[^1]);
        return parts;
    }

    public override int[] ScoreParts()
    {
        var (score, a, b) = ScoreRules.Story(levelData?.TimeRequired ?? -1f, Statistics.Time, Statistics.PickedCoins, Statistics.TotalCoins, timeWeight, coinsWeight, baseScore);
        // The first part takes the remainder plus a: score 1000, a 300, b 200 gives 800, 200,
        // 1000.
        return [Math.Max(score - a - b, 0) + a, b, score];
    }
}
