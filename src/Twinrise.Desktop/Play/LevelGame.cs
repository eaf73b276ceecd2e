using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.UI.Common;
using Twinrise.Game.UI.EndLevel;
using Twinrise.Game.UI.Temporary;
using Twinrise.Server.Hosting;

namespace Twinrise.Desktop.Play;

/// <summary>
/// One level in the window, played online: the app-wide managers sign in to the backend (the embedded local
/// server unless <c>--server</c> names another), each match is asked for (spending energy) and reported at its
/// end, and the end popup's buttons play the level again or the next one (the menu button, until the menus
/// exist, plays the level again).
/// </summary>
internal sealed class LevelGame(GameCatalog catalog, LevelData level, bool bot, string? recordPath = null, bool botMisses = false, int? area = null) : IHostedGame, IGameplaySceneFlow, IMatchExit
{
    private const double ConnectWaitSeconds = 8;
    private const double BotExitSeconds = 16;

    private World _world = null!;
    private LevelSession? _session;
    private EmbeddedServer? _server;
    private Task<EmbeddedServer>? _serverStart;
    private double _resultSince = -1;
    private LevelData _level = level;
    private string _notice = "";
    private double _askedAt = -1;
    private bool _matchAsked;
    private bool _restartPending;

    public int CurrentHighscore { get; set; }

    public void Start(HostContext host)
    {
        _world = host.World;
        _world.Services.Register<IGameplaySceneFlow>(this);
        _world.Services.Register<IMatchExit>(this);
        Uri? baseUrl = host.Settings.Server is { } server ? BackendSettings.ParseBaseUrl(server.ToString()) : ServerFromEnvironment();
        if (baseUrl is null) _serverStart = EmbeddedServer.StartAsync(host.DataFolder, catalog);
        Language? language = host.Settings.Language is { } name && LanguageNames.TryParse(name, out var parsed) ? parsed : null;
        AppObjects.RegisterServices(_world, host.DataFolder, catalog, baseUrl, language);
        // Every match keeps its replay in the data folder (and in the file named by --record).
        IReplaySink archive = new ReplayArchive(host.DataFolder);
        _world.Services.Register(recordPath is null ? archive : new ReplaySinks(archive, new ReplayFileSink(recordPath)));
        _world.Services.Get<BackendSettings>().IsStarting = _serverStart is not null;
        var flow = _world.CreateObject("Level flow");
        _world.Scenes.DontDestroyOnLoad(flow);
        flow.AddComponent<FlowWatcher>(w => w.Owner = this);
        // The start-up scenes: the splash, then the bootstrap scene that fades in and builds the app-wide object.
        AppObjects.RegisterStartUpScenes(_world, catalog);
        ConnectionPopups.Register(_world);
        _world.Scenes.LoadScene(AppObjects.SplashScene);
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        RenderScene.Of(_world).Draw(drawList);
        _world.Ui().Draw(drawList);
    }

