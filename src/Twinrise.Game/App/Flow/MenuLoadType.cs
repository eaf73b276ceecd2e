namespace Twinrise.Game.App.Flow;

/// <summary>What the main menu opens once it has been loaded again.</summary>
public enum MenuLoadType
{
    Default = 0,
    PlayCurrentLevel = 1,
    PlayEndless = 2,
    PlayNextLevel = 3,
}
