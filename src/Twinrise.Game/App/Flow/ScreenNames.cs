namespace Twinrise.Game.App.Flow;

/// <summary>The names screens are recorded under in analytics ("Screen:Home").</summary>
public static class ScreenNames
{
    public const string Loading = "Loading";
    public const string GamePlay = "GamePlay";
    /// <summary>The revive offer of a lost match: a view of the match screen, not a popup of the navigation.</summary>
    public const string Revive = "Revive";

    public static string EventFor(string screen) => "Screen:" + screen;
}
