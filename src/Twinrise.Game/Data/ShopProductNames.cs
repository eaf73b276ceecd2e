namespace Twinrise.Game.Data;

/// <summary>The real-money currency packs of the store.</summary>
public enum ShopProductNames { PackTiny = 0, PackSmall = 1, PackMedium = 2, PackLarge = 3 }
