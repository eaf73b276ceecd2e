using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>
/// The whole authored catalog, loaded once: the game client and the server read the same files, so the
/// ids of items, price rows, levels and events are one source of truth.
/// </summary>
public sealed partial class GameCatalog
{
    public const string DBDatasPath = "Resources/DBDatas";
    public const string EnergySettingsPath = "Resources/Config/EnergySettings";
    public const string SkinSettingsPath = "Resources/Config/SkinSettings";
    public const string EventFamiliesPath = "Resources/Config/EventFamilies";
    public const string GameModesPath = "Resources/Config/GameModes";
    public const string WorldsFolder = "Worlds";
    public const string BonusesFolder = "Bonuses";
    public const string EventsFolder = "Events";
    public const string SkinsFolder = "Skins";
    public const string ObstaclesFolder = "Obstacles";
    public const string ShopFolder = "Shop";

    private readonly Dictionary<int, ItemData> _rows = [];

    private GameCatalog(AssetLoader assets)
    {
        Assets = assets;
        Items = assets.Load<DBDatas>(DBDatasPath);
        EnergySettings = assets.Load<EnergySettings>(EnergySettingsPath);
        SkinSettings = assets.Load<SkinSettings>(SkinSettingsPath);
        EventFamilies = assets.Load<EventFamilies>(EventFamiliesPath);
        Modes = assets.Load<GameModes>(GameModesPath);
        Worlds = assets.Resources.LoadAll<WorldData>(WorldsFolder);
        Bonuses = assets.Resources.LoadAll<BonusData>(BonusesFolder);
        Events = assets.Resources.LoadAll<EventData>(EventsFolder);
        Skins = assets.Resources.LoadAll<SkinData>(SkinsFolder);
        Obstacles = assets.Resources.LoadAll<ObstacleData>(ObstaclesFolder);
        Packs = assets.Resources.LoadAll<CurrencyPackData>(ShopFolder);
        Currencies = Items.Data.OfType<CurrencyData>().ToArray();
        Chests = Items.Data.OfType<ChestData>().ToArray();
        Energy = Items.Data.OfType<EnergyData>().FirstOrDefault();
        Revive = Items.Data.OfType<ReviveData>().FirstOrDefault();
        AllWorlds = [.. Worlds, .. new[] { Modes.TutorialWorld, Modes.EndlessWorld }.OfType<WorldData>().Except(Worlds)];
        Levels = AllWorlds.SelectMany(w => w.Levels)
            .Concat(new[] { Modes.TutorialLevel, Modes.EndlessLevel }.OfType<LevelData>())
            .Distinct().ToArray();
        foreach (var item in Items.Data)
        {
            foreach (var row in item.LinkedRows)
                _rows.TryAdd(row.DatabaseId, row);
        }
    }

    /// <summary>Loads the catalog from an assets folder.</summary>
    public static GameCatalog Load(string assetsRoot) => Load(new AssetLoader(assetsRoot, GameDataTypes.CreateRegistry()));

    /// <summary>Loads the catalog through a loader that may already hold other content of the game.</summary>
    public static GameCatalog Load(AssetLoader assets) => new(assets);

    /// <summary>Loads the catalog from the game's own assets folder (<see cref="AssetsFolder.Locate"/>).</summary>
    public static GameCatalog LoadDefault() => Load(AssetsFolder.Locate());

    public AssetLoader Assets { get; }

    /// <summary>Every buyable and rewardable item, in the order price rows are looked up.</summary>
    public DBDatas Items { get; }

    public EnergySettings EnergySettings { get; }
    public SkinSettings SkinSettings { get; }
    public EventFamilies EventFamilies { get; }
    public GameModes Modes { get; }

    /// <summary>The story worlds of the world selection, in order.</summary>
    public IReadOnlyList<WorldData> Worlds { get; }

    /// <summary>The story worlds followed by the tutorial and endless worlds.</summary>
    public IReadOnlyList<WorldData> AllWorlds { get; }

    /// <summary>Every level: the worlds' levels in order, then the tutorial and endless levels.</summary>
    public IReadOnlyList<LevelData> Levels { get; }

    public IReadOnlyList<CurrencyData> Currencies { get; }
    public IReadOnlyList<BonusData> Bonuses { get; }
    public IReadOnlyList<SkinData> Skins { get; }
    public IReadOnlyList<ChestData> Chests { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<ObstacleData> Obstacles { get; }
    public IReadOnlyList<CurrencyPackData> Packs { get; }
    public EnergyData? Energy { get; }
    public ReviveData? Revive { get; }

    /// <summary>Every price row by its id (the server's inventory item id).</summary>
    public IReadOnlyDictionary<int, ItemData> PriceRows => _rows;

    /// <summary>The item owning a price row and the row's index, found as the backend client finds it.</summary>
    public bool TryFindRowOwner(int rowId, out DatabaseLinkedItemData item, out int rowIndex) => Items.TryFindRowOwner(rowId, out item, out rowIndex);

    public CurrencyData? Currency(int id) => Currencies.FirstOrDefault(c => c.DatabaseId == id);
    public BonusData? Bonus(int id) => Bonuses.FirstOrDefault(b => b.DatabaseId == id);
    public SkinData? Skin(int id) => Skins.FirstOrDefault(s => s.DatabaseId == id);
    public ChestData? Chest(int id) => Chests.FirstOrDefault(c => c.DatabaseId == id);
    public EventData? Event(int id) => Events.FirstOrDefault(e => e.DatabaseId == id);
    public WorldData? World(int id) => AllWorlds.FirstOrDefault(w => w.DatabaseId == id);
    public LevelData? Level(int id) => Levels.FirstOrDefault(l => l.DatabaseId == id);
    public ObstacleData? Obstacle(int id) => Obstacles.FirstOrDefault(o => o.DatabaseId == id);
    public CurrencyPackData? Pack(ShopProductNames product) => Packs.FirstOrDefault(p => p.Product == product);
}
