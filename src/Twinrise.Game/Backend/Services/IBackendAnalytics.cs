using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Services;

/// <summary>The analytics events the backend client reports, on top of those of the game data.</summary>
public interface IBackendAnalytics : IGameAnalytics
{
    /// <summary>A resource sink event: the player spent <paramref name="amount"/> of a currency.</summary>
    void ResourceSink(string currency, float amount, string itemType, string itemId);

    /// <summary>A progression event of a finished match: complete or failed, with world, level and score.</summary>
    void Progression(bool completed, string world, string level, int score);

    /// <summary>A design event with a value.</summary>
    void Design(string eventName, float value);
}
