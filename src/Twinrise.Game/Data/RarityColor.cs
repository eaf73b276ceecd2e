/*
 * Pairs a rarity with its display colour, which is white unless the caller or the authored data
 * gives another.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Data;

/// <summary>The colour of a rarity in the skin manager's table.</summary>
public struct RarityColor
{
    [Authored] private ERarity rarity;
    [Authored] private Color color;

    /// <summary>
    /// Runs only for an explicit new RarityColor(); default values and fresh array elements skip it
    /// and don't get white.
    /// </summary>
    public RarityColor()
    {
        rarity = ERarity.Common;
        color = Color.White;
    }

    public RarityColor(ERarity rarity) : this(rarity, Color.White) { }

    public RarityColor(ERarity rarity, Color color)
    {
        this.rarity = rarity;
        this.color = color;
    }

    public readonly ERarity Rarity => rarity;
    public readonly Color Color => color;
}
