namespace Twinrise.Game.Audio;

/// <summary>
/// The two mute settings. The value's name is its preference key; the stored float is 1 while that group is
/// muted and 0 (or absent) while it is heard.
/// </summary>
public enum AudioPreference
{
    MusicVolume = 0,
    SfxVolume = 1,
}
