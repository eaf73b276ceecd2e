namespace Twinrise.Game.Foundation;

/// <summary>The match phase. The current phase is always exactly one flag; a component's mask may hold several.</summary>
[Flags]
public enum Phase
{
    None = 0,
    PreMatch = 1,
    Gameplay = 2,
    Pause = 4,
    GameLost = 8,
    EndLevel = 16,
    Tutorial = 32,
}
