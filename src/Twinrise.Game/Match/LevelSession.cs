using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

/// <summary>
/// Opens one level directly, without the menus: a "GamePlay" scene, the level's template under a "root"
/// object, and the match controller initialised with the world and the level. The window's play command, the
/// headless simulation and the tests all start a match this way.
/// </summary>
public sealed class LevelSession
{
    private LevelSession(World world, WorldData worldData, LevelData level, GameObject root, ModalityManager controller)
    {
        World = world;
        WorldData = worldData;
        Level = level;
        Root = root;
        Controller = controller;
    }

    public World World { get; }
    public WorldData WorldData { get; }
    public LevelData Level { get; }
    public GameObject Root { get; }
    public ModalityManager Controller { get; }

    /// <summary>
    /// Builds the level's course now; the controller gets the world and the level on the first frame after its
    /// own first frame, as the scene flow hands them over once the level's assets are loaded. The loader must
    /// know the level's template; the world gets the loader and the sprites.
    /// </summary>
    /// <param name="loadout">What the player takes in; the skins the player wears and no consumable when none is given.</param>
    public static LevelSession Open(World world, GameCatalog catalog, LevelData level, int endlessArea = 0, int? seed = null, MatchLoadout? loadout = null)
    {
        if (!level.LevelTemplateRef.IsSet) throw new ArgumentException($"Level {level.DatabaseId} names no course template.", nameof(level));
        var worldData = WorldOf(catalog, level);
        RegisterContent(world, catalog.Assets);
        var course = catalog.Assets.LoadTemplate(level.LevelTemplateRef.Path);
        var session = Open(world, worldData, level, parent => course.Instantiate(world, parent), endlessArea, seed, loadout);
        BuildStoryBackground(world, catalog.Assets, level, session.Controller);
        return session;
    }

    /// <summary>Opens a course that is built in code (tools and tests) through the same steps as a shipped one.</summary>
    public static LevelSession Open(World world, WorldData worldData, LevelData level, Func<Transform, GameObject> buildCourse, int endlessArea = 0, int? seed = null,
        MatchLoadout? loadout = null)
    {
        var matchSeed = StartRandomness(world, seed);
        var root = CreateGameplayRoot(world);
        var instance = buildCourse(root.Transform);
        return Attach(world, worldData, level, root, instance, endlessArea, matchSeed, reseed: false, loadout);
    }

    /// <summary>Restarts the world's randomness from the match's seed (a new one drawn when none is given), so a seed and the input replay the match.</summary>
    private static int StartRandomness(World world, int? seed)
    {
        var matchSeed = seed ?? world.Random.Range(1, int.MaxValue);
        world.Random.Reseed(matchSeed);
        return matchSeed;
    }

    /// <summary>The world of the catalog that holds a level (the tutorial and endless levels have their own).</summary>
    public static WorldData WorldOf(GameCatalog catalog, LevelData level) =>
        catalog.AllWorlds.FirstOrDefault(w => w.Levels.Contains(level))
        ?? throw new ArgumentException($"Level {level.DatabaseId} belongs to no world of the catalog.", nameof(level));

    /// <summary>The empty "GamePlay" scene, made active, with its "root" object that the level's template goes under.</summary>
    public static GameObject CreateGameplayRoot(World world)
    {
        var scene = world.Scenes.CreateScene("GamePlay");
        world.Scenes.SetActiveScene(scene);
        return scene.CreateObject("root");
    }

    /// <summary>
    /// Finds the match controller the level's template brought and hands it the world and the level: at once when
    /// the controller has had its first frame, else in the first frame after it (that frame clears the area settings).
    /// </summary>
    /// <param name="seeded">The world's randomness already started from <paramref name="seed"/> before the course was built.</param>
    public static LevelSession Attach(World world, WorldData worldData, LevelData level, GameObject root, GameObject instance, int endlessArea, int? seed = null, bool seeded = false,
        MatchLoadout? loadout = null) =>
        Attach(world, worldData, level, root, instance, endlessArea, seed ?? world.Random.Range(1, int.MaxValue), reseed: !(seeded && seed is not null), loadout);

    private static LevelSession Attach(World world, WorldData worldData, LevelData level, GameObject root, GameObject instance, int endlessArea, int seed, bool reseed,
        MatchLoadout? loadout)
    {
        var controller = instance.GetComponentInChildren<ModalityManager>(includeInactive: true)
            ?? throw new InvalidOperationException($"The course of level {level.DatabaseId} has no match controller.");
        if (reseed) world.Random.Reseed(seed);
        controller.endlessAreaIndex = endlessArea;
        controller.Loadout = loadout ?? MatchLoadout.Equipped(world);
        MatchConsumables.Place(world, controller, controller.Loadout.Consumables);
        root.AddComponent<Replays.MatchRecorder>().Begin(controller, level, seed, endlessArea);
        if (controller.HasHadFirstFrame) controller.Init(worldData, level);
        else root.AddComponent<LevelHandover>(h => h.Set(controller, worldData, level));
        return new LevelSession(world, worldData, level, root, controller);
    }

    /// <summary>Records this match's replay.</summary>
    public Replays.MatchRecorder Recorder => Root.GetComponent<Replays.MatchRecorder>()!;

    /// <summary>Steers the bars the way a recorded match was steered, whatever this machine's own setting.</summary>
    public void SteerAs(Actors.InputAreaMode mode)
    {
        if (Controller.inputController is { } input) input.areaMode = mode;
    }

    /// <summary>Whether the controller has been given its world and level.</summary>
    public bool IsInitialized => Controller.LevelData is not null;

    /// <summary>Loads the level's background tiles and has the match's story background place them, as the scene flow does after loading.</summary>
    private static void BuildStoryBackground(World world, AssetLoader assets, LevelData level, ModalityManager controller)
    {
        // Read here rather than on workers: this open waits for them anyway, and a cold thread pool made it wait longer.
        var ops = Content.Backgrounds.BackgroundSprites.LoadStoryNow(assets, level);
        if (ops.Count == 0) return;
        controller.GetComponentInChildren<Content.Backgrounds.StoryBackgroundManager>(includeInactive: true)?.CreateBackground(ops, level);
    }

    /// <summary>Makes templates, sprites and animations reachable by path for everything the level spawns.</summary>
    public static void RegisterContent(World world, AssetLoader assets)
    {
        if (world.Services.TryGet<AssetLoader>() is null) world.Services.Register(assets);
        var needsAnimations = world.Services.TryGet<Engine.Animation.AnimationLibrary>() is null;
        var needsSprites = world.Services.TryGet<SpriteLibrary>() is null;
        if (!needsAnimations && !needsSprites) return;
        var libraries = ContentLibraries.Take(assets);
        if (needsAnimations) world.Services.Register(libraries.Animations);
        if (needsSprites) world.Services.Register(libraries.Sprites);
    }


    /// <summary>Finds a level by its asset path ("Resources/Levels/World1/Level01" or "Levels/World1/Level01") or its database id.</summary>
    public static LevelData? Find(GameCatalog catalog, string pathOrId)
    {
        if (int.TryParse(pathOrId, out var id)) return catalog.Level(id);
        var path = pathOrId.Replace('\\', '/').TrimEnd('/');
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) path = path[..^5];
        foreach (var level in catalog.Levels)
        {
            if (level.Path == path || level.Path == "Resources/" + path || level.LevelTemplateRef.Path == path) return level;
        }
        return null;
    }
}
