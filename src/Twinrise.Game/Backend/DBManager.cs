using Twinrise.Engine.Core;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Backend.Events;
using Twinrise.Game.Backend.Ranking;
using Twinrise.Game.Backend.Matches;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

/// <summary>
/// The game's only client of the backend server and the face of the account cache. Its operations delegate to
/// small parts with one job each: the <see cref="AccountCache"/> with its notifications, the <see cref="RequestRunner"/>
/// every request goes through, the <see cref="EventCounters"/> and their <see cref="EventUpdateQueue"/>, the account
/// load, the bookings, the <see cref="MatchReporter"/>, the <see cref="LeaderboardClient"/> and what the client finds
/// in its world (<see cref="BackendEnvironment"/>). The cache is filled by the account load, patched after every
/// accepted booking and never stored on the device. It sits on the app-wide object under the
/// <see cref="ConnectionManager"/>, which publishes it.
/// </summary>
public sealed partial class DBManager : Component
{
    /// <summary>Size of a level leaderboard.</summary>
    public const int LEADERBOARD_FIELDS = 3;

    /// <summary>The row splitter every caller of the row-handling request passes.</summary>
    public const char RowSplitter = '\t';

    public DBManager()
    {
        Environment = new BackendEnvironment(this);
        Runner = new RequestRunner(() => Environment.Http, () => Environment.AccountSecret, () => Environment.Analytics);
        EventQueue = new EventUpdateQueue(this, Runner, () => Environment.GameServices is not { IsSignedIn: false }, () => eventsRetryDelay);
        _counters = new EventCounters(this, EventQueue);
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

    internal BackendEnvironment Environment { get; }

    internal RequestRunner Runner { get; }

    internal EventUpdateQueue EventQueue { get; }

    private readonly EventCounters _counters;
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
    public BackendSettings Settings => Environment.Http.Settings;

    protected override void Awake()
    {
        _ = Environment.Http;
        if (allLinkedData.Length == 0 && World.Services.TryGet<GameCatalog>() is { } catalog)
        {
            Configure(catalog);
        }
        // The level and account-level counters follow the cache.
        RegisterOnHighscoresUpdated(rows => QueueFamilyUpdate(levelsCompletedEvents, nameof(levelsCompletedEvents), rows.Count, additive: false));
        RegisterOnExperienceUpdated(value => QueueFamilyUpdate(levelUpEvents, nameof(levelUpEvents), AccountLevel(value), additive: false));
    }

    protected override void OnDestroy() => Environment.Dispose();

    /// <summary>Queues an update of a family's first entry; an unauthored family is a designer error, not a crash.</summary>
    internal void QueueFamilyUpdate(IReadOnlyList<EventData> family, string familyName, float value, bool additive) =>
        _counters.UpdateFamily(family, familyName, value, additive);
}
