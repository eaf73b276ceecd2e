/*
 * Carries one prepared ranking row as a struct. Time, coins, distance and score are text, so
 * nothing here parses, formats or sorts them; only the two skin ids are numbers.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A designer row that fills a level's ranking up to three lines; its values are shown as written.</summary>
public struct FakeScore
{
    [Authored] private string username;
    [Authored] private string timeElapsed;
    [Authored] private string coinsCollected;
    [Authored] private string distanceReached;
    [Authored] private int ballSkinId;
    [Authored] private int barSkinId;
    [Authored] private string score;

    public FakeScore(string username, string timeElapsed, string coinsCollected, string distanceReached, int ballSkinId, int barSkinId, string score)
    {
        this.username = username;
        this.timeElapsed = timeElapsed;
        this.coinsCollected = coinsCollected;
        this.distanceReached = distanceReached;
        this.ballSkinId = ballSkinId;
        this.barSkinId = barSkinId;
        this.score = score;
    }

    /// <summary>
    /// A default instance skips the constructor and leaves the string fields null. The text getters
    /// turn that null into an empty string, so readers need no null check; the skin ids are then 0.
    /// </summary>
    public readonly string Username => username ?? "";
    public readonly string TimeElapsed => timeElapsed ?? "";
    public readonly string CoinsCollected => coinsCollected ?? "";
    public readonly string DistanceReached => distanceReached ?? "";
    public readonly int BallSkinId => ballSkinId;
    public readonly int BarSkinId => barSkinId;
    public readonly string Score => score ?? "";
}
