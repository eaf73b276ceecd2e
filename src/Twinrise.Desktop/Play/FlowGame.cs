using Twinrise.Engine.Assets;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Replays;
using Twinrise.Server.Hosting;
using Twinrise.Game.Foundation;
using Twinrise.Server.Verification;
using Twinrise.Shared.Protocol;

namespace Twinrise.Desktop.Play;

/// <summary>
/// The game in the window: the host hands the game's own flow the backend (the embedded local server unless
/// <c>--server</c> or TWINRISE_SERVER names another) and draws it; everything from the splash to the level and
/// back is the flow's. With a level given (<c>play --level</c>) the flow asks for that match as soon as the menu
/// is up; with the bot, the autoplayer plays each match.
/// </summary>
internal sealed class FlowGame(CatalogLoad catalogLoad, LevelData? startLevel = null, bool bot = false, string? recordPath = null, bool botMisses = false, int? area = null) : IHostedGame
{
    private World _world = null!;
    private Task<EmbeddedServer>? _serverStart;

    public FlowGame(GameCatalog catalog, LevelData? startLevel = null, bool bot = false, string? recordPath = null, bool botMisses = false, int? area = null)
        : this(CatalogLoad.Of(catalog), startLevel, bot, recordPath, botMisses, area) { }

    /// <summary>
    /// The content libraries and the text table are read while the window opens (as the catalog may still be), and
    /// the energy clock's first date is read once: the first reading loads the runtime's collation data (about 10 ms),
    /// which the frame the app object wakes in would pay.
    /// </summary>
    public void BeforeWindow()
    {
        ContentLibraries.StartReading(catalogLoad.Assets);
        LocalizationTable.StartReading(catalogLoad.Assets.Root);
        Task.Run(() => WireFormat.TryParseDateTime(WireFormat.DateTime(DateTime.UnixEpoch), out _));
    }

    public string? StartProblem() => catalogLoad.Wait() is { Worlds: [{ Levels.Count: > 0 }, ..] } ? null : "The assets folder holds no world with levels.";

    public void Start(HostContext host)
    {
        _world = host.World;
        var catalog = catalogLoad.Wait();
        Uri? baseUrl = host.Settings.Server is { } server ? BackendSettings.ParseBaseUrl(server.ToString()) : ServerFromEnvironment();
        Language? language = host.Settings.Language is { } name && LanguageNames.TryParse(name, out var parsed) ? parsed : null;
        AppObjects.RegisterServices(_world, host.DataFolder, catalog, baseUrl, language);
        // Every match keeps its replay in the data folder (and in the file named by --record).
        IReplaySink archive = new ReplayArchive(host.DataFolder);
        _world.Services.Register(recordPath is null ? archive : new ReplaySinks(archive, new ReplayFileSink(recordPath)));
        if (baseUrl is null)
        {
            _serverStart = StartEmbeddedServerAsync(host.DataFolder, catalog);
            _world.Services.Get<BackendSettings>().UseServerWhenStarted(_serverStart.ContinueWith(t => t.Result.BaseUrl, TaskScheduler.Default));
        }
        _world.CreateObject("Tool start").AddComponent<ToolStart>(t => { t.level = startLevel; t.bot = bot; t.botMisses = botMisses; t.area = area; t.catalog = catalog; });
        _world.CreateObject("Level warm-up").AddComponent<MenuLevelWarmUp>(w => w.catalog = catalog);
        AppObjects.StartGame(_world, host.DataFolder, catalog, baseUrl, language);
        // While the start-up screens show, the app object and the menu are built once in a world of their own.
        AppWarmUp.Start(catalog);
        // The game's quit (the quit question, reset and quit) closes the window after the frame.
        if (_world.Services.TryGet<Twinrise.Engine.Platform.IApplicationLifetime>() is { } lifetime) lifetime.QuitRequested += host.Quit;
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        RenderScene.Of(_world).Draw(drawList);
        _world.Ui().Draw(drawList);
    }

    public bool IsPlaying => SceneLoader.Of(_world) is { CurrentSession: { } session } loader && !loader.IsLoading()
        && session.Root.IsAlive() && session.Controller.CurrentPhase is Phase.Gameplay or Phase.PreMatch;

    public void Stop()
    {
        // A match left unfinished keeps its replay too: played again it stops where the window closed.
        if (SceneLoader.Of(_world)?.CurrentSession is { } session && session.Root.IsAlive()) session.Recorder.Finish();
        if (_serverStart is { IsCompletedSuccessfully: true } started) started.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The TWINRISE_SERVER setting, when set to a usable address (else the embedded server is used).</summary>
    /// <summary>
    /// The embedded server enforces the game's own catalog in its form; surveying the levels for it takes a moment,
    /// so the game's thread goes on drawing meanwhile.
    /// </summary>
    private static async Task<EmbeddedServer> StartEmbeddedServerAsync(string dataFolder, GameCatalog catalog) =>
        await EmbeddedServer.StartAsync(dataFolder, await Task.Run(() => GameCatalogAdapter.Create(catalog)));

    private static Uri? ServerFromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable("TWINRISE_SERVER");
        if (string.IsNullOrWhiteSpace(value)) return null;
        try { return BackendSettings.ParseBaseUrl(value); }
        catch (FormatException exception)
        {
            Logs.Warn($"TWINRISE_SERVER is not a usable address ({exception.Message}); the game starts its own server.");
            return null;
        }
    }

    /// <summary>What <c>play --level</c> and <c>--bot</c> add to the flow: each menu asks for that level, the bot plays every match.</summary>
    private sealed class ToolStart : Component
    {
        [Authored] public LevelData? level;
        [Authored] public bool bot;
        [Authored] public bool botMisses;
        [Authored] public int? area;
        [Authored] public GameCatalog? catalog;
        private SceneLoader? _loader;
        private bool _asked;

        protected override void Awake()
        {
            World.Scenes.DontDestroyOnLoad(GameObject);
            // A level named on the command line is what this run is for: a first start goes to it through the menu
            // instead of playing the tutorial level first.
            if (level is not null && !World.Preferences.HasKey(PlayerPrefKey.Tutorial)) World.Preferences.SetInt(PlayerPrefKey.Tutorial, 1);
        }

        protected override void Update()
        {
            if (_loader is null && SceneLoader.Of(World) is { } loader)
            {
                _loader = loader;
                // The endless mode plays the area the command line names (1-based), else one drawn for each match.
                if (area is { } chosen) loader.endlessAreaOverride = chosen - 1;
                loader.GameplayLoaded += session =>
                {
                    session.Recorder.Bot = bot;
                    if (bot) session.Root.AddComponent<AutoPlayer>(a => a.misses = botMisses);
                };
                loader.MainMenuLoaded += _ => _asked = false;
            }
            // The level is asked for once the menu is up and the account is online; offline the menu says why.
            if (_loader is null || level is null || catalog is null || _asked || _loader.IsLoading()) return;
            if (World.Scenes.GetSceneByName(SceneLoader.MainMenuSceneName) is null) return;
            var connection = ConnectionManager.Of(World);
            if (connection is null || connection.State == ConnectionState.Connecting) return;
            _asked = true;
            if (connection.State != ConnectionState.Online) return;
            _loader.SelectLevel(LevelSession.WorldOf(catalog, level), level);
            _loader.RequestMatch(null, null);
        }
    }
}
