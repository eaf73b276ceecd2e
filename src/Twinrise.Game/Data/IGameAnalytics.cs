namespace Twinrise.Game.Data;

public enum AnalyticsSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>The analytics events that the game data and the save file report.</summary>
public interface IGameAnalytics
{
    /// <summary>A resource source event: the player received <paramref name="amount"/> of a currency.</summary>
    void ResourceSource(string currency, float amount, string itemType, string itemId);

    /// <summary>An error event with its severity.</summary>
    void Error(AnalyticsSeverity severity, string message);
}
