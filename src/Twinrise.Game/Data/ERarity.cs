namespace Twinrise.Game.Data;

/// <summary>How rare a skin or a consumable is; indexes the skin manager's rarity colours.</summary>
public enum ERarity { Common = 0, Rare = 1, Epic = 2, Special = 3 }
