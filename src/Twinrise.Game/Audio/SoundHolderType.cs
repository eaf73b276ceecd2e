namespace Twinrise.Game.Audio;

/// <summary>When a <see cref="SoundHolder"/> plays: on its button's click, on request, as its popup opens or as it closes.</summary>
public enum SoundHolderType
{
    Button = 0,
    Game = 1,
    PopupStart = 2,
    PopupEnd = 3,
}
