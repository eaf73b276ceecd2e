namespace Twinrise.Game.Data;

/// <summary>What the main menu opens when a match returns to it.</summary>
public enum MenuLoadType { Default = 0, PlayCurrentLevel = 1, PlayEndless = 2, PlayNextLevel = 3 }
