namespace Twinrise.Game.Backend.Services;

/// <summary>The end-of-match screen that holds a ranking widget; the widget registers with it at creation.</summary>
public interface IRankingWidgetHost
{
    void RegisterRanking(UICheckRanking widget);
}
