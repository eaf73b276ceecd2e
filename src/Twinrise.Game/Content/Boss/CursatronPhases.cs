namespace Twinrise.Game.Content.Boss;

/// <summary>Where the boss is in its fight: waiting for the player, fighting a phase, flying to the next one, or defeated.</summary>
public enum CursatronPhases
{
    None = 0,
    Waiting = 1,
    Fight = 2,
    End = 3,
    Running = 4,
}
