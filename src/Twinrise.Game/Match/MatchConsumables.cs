using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>
/// Puts the consumables a player took into a match on the course before its first step: the match's consumables
/// handler (the course's own, else the shared template's, made only for a match that takes some in, so a course
/// carrier is never mistaken for an owned consumable) places each one's carrier on its next slot.
/// </summary>
public static class MatchConsumables
{
    public static readonly AssetReference HandlerTemplate = new("Match/Consumables");

    public static void Place(World world, ModalityManager controller, IReadOnlyList<int> bonusIds)
    {
        if (bonusIds.Count == 0) return;
        var handler = controller.GetComponentInChildren<BonusConsumablesHandler>(includeInactive: true)
            ?? Templates.Spawn(world, HandlerTemplate, controller.Transform).GetComponent<BonusConsumablesHandler>()
            ?? throw new InvalidOperationException($"The template {HandlerTemplate.Path} has no consumables handler.");
        foreach (var id in bonusIds) handler.InstantiateConsumable(BonusOf(world, id));
    }

    private static BonusData? BonusOf(World world, int id)
    {
        if (world.Services.TryGet<GameCatalog>() is { } catalog) return catalog.Bonus(id);
        var bonuses = world.Services.TryGet<AssetLoader>()?.Resources.LoadAll<BonusData>(GameCatalog.BonusesFolder) ?? [];
        foreach (var bonus in bonuses)
            if (bonus.DatabaseId == id) return bonus;
        return null;
    }
}
