namespace Twinrise.Game.Data;

/// <summary>Prefixes of the text manager's diagnostics, as the rest of the game writes them.</summary>
internal static class LocalizationLog
{
    public const string Source = "<i><b>(Localization)</b></i> ";
    public const string ForDevelopers = "<b><color=#FF8800>FOR DEVELOPERS: </color></b>";
}
