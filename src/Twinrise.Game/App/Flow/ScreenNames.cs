namespace Twinrise.Game.App.Flow;

/// <summary>The names screens are recorded under in analytics ("Screen:Home").</summary>
public static class ScreenNames
{
    public const string Loading = "Loading";
    public const string GamePlay = "GamePlay";

    public static string EventFor(string screen) => "Screen:" + screen;
}
