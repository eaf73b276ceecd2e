namespace Twinrise.Game.Data;

/// <summary>
/// How a world panel shows a world: playable, locked, or offered for purchase because its
/// stars are collected (or because it can only be bought).
/// </summary>
public enum WorldState { Locked = 0, Unlocked = 1, Unlockable = 2 }
