namespace Twinrise.Game.Data;

/// <summary>The authored difficulty of an event; shown, not evaluated.</summary>
public enum EEventDifficulty { Easy = 1, Medium = 2, Hard = 3, Extreme = 4 }
