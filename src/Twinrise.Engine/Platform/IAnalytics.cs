namespace Twinrise.Engine.Platform;

/// <summary>Whether a resource event gave the player something (source) or took it (sink).</summary>
public enum ResourceFlow { Source, Sink }

public enum ProgressionStatus { Start, Complete, Fail }

public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>
/// Game analytics. Reporting never fails into the game: an event that cannot be recorded is dropped.
/// Safe to call from any thread.
/// </summary>
public interface IAnalytics
{
    void Initialize();

    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);

    void DesignEvent(string eventId, float? value = null);

    void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null);

    void ErrorEvent(ErrorSeverity severity, string message);
}
