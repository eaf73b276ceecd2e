using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A story world: its levels in play order and how it is unlocked.</summary>
public sealed class WorldData : DatabaseLinkedItemData
{
    [Authored] private LocalizedStringID worldName = LocalizedStringID.Default;
    [Authored] private LocalizedStringID info = LocalizedStringID.Default;
    [Authored] private LevelData[] levels = [];
    [Authored] private int starsRequired = 0;

    public LocalizedStringID WorldName { get => worldName; init => worldName = value; }
    public LocalizedStringID InfoKey { get => info; init => info = value; }
    public IReadOnlyList<LevelData> Levels { get => levels; init => levels = [.. value]; }

    /// <summary>
    /// 0: unlocked from the start; positive: stars to collect in the previous world before the world can be
    /// bought; negative: only bought, once the previous world is completed.
    /// </summary>
    public int StarsRequired { get => starsRequired; init => starsRequired = value; }

    /// <summary>The world's name in the current language.</summary>
    public string NameText(Localization texts) => texts.GetString(worldName);

    /// <summary>The world's description in the current language.</summary>
    public string InfoText(Localization texts) => texts.GetString(info);

    /// <summary>The level after <paramref name="level"/> in this world; null after the last one and for a level of another world.</summary>
    public LevelData? GetNextLevel(LevelData level)
    {
        for (var i = 0; i < levels.Length - 1; i++)
        {
            if (ReferenceEquals(levels[i], level))
                return levels[i + 1];
        }

        return null;
    }

    /// <summary>Records the world as bought and drops the lock from its panel.</summary>
    public override void Shopped(ShopContext context, int quantity)
    {
        context.Worlds.UnlockWorld(DatabaseId);
        context.WorldPanels?.RemoveLock(this);
    }

    /// <summary>Worlds are reported with the empty item type.</summary>
    public override string GetGATypeName() => "";
}
