using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// Whether a reported match could have happened on its level: no more coins than the course holds,
/// no more lives than the meter, a distance within the course and within what the ball can climb in
/// the time reported, and a won story level no faster than its length allows at the top climbing speed.
/// </summary>
public static class ReportBounds
{
    /// <summary>Why the report cannot be true, or null when it can.</summary>
    public static string? Problem(LevelDefinition level, MatchReport report)
    {
        if (!(report.TimeElapsed > 0))
        {
            return "a match takes some time";
        }
        if (level.Bounds is not { } bounds)
        {
            return null;
        }
        if (report.Coins > bounds.MaxCoins)
        {
            return "more coins than the level holds";
        }
        if (report.RemainingLives > bounds.MaxLives)
        {
            return "more lives than the life meter holds";
        }
        // One frame of climbing on top of the time covers the overshoot of the last frame.
        if (report.Distance > (report.TimeElapsed + 1f) * bounds.TopClimbSpeed)
        {
            return "a distance the ball cannot climb in that time";
        }
        if (!bounds.IsOpenEnded)
        {
            if (report.Distance > bounds.MaxDistance)
            {
                return "a distance beyond the course";
            }
            if (report.RemainingLives > 0 && report.TimeElapsed < bounds.MinTime)
            {
                return "faster than the course can be climbed";
            }
        }
        return null;
    }

    /// <summary>Refuses an implausible report with its reason.</summary>
    public static void Require(LevelDefinition level, MatchReport report)
    {
        if (Problem(level, report) is { } problem)
        {
            throw PageRefusal.Rule("implausible report: " + problem);
        }
    }
}
