using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Backend.Events;
using Twinrise.Game.Backend.Http;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Ranking;
using Twinrise.Game.Backend.Matches;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

/// <summary>
/// The game's only client of the backend server and the face of the account cache. Its operations delegate to
/// small parts with one job each: the <see cref="AccountCache"/> with its notifications, the
/// <see cref="RequestRunner"/> every request goes through, the <see cref="EventUpdateQueue"/> of event counters,
/// the account load, the bookings, the <see cref="MatchReporter"/> and the <see cref="LeaderboardClient"/>. The cache
/// is filled by the account load, patched after every accepted booking and never stored on the device. It sits on
/// the app-wide object under the <see cref="ConnectionManager"/>, which publishes it.
/// </summary>
public sealed partial class DBManager : Component
{
    /// <summary>Size of a level leaderboard.</summary>
    public const int LEADERBOARD_FIELDS = 3;

    /// <summary>The row splitter every caller of the row-handling request passes.</summary>
    public const char RowSplitter = '\t';

    private BackendHttp? _http;

    public DBManager()
    {
        Runner = new RequestRunner(() => Http, () => AccountSecret, () => Analytics);
        EventQueue = new EventUpdateQueue(this, Runner, () => GameServices is not { IsSignedIn: false }, () => eventsRetryDelay);
        _load = new AccountLoad(this);
        _bookings = new InventoryBookings(this);
        _energy = new EnergySync(this);
        _matchStart = new MatchStart(this, _energy);
        _reporter = new MatchReporter(this);
        _leaderboard = new LeaderboardClient(this);
        _rewards = new EventRewards(this, _bookings);
        _runningEvents = new RunningEventsRefresh(this, Cache);
    }

    /// <summary>The account as the game knows it; changed only through its methods, which raise the notifications.</summary>
    public AccountCache Cache { get; } = new();

    internal RequestRunner Runner { get; }

    internal EventUpdateQueue EventQueue { get; }

    private readonly AccountLoad _load;
    private readonly InventoryBookings _bookings;
    private readonly EnergySync _energy;
    private readonly MatchStart _matchStart;
    private readonly MatchReporter _reporter;
    private readonly EventRewards _rewards;
    private readonly RunningEventsRefresh _runningEvents;
    private readonly LeaderboardClient _leaderboard;

    /// <summary>The backend base URL the requests go to; empty while none is set.</summary>
    public string siteUrl => Settings.BaseUrl?.ToString() ?? string.Empty;

    /// <summary>Where the requests go; registered in the world's services so the host can point it at a server.</summary>
    public BackendSettings Settings => Http.Settings;

    internal BackendHttp Http => _http ??= CreateHttp();

    internal IGameServices? GameServices => World.Services.TryGet<IGameServices>();

    /// <summary>The account secret of the signed-in player; it goes into the Authorization header only.</summary>
    private string? AccountSecret => GameServices is { IsSignedIn: true } ? World.Services.TryGet<IPlayerCredentials>()?.GetPlayerSecret() : null;

    internal IAnalytics? Analytics => World.Services.TryGet<IAnalytics>();

    internal IRewardQueue? Rewards => World.Services.TryGet<IRewardQueue>();

    protected override void Awake()
    {
        _http ??= CreateHttp();
        if (allLinkedData.Length == 0 && World.Services.TryGet<GameCatalog>() is { } catalog)
        {
            Configure(catalog);
        }
        // The level and account-level counters follow the cache.
        RegisterOnHighscoresUpdated(rows => QueueFamilyUpdate(levelsCompletedEvents, nameof(levelsCompletedEvents), rows.Count, additive: false));
        RegisterOnExperienceUpdated(value => QueueFamilyUpdate(levelUpEvents, nameof(levelUpEvents), AccountLevel(value), additive: false));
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

    /// <summary>The account id the requests carry: the one the server returned, else the signed-in player's.</summary>
    internal string RequestAccountId => accountId ?? GameServices?.PlayerId ?? string.Empty;

    /// <summary>A new field set holding only <c>id_account</c>, quoted.</summary>
    internal OrderedDictionary<string, string> AccountField() =>
        new() { [FormFields.AccountId] = WireFormat.Quote(RequestAccountId) };

    internal void ShowNoNetworkPopup(string? text = null) => ConnectionManager.Of(World)?.ShowConnectionErrorPopup(null, text);

    /// <summary>The online guard: false (after showing the no-network popup) when the player is not signed in.</summary>
    internal bool IsOnline() => ConnectionManager.Of(World) is { } connection ? connection.ConnectionCheckAndFeedback() : GameServices?.IsSignedIn == true;
}
