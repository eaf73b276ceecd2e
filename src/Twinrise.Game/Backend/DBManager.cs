using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

/// <summary>
/// The game's only client of the backend server and the account cache. Every request is a routine
/// that posts a form to a page, checks the server's status, hands the rows of the answer to a row
/// handler and reports a <see cref="CompletionStatus"/>. The cache is filled by the account load,
/// patched after every accepted booking and never stored on the device. It sits on the app-wide
/// object under the <see cref="ConnectionManager"/>, which publishes it.
/// </summary>
public sealed partial class DBManager : Component
{
    /// <summary>Size of a level leaderboard.</summary>
    public const int LEADERBOARD_FIELDS = 3;

    /// <summary>The row splitter every caller of the row-handling request passes.</summary>
    public const char RowSplitter = '\t';

    private BackendHttp? _http;

    /// <summary>The manager's own subscribers of its notifications (the event counters that follow the cache).</summary>
    partial void SubscribeOwnEventHandlers();

    /// <summary>The backend base URL the requests go to; empty while none is set.</summary>
    public string siteUrl => Settings.BaseUrl?.ToString() ?? string.Empty;

    /// <summary>Where the requests go; registered in the world's services so the host can point it at a server.</summary>
    public BackendSettings Settings => Http.Settings;

    internal BackendHttp Http => _http ??= CreateHttp();

    private IGameServices? GameServices => World.Services.TryGet<IGameServices>();

    /// <summary>The account secret of the signed-in player; it goes into the Authorization header only.</summary>
    private string? AccountSecret => GameServices is { IsSignedIn: true } ? World.Services.TryGet<IPlayerCredentials>()?.GetPlayerSecret() : null;

    private IAnalytics? Analytics => World.Services.TryGet<IAnalytics>();

    private IRewardQueue? Rewards => World.Services.TryGet<IRewardQueue>();

    protected override void Awake()
    {
        _http ??= CreateHttp();
        if (allLinkedData.Length == 0 && World.Services.TryGet<GameCatalog>() is { } catalog)
        {
            Configure(catalog);
        }
        SubscribeOwnEventHandlers();
    }

    protected override void OnDestroy() => _http?.Dispose();

    private BackendHttp CreateHttp()
    {
        var settings = World.Services.TryGet<BackendSettings>();
        if (settings is null)
        {
            settings = new BackendSettings();
            World.Services.Register(settings);
        }
        return new BackendHttp(MainThreadDispatcher.For(World), settings);
    }
}