    public void Stop()
    {
        // A match left unfinished keeps its replay too: played again it stops where the window closed.
        if (_session is not null && _session.Root.IsAlive()) _session.Recorder.Finish();
        if (_server is not null) _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The TWINRISE_SERVER setting, when set to a usable address (else the embedded server is used).</summary>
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

    /// <summary>The backend's answer to a match request: build the level now.</summary>
    public void CreateGameplayScene()
    {
        if (_session is not null && _session.Root.IsAlive())
        {
            // The next match was granted: the finished one makes room for it.
            if (!_restartPending) return;
            _restartPending = false;
            var finished = _session.Root.Scene;
            _session = null;
            _world.Scenes.UnloadSceneAsync(finished).OnCompleted(_ => CreateGameplayScene());
            return;
        }
        if (_world.Scenes.GetSceneByName(AppObjects.BootstrapScene) is { } bootstrap) _world.Scenes.UnloadSceneAsync(bootstrap);
        // The endless mode plays the area the command line names (the first one otherwise).
        var areas = _level.EndlessMacroAreasSettings.Count;
        var chosen = areas > 0 && area is { } asked ? Math.Clamp(asked - 1, 0, areas - 1) : 0;
        _session = LevelSession.Open(_world, catalog, _level, chosen);
        _session.Recorder.Bot = bot;
        if (bot) _session.Root.AddComponent<AutoPlayer>(a => a.misses = botMisses);
        _resultSince = -1;
    }

    private bool _appReady;

    private void Tick()
    {
        if (!_appReady)
        {
            var bootstrap = _world.FindObjectOfType<BootstrapTemplates>();
            if (bootstrap is null || !bootstrap.IsDone) return;
            if (bootstrap.AppObject is { } app) AppObjects.Adopt(_world, app);
            _appReady = true;
        }
        AdoptServer();
        if (!_matchAsked) AskForMatch();
        else if (!_restartPending) CheckRestart();
    }

    private void AdoptServer()
    {
        if (_serverStart is null || !_serverStart.IsCompleted) return;
        var settings = _world.Services.Get<BackendSettings>();
        if (_serverStart.IsCompletedSuccessfully)
        {
            _server = _serverStart.Result;
            settings.BaseUrl = _server.BaseUrl;
        }
        else Logs.Warn($"The local server could not start ({_serverStart.Exception?.GetBaseException().Message}); the game plays offline.");
        settings.IsStarting = false;
        _serverStart = null;
    }

    /// <summary>Asks the backend for a match once signed in (or offline after a while); the answer builds the level.</summary>
    private void AskForMatch()
    {
        var now = _world.Clock.RealTime;
        if (_askedAt < 0) _askedAt = now;
        var db = ConnectionManager.DBManager;
        var connected = ConnectionManager.Instance?.GameServiceConnected == true && db is { IsIdle: true } && _serverStart is null;
        if (!connected && now - _askedAt < ConnectWaitSeconds) return;
        _matchAsked = true;
        if (db is null)
        {
            CreateGameplayScene();
            return;
        }
        db.SendMatchRequest(_level.DatabaseId, _level.EnergyCost, () =>
        {
            // Not enough energy yet: say so and ask again in a moment.
            var meter = EnergyManager.Instance;
            var energy = meter is null ? "" : $"{meter.GetCurrentEnergy()}/{meter.GetMaxEnergy()}  {meter.GetCurrentTimer()}";
            _notice = $"{GameText.Get(LocalizedStringID.TextEnergy)} {energy}";
            ConnectionManager.Instance?.ShowConnectionErrorPopup(text: _notice);
            _matchAsked = false;
            _askedAt = _world.Clock.RealTime + 5 - ConnectWaitSeconds;
        });
    }

    /// <summary>The bot presses the end popup's retry (or next) button once the popup has let it.</summary>
    private void CheckRestart()
    {
        if (!bot || botMisses || _session?.Controller is not { } controller || controller.CurrentPhase != Phase.EndLevel)
        {
            _resultSince = -1;
            return;
        }
        var now = _world.Clock.RealTime;
        if (_resultSince < 0) _resultSince = now;
        if (now - _resultSince >= BotExitSeconds) Leave(controller.hasWon && controller.NextLevel is not null ? MenuLoadType.PlayNextLevel : MenuLoadType.PlayCurrentLevel);
    }

    /// <summary>The end popup's buttons: ask for the next match, whose go-ahead replaces this finished one.</summary>
    public void Leave(MenuLoadType loadType)
    {
        if (_restartPending || _session is null) return;
        if (loadType == MenuLoadType.PlayNextLevel && _session.Controller.NextLevel is { LevelTemplateRef.IsSet: true } next && catalog.Assets.ContentExists(next.LevelTemplateRef))
            _level = next;
        _restartPending = true;
        _matchAsked = false;
        _askedAt = -1;
    }

    /// <summary>Runs the flow from inside the frame.</summary>
    private sealed class FlowWatcher : Component
    {
        public LevelGame? Owner;
        protected override void Update() => Owner?.Tick();
    }
}
