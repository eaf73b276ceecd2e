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
using Twinrise.Game.UI.Temporary;
using Twinrise.Server.Hosting;

namespace Twinrise.Desktop.Play;

/// <summary>
/// One level in the window, played online: the app-wide managers sign in to the backend (the embedded local
/// server unless <c>--server</c> names another), each match is asked for (spending energy) and reported at its
/// end, and the level starts again when the player taps or presses Space after the result.
/// </summary>
internal sealed class LevelGame(GameCatalog catalog, LevelData level, bool bot, string? recordPath = null) : IHostedGame, IGameplaySceneFlow
{
    private const double RestartDelaySeconds = 1.5;
    private const double ConnectWaitSeconds = 8;

    private World _world = null!;
    private LevelSession? _session;
    private MatchOverlay? _overlay;
    private EmbeddedServer? _server;
    private Task<EmbeddedServer>? _serverStart;
    private double _resultSince = -1;
    private double _askedAt = -1;
    private bool _matchAsked;
    private bool _restartPending;

    public int CurrentHighscore { get; set; }

    public void Start(HostContext host)
    {
        _world = host.World;
        _world.Services.Register<IGameplaySceneFlow>(this);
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
            _overlay = null;
            _world.Scenes.UnloadSceneAsync(finished).OnCompleted(_ => CreateGameplayScene());
            return;
        }
        if (_world.Scenes.GetSceneByName(AppObjects.BootstrapScene) is { } bootstrap) _world.Scenes.UnloadSceneAsync(bootstrap);
        _session = LevelSession.Open(_world, catalog, level);
        _overlay = _session.AddScreens();
        _session.Recorder.Bot = bot;
        if (bot) _session.Root.AddComponent<AutoPlayer>();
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
        db.SendMatchRequest(level.DatabaseId, level.EnergyCost, () =>
        {
            // Not enough energy yet: say so under the result and ask again in a moment.
            var meter = EnergyManager.Instance;
            var energy = meter is null ? "" : $"{meter.GetCurrentEnergy()}/{meter.GetMaxEnergy()}  {meter.GetCurrentTimer()}";
            _overlay?.ShowNotice($"{MatchOverlay.DefaultText(LocalizedStringID.TextEnergy)} {energy}");
            _matchAsked = false;
            _askedAt = _world.Clock.RealTime + 5 - ConnectWaitSeconds;
        });
    }

    private void CheckRestart()
    {
        if (_overlay is null || !_overlay.IsShowingResult)
        {
            _resultSince = -1;
            return;
        }
        var now = _world.Clock.RealTime;
        if (_resultSince < 0) _resultSince = now;
        if (now - _resultSince < RestartDelaySeconds) return;
        var input = _world.Input;
        var tapped = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || (bot && now - _resultSince > 3);
        for (var i = 0; i < input.TouchCount && !tapped; i++)
            tapped = input.GetTouch(i).Phase == TouchPhase.Began && !_world.Ui().Input.IsConsumed(input.GetTouch(i).FingerId);
        if (!tapped || _restartPending) return;
        // Ask for the next match; its go-ahead replaces this finished one.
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
