namespace Twinrise.Game.Foundation;

/// <summary>Every preference key the game reads or writes.</summary>
public static class PlayerPrefKey
{
    /// <summary>What an integer lookup of a missing skin key returns: the default skin is equipped.</summary>
    public const int Error = -1;

    public const string Version = "version";
    public const string Quality = "quality";
    public const string HelpMode = "HelpMode";
    public const string LastWorldPlayed = "lastWorldPlayed";
    public const string LastStoryPlayed = "LastStoryPlayed";
    public const string Tutorial = "tutorial";
    public const string Language = "language";
    public const string Energy = "energy";

    /// <summary>Holds the equipped BALL skin: the two skin keys are crossed and stored files rely on it.</summary>
    public const string BarSkin = "barSkin";

    /// <summary>Holds the equipped BAR skin (crossed, see <see cref="BarSkin"/>).</summary>
    public const string BallSkin = "ballSkin";

    public const string AdsUsed = "adsUsed";
    public const string AdsMenuUsed = "adsMenuUsed";
    public const string AdsBronzeUsed = "adsBronzeUsed";
    public const string AdsGoldUsed = "adsGoldUsed";
    public const string Reroll = "Reroll";
    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";
    /// <summary>int: how a touch steers its bar (<see cref="Actors.InputAreaMode"/>), 0 = follow the finger.</summary>
    public const string InputArea = "InputArea";

    /// <summary>The key under which a tuning widget stores a value: owner text, class and field joined by "|".</summary>
    public static string TuningKey(string ownerText, string componentClass, string fieldName) =>
        $"{ownerText}|{componentClass}|{fieldName}";
}
