namespace Twinrise.Game.Match;

/// <summary>The boss of a boss level, as far as the end of the match needs it; the boss registers it as a world service.</summary>
public interface IBossHealth
{
    /// <summary>Hit points the boss has left; above 0 means the boss was not beaten.</summary>
    int RemainingHp { get; }
}
