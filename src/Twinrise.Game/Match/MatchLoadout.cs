using Twinrise.Engine.Core;
using Twinrise.Game.Content.Skins;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>
/// What the player took into a match: the ball and bar skins worn (whose bonuses change play) and the consumables
/// placed on the course at its start, in slot order. It is fixed when the level opens, so the match, its report and
/// its replay all name the same things. A skin of <see cref="DefaultSkin"/> is the catalog's default look.
/// </summary>
public sealed record MatchLoadout(int BallSkin, int BarSkin, IReadOnlyList<int> Consumables)
{
    /// <summary>The skin id that means "the default look" (what the game reports when nothing else is worn).</summary>
    public const int DefaultSkin = PlayerPrefKey.Error;

    /// <summary>The most consumables one match can take in: the slots of the course's consumables template.</summary>
    public const int MaxConsumables = 3;

    /// <summary>The default skins and no consumable: what a replay without a loadout was played with.</summary>
    public static readonly MatchLoadout Default = new(DefaultSkin, DefaultSkin, []);

    public int SkinOf(SkinObject kind) => kind == SkinObject.Ball ? BallSkin : BarSkin;

    /// <summary>The skins the player wears now (the skin manager's, else the preferences'), and no consumable.</summary>
    public static MatchLoadout Equipped(World world) =>
        new(Worn(world, SkinObject.Ball), Worn(world, SkinObject.Bar), []);

    private static int Worn(World world, SkinObject kind)
    {
        var skin = EquippedSkins.FromPlayer(world, kind);
        return skin is null || skin.DatabaseId == EquippedSkins.DefaultOf(world, kind)?.DatabaseId ? DefaultSkin : skin.DatabaseId;
    }

    /// <summary>Why this game cannot play the loadout (an unknown skin or consumable, too many), as "wears ...", or null.</summary>
    public string? Problem(GameCatalog catalog)
    {
        foreach (var kind in new[] { SkinObject.Ball, SkinObject.Bar })
        {
            var id = SkinOf(kind);
            if (id != DefaultSkin && !catalog.Skins.Any(s => s.DatabaseId == id && s.SkinObject == kind))
                return $"wears {kind.ToString().ToLowerInvariant()} skin {id}, which this game does not have";
        }
        if (Consumables.Count > MaxConsumables) return $"takes {Consumables.Count} consumables into the match; at most {MaxConsumables} fit";
        foreach (var id in Consumables)
        {
            if (!catalog.Bonuses.Any(b => b.DatabaseId == id && b.IsConsumable && b.BonusTemplate.IsSet))
                return $"takes consumable {id} into the match, which this game does not have";
        }
        return null;
    }

    public bool Equals(MatchLoadout? other) =>
        other is not null && BallSkin == other.BallSkin && BarSkin == other.BarSkin && Consumables.SequenceEqual(other.Consumables);

    public override int GetHashCode() => HashCode.Combine(BallSkin, BarSkin, Consumables.Count);
}
