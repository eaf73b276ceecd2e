/*
 * Checks a loaded catalog against the rules that its records must keep between them, and gathers
 * the faults as text instead of stopping at the first. Validate creates one list and hands it
 * through the private checks, which only append to it, so faults come out in call order. A later
 * check still runs when an earlier one has found faults, so each has to guard its own indexing and
 * null references. Loading does not call Validate; whoever loads the catalog must do so before
 * relying on these rules.
 */
namespace Twinrise.Game.Data;

public sealed partial class GameCatalog
{
    /// <summary>
    /// The rules the catalog must keep for the client and the server to work with it. Returns one line per
    /// fault, empty when the catalog is sound. The server refuses to start on a faulty catalog.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var faults = new List<string>();
        CheckUniqueIds(faults);
        CheckPriceRows(faults);
        CheckCatalogMembership(faults);
        CheckWorlds(faults);
        CheckLevels(faults);
        CheckEvents(faults);
        CheckItems(faults);
        CheckEndless(faults);
        CheckSettings(faults);
        return faults;
    }

    private void CheckUniqueIds(List<string> faults)
    {
        // Groups by id and reports each id held by more than one record, with the paths of all its
        // holders. Ids need to be unique only within one kind: a skin and a chest may both have id
        // 4.
        void Unique<T>(string kind, IEnumerable<T> records) where T : DatabaseData
        {
            foreach (var group in records.GroupBy(r => r.DatabaseId).Where(g => g.Count() > 1))
                faults.Add($"{kind} id {group.Key} is used by {string.Join(", ", group.Select(r => r.Path))}");
        }
        Unique("currency", Currencies);
        Unique("bonus", Bonuses);
        Unique("skin", Skins);
        Unique("chest", Chests);
        Unique("world", AllWorlds);
        Unique("level", Levels);
        Unique("event", Events);
        Unique("obstacle", Obstacles);
        // Distinct drops a row object that several items link, so only different rows sharing an
        // id count here; a row linked by two items is caught by the owner lookup in
        // CheckPriceRows.
        Unique("price row", Items.Data.SelectMany(i => i.LinkedRows).Distinct());
        Unique("item", Items.Data.Where(i => i is EnergyData or ReviveData));
    }

    private void CheckPriceRows(List<string> faults)
    {
        foreach (var item in Items.Data)
        {
            foreach (var row in item.LinkedRows)
            {
                if (row.CurrencyType is null) faults.Add($"price row {row.Path} names no currency");
                else if (!Currencies.Contains(row.CurrencyType)) faults.Add($"price row {row.Path} is paid in {row.CurrencyType.Path}, which is not in the catalog");
                if (row.Cost < 0) faults.Add($"price row {row.Path} has a negative cost");
                // Looks the row up by its id alone and expects to get back the item being checked.
                // If two items hold a row with the same id, the lookup can return only one of
                // them, and the other item's row is reported.
                if (!TryFindRowOwner(row.DatabaseId, out var owner, out _) || owner != item)
                    faults.Add($"price row {row.Path} (id {row.DatabaseId}) is found under another item by its id");
            }
            // Allows -1 up to the last row: with 3 rows, -1 to 2 pass and 3 is a fault. An item
            // without rows passes only with -1.
            if (item.DefaultPriceIndex < -1 || item.DefaultPriceIndex >= item.LinkedRows.Count)
                faults.Add($"{item.Path}: defaultPriceIndex {item.DefaultPriceIndex} is not one of its {item.LinkedRows.Count} rows");
        }
    }

    private void CheckCatalogMembership(List<string> faults)
    {
        // PriceRows is built from the rows of Items.Data alone, so the rows of a bonus, skin or
        // world missing from that list could not be found by id. Items without rows may stay out
        // of it.
        foreach (var item in Bonuses.Cast<DatabaseLinkedItemData>().Concat(Skins).Concat(Worlds))
            if (item.HasLinkedRows && !Items.Data.Contains(item)) faults.Add($"{item.Path} has price rows but is not in {DBDatasPath}");

        // Accepts a row only if PriceRows holds this very object under its id. A second row with
        // an already used id fails too, because the constructor keeps the first one it meets.
        void Row(ItemData? row, string where)
        {
            if (row is null) faults.Add($"{where} names no price row");
            else if (!PriceRows.TryGetValue(row.DatabaseId, out var known) || known != row)
                faults.Add($"{where} names {row.Path}, which no item of {DBDatasPath} owns");
        }
        foreach (var e in Events)
        {
            for (var i = 0; i < e.Rewards.Count; i++)
            {
                Row(e.Rewards[i].Reward, $"{e.Path} reward {i}");
                if (e.Rewards[i].Quantity < 1) faults.Add($"{e.Path} reward {i} grants {e.Rewards[i].Quantity} units");
            }
        }

        foreach (var chest in Chests)
        {
            for (var i = 0; i < chest.ChestItems.Count; i++)
            {
                var content = chest.ChestItems[i];
                Row(content.ItemData, $"{chest.Path} content {i}");
                // Quantities must start at 1 or more and not run backwards, and the percentage may
                // be 0 to 100 inclusive: 2..2 at 100% passes, 3..2 is a fault.
                if (content.MinQuantity < 1 || content.MaxQuantity < content.MinQuantity || content.Percentage is < 0 or > 100)
                    faults.Add($"{chest.Path} content {i}: quantities {content.MinQuantity}..{content.MaxQuantity} at {content.Percentage}% do not make sense");
            }
        }

        // Having no offer is allowed, so null and empty ones return without a fault. Otherwise the
        // item must be in the list and the index must name one of its rows: with 2 rows, index 2
        // is reported.
        void Offer(ShoppableItem? offer, string where)
        {
            if (offer is null || offer.IsEmpty()) return;
            if (!Items.Data.Contains(offer.Item!)) faults.Add($"{where} offers {offer.Item!.Path}, which is not in {DBDatasPath}");
            if (offer.RowIndex < 0 || offer.RowIndex >= offer.Item!.LinkedRows.Count) faults.Add($"{where} offers row {offer.RowIndex} of {offer.Item!.Path}, which has {offer.Item!.LinkedRows.Count}");
        }
        foreach (var e in Events) Offer(e.DiscountItem, e.Path);
        foreach (var pack in Packs)
        {
            Offer(pack.Offer, pack.Path);
            // Offer has already reported an index out of range; skipping here keeps the cost check
            // from reading a selected row that does not exist.
            if (pack.Offer is not { } offer || offer.IsEmpty() || offer.RowIndex < 0 || offer.RowIndex >= offer.Item!.LinkedRows.Count) continue;
            if (offer.SelectedItemData.Cost != 0) faults.Add($"{pack.Path}: a real-money pack books a row of cost 0, not {offer.SelectedItemData.Path}");
            if (pack.Quantity < 1) faults.Add($"{pack.Path} grants nothing");
        }
        // Pack returns the first match for a product, so a second pack would never be picked and a
        // missing one would give null. Both cases are faults.
        foreach (var product in Enum.GetValues<ShopProductNames>())
            if (Packs.Count(p => p.Product == product) != 1) faults.Add($"product {product} needs exactly one pack in Resources/{ShopFolder}");

        // Collects the events that families, currencies and chests refer to. Each must also be
        // among Events, because the lookup by id searches only there. Distinct reports an event
        // shared by several sources once.
        var referencedEvents = EventFamilies.All.SelectMany(f => f.Events)
            .Concat(Currencies.SelectMany(c => c.CurrencySpentEvents))
            .Concat(Chests.SelectMany(c => c.ChestPurchasedEvents));
        foreach (var e in referencedEvents.Distinct())
            if (!Events.Contains(e)) faults.Add($"{e.Path} is used by a counter family but is not in Resources/{EventsFolder}");
    }

    private void CheckWorlds(List<string> faults)
    {
        // Returns early because the next line reads Worlds[0], which would throw on an empty list.
        if (Worlds.Count == 0) { faults.Add($"there is no world in Resources/{WorldsFolder}"); return; }
        if (Worlds[0].StarsRequired != 0) faults.Add($"{Worlds[0].Path} is the first world and must be unlocked from the start (starsRequired 0)");
        for (var i = 0; i < Worlds.Count; i++)
        {
            var world = Worlds[i];
            if (world.Levels.Count == 0) faults.Add($"{world.Path} has no levels");
            if (world.StarsRequired != 0 && !world.HasLinkedRows)
                faults.Add($"{world.Path} is unlocked by purchase (starsRequired {world.StarsRequired}) but has no price row");
            // Stars are compared only for a positive requirement after the first world; a negative
            // one needs a price row but no stars. The stars must be obtainable in the world just
            // before: if that has 3 levels of at most 3 stars, 9 passes and 10 is a fault.
            if (i == 0 || world.StarsRequired <= 0) continue;
            var reachable = Worlds[i - 1].Levels.Sum(l => l.MaxStars);
            if (world.StarsRequired > reachable)
                faults.Add($"{world.Path} needs {world.StarsRequired} stars, but {Worlds[i - 1].Path} gives at most {reachable}");
        }
        // The pattern fails both when no level is named and when the named level lacks the flag.
        // The membership checks below apply only if world and level are both set.
        if (Modes.TutorialLevel is not { IsTutorial: true }) faults.Add($"{GameModesPath} names no tutorial level");
        if (Modes.EndlessLevel is not { IsEndless: true }) faults.Add($"{GameModesPath} names no endless level");
        if (Modes.TutorialWorld is { } tw && Modes.TutorialLevel is { } tl && !tw.Levels.Contains(tl)) faults.Add($"the tutorial level is not in {tw.Path}");
        if (Modes.EndlessWorld is { } ew && Modes.EndlessLevel is { } el && !ew.Levels.Contains(el)) faults.Add($"the endless level is not in {ew.Path}");
    }

    private void CheckLevels(List<string> faults)
    {
        // Pairs every level with its world and counts the pairs per level, so a level listed twice
        // in a single world is reported as well.
        foreach (var group in AllWorlds.SelectMany(w => w.Levels.Select(l => (World: w, Level: l))).GroupBy(p => p.Level).Where(g => g.Count() > 1))
            faults.Add($"{group.Key.Path} is in more than one world ({string.Join(", ", group.Select(p => p.World.Path))})");
        foreach (var level in Levels)
        {
            if (level.FakeLeaderboard.Count < 3) faults.Add($"{level.Path} has {level.FakeLeaderboard.Count} fake ranking rows; a ranking shows three");
            if (!level.LevelTemplateRef.IsSet) faults.Add($"{level.Path} names no course template");
            if (level.EnergyCost < 0) faults.Add($"{level.Path} has a negative energy cost");
            // Which settings are required depends on the kind of level: an endless one needs at
            // least one entry in its list, any other needs its single MacroAreaSettings.
            if (level.IsEndless ? level.EndlessMacroAreasSettings.Count == 0 : level.MacroAreaSettings is null)
                faults.Add($"{level.Path} has no area settings");
        }
        // Winning the last level of a world unlocks nothing further: a world's first level is playable as soon as the world is.
        foreach (var world in AllWorlds)
        {
            // The count is tested first, since a world without levels has no Levels[0] to read.
            if (world.Levels.Count > 0 && !world.Levels[0].DefaultUnlocked)
                faults.Add($"{world.Path}: its first level {world.Levels[0].Path} must be unlocked by default");
        }
    }

    private void CheckEvents(List<string> faults)
    {
        // Updates go through the first entry of a family, so an empty family would leave its
        // counter with nothing to name.
        foreach (var (name, events) in EventFamilies.All)
            if (events.Count == 0) faults.Add($"the counter family {name} is empty; every family must hold an event");
        foreach (var e in Events)
            if (e.EventTypes.Count == 0) faults.Add($"{e.Path} counts nothing");
        var thresholds = EventFamilies.LevelUpExperience;
        // Equal neighbours are faults too, as AccountLevel returns the first threshold at or above
        // the experience. With 100, 100 an experience of 100 gives level 0 and 101 gives level 2,
        // so level 1 could never be reached. An empty or one-entry list passes.
        for (var i = 1; i < thresholds.Count; i++)
            if (thresholds[i] <= thresholds[i - 1]) faults.Add($"levelUpExperience must ascend, but entry {i} is {thresholds[i]} after {thresholds[i - 1]}");
        foreach (var e in EventFamilies.RankingEvents)
            if (e.RewardGraphic.RewardPopupName.Length == 0) faults.Add($"{e.Path} is a ranking event without a reward popup");
    }

    private void CheckItems(List<string> faults)
    {
        foreach (var chest in Chests)
        {
            if (chest.LinkedRows.Any(r => r.Cost >= 1) && chest.ChestPurchasedEvents.Count == 0)
                faults.Add($"{chest.Path} is sold for a price but counts no chest-purchase event");
        }

        foreach (var bonus in Bonuses.Where(b => b.IsConsumable))
        {
            if (!bonus.LinkedRows.Any(r => r.Cost == 0)) faults.Add($"{bonus.Path} is consumable but has no row of cost 0 to book used units back");
            if (!bonus.BonusTemplate.IsSet) faults.Add($"{bonus.Path} is consumable but names no carrier template");
        }
        foreach (var skin in Skins)
        {
            // A negative index passes both tests. The upper bound is tested first so that Item is
            // called only with an index that has a row; that row must then cost at least 1.
            if (skin.CraftingIndex >= skin.LinkedRows.Count) faults.Add($"{skin.Path}: craftingIndex {skin.CraftingIndex} is not one of its rows");
            else if (skin.CraftingIndex >= 0 && skin.Item(skin.CraftingIndex).Cost < 1) faults.Add($"{skin.Path} is crafted for nothing");
        }
    }

    private void CheckEndless(List<string> faults)
    {
        foreach (var folder in new[] { Sequence.StartFolder, Sequence.LoopFolder })
        {
            var sequences = Sequence.Get(Assets.Resources, folder);
            if (sequences.Count == 0) faults.Add($"Resources/{Sequence.Folder}/{folder} holds no sequence");
            foreach (var sequence in sequences)
            {
                if (sequence.Steps.Count == 0) faults.Add($"{sequence.Path} has no steps");
                // A step fails when its difficulty is null as well as when the difficulty has no
                // chunks.
                foreach (var step in sequence.Steps)
                    if (step.Difficulty is not { Chunks.Count: > 0 }) faults.Add($"{sequence.Path} has a step without chunks");
            }
        }
        // Takes the endless areas and the single area of every level. OfType drops the null of
        // levels without a single area, and Distinct reports an area shared by several levels
        // once.
        foreach (var area in Levels.SelectMany(l => l.EndlessMacroAreasSettings.Append(l.MacroAreaSettings)).OfType<MacroAreaSettings>().Distinct())
            if (area.BackgroundData(Assets.Resources) is null) faults.Add($"{area.Path}: no background at '{area.ArtBackgroundData}'");
    }

    private void CheckSettings(List<string> faults)
    {
        if (SkinSettings.DefaultBallSkin is not { SkinObject: SkinObject.Ball }) faults.Add($"{SkinSettingsPath} needs a default ball skin");
        if (SkinSettings.DefaultBarSkin is not { SkinObject: SkinObject.Bar }) faults.Add($"{SkinSettingsPath} needs a default bar skin");
        foreach (var rarity in Enum.GetValues<ERarity>())
        {
            // Colours are indexed by the rarity's number, so position and value must agree: entry
            // 0 is Common and entry 3 is Special, which takes at least four entries. The length is
            // tested first to keep the index in range.
            if (SkinSettings.RarityColors.Count <= (int)rarity || SkinSettings.RarityColors[(int)rarity].Rarity != rarity)
                faults.Add($"{SkinSettingsPath}: rarityColors entry {(int)rarity} must be {rarity}");
        }

        if (EnergySettings.MaxEnergy < 1 || EnergySettings.EnergyGainDeltaTime < 1) faults.Add($"{EnergySettingsPath} has no usable energy rules");
    }
}
