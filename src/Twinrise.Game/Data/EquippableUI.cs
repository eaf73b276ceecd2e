/*
 * Keeps three sprite references and a rarity, filled from authored data or an object initializer
 * and not reassignable through the properties afterwards; a picture left out stays
 * AssetReference.None, and a rarity left out is Common.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The selection-button pictures of a skin or consumable, and its rarity.</summary>
public sealed class EquippableUI
{
    [Authored] private AssetReference defaultSprite = AssetReference.None;
    [Authored] private AssetReference selectedSprite = AssetReference.None;
    [Authored] private AssetReference disabledSprite = AssetReference.None;
    [Authored] private ERarity rarity = ERarity.Common;

    public AssetReference DefaultSprite { get => defaultSprite; init => defaultSprite = value; }
    public AssetReference SelectedSprite { get => selectedSprite; init => selectedSprite = value; }
    public AssetReference DisabledSprite { get => disabledSprite; init => disabledSprite = value; }
    public ERarity Rarity { get => rarity; init => rarity = value; }
}
