namespace Twinrise.Game.App.Flow;

/// <summary>The popups the flow itself shows, by name.</summary>
public static class FlowPopups
{
    public const string LoadFailed = "LevelLoadFailedPopUp";
}
