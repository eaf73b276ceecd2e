/*
 * Adapts the game data's analytics calls to the platform's IAnalytics, passing each event on at
 * once and keeping no state beyond that reference; errors first have their severity translated by
 * ToPlatform.
 */
using Twinrise.Engine.Platform;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Services;

/// <summary>The game data's analytics events (those of the booking effects), reported through the platform's analytics.</summary>
public sealed class AnalyticsBridge(IAnalytics analytics) : IGameAnalytics
{
    public void ResourceSource(string currency, float amount, string itemType, string itemId) =>
        analytics.ResourceEvent(ResourceFlow.Source, currency, amount, itemType, itemId);

    public void Error(AnalyticsSeverity severity, string message) => analytics.ErrorEvent(ToPlatform(severity), message);

    /// <summary>
    /// A severity without its own arm, even an undefined number cast to the enum, becomes Critical,
    /// so the switch never throws and a newly added level is reported as Critical until it gets an
    /// arm.
    /// </summary>
    public static ErrorSeverity ToPlatform(AnalyticsSeverity severity) => severity switch
    {
        AnalyticsSeverity.Debug => ErrorSeverity.Debug,
        AnalyticsSeverity.Info => ErrorSeverity.Info,
        AnalyticsSeverity.Warning => ErrorSeverity.Warning,
        AnalyticsSeverity.Error => ErrorSeverity.Error,
        _ => ErrorSeverity.Critical,
    };
}
