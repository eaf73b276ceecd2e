namespace Twinrise.Server.Hosting;

/// <summary>Limits of the request pipeline.</summary>
public sealed record RequestLimits
{
    /// <summary>Largest form body accepted, in bytes; the longest real request is well below 2 KiB.</summary>
    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// How much of a refused oversize body is still read and thrown away before the connection
    /// closes, so a client that is still sending hears the refusal instead of a reset connection.
    /// </summary>
    public long DrainBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>How long a refused oversize body may take to be read and thrown away.</summary>
    public TimeSpan DrainTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Slowest body upload accepted once its grace period is over; slower ones get a request timeout.</summary>
    public int MinBodyBytesPerSecond { get; init; } = 240;

    /// <summary>Time a body may take before the minimum rate applies (at least two seconds: the transport checks once a second).</summary>
    public TimeSpan BodyGracePeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>New accounts one client address may create in a burst.</summary>
    public int NewAccountsBurst { get; init; } = 20;

    /// <summary>How often one client address earns another new account once its burst is used.</summary>
    public TimeSpan NewAccountPeriod { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>Requests one account may send per second on average.</summary>
    public int PermitsPerSecond { get; init; } = 20;

    /// <summary>How often the permits of a second come back (tests stretch it so a slow machine sees no refill).</summary>
    public TimeSpan ReplenishmentPeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Requests one account may send in a burst (the account load sends about ten at once).</summary>
    public int Burst { get; init; } = 120;
}

/// <summary>Economy rules that the catalog does not author.</summary>
public sealed record EconomyRules
{
    /// <summary>Largest coin reward one started match can pay out.</summary>
    public int MaxMatchCoinReward { get; init; } = 20_000;

    /// <summary>How long after its start a match can still be reported and paid.</summary>
    public TimeSpan MatchSessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Energy units the rewarded advertisement of the menu may grant per day.</summary>
    public int AdEnergyPerDay { get; init; } = 5;

    /// <summary>Free (advertisement) chests of each kind per day.</summary>
    public int AdChestsPerDay { get; init; } = 10;

    /// <summary>In-match actions (bounces, obstacle touches, bonuses, consumables) one match may add to an event counter.</summary>
    public int MaxEventActionsPerMatch { get; init; } = 2_000;

    /// <summary>Quests an account runs at once.</summary>
    public int QuestSlots { get; init; } = 3;

    /// <summary>Quest rerolls per day.</summary>
    public int RerollsPerDay { get; init; } = 1;

    /// <summary>Largest quantity one booking may name.</summary>
    public int MaxBookingQuantity { get; init; } = 1_000_000;

    /// <summary>Largest quantity one paid booking may deliver for its price (the biggest authored offer is 5,000 coins).</summary>
    public int MaxPaidQuantity { get; init; } = 10_000;

    /// <summary>
    /// Whether a booking of a real-money pack's row is accepted without a receipt. The pages carry
    /// no store receipt the server could check, so this stays off unless the store is trusted (a
    /// local stand-in store during development).
    /// </summary>
    public bool TrustStorePurchases { get; init; }
}

/// <summary>Everything needed to start a server.</summary>
public sealed record ServerSettings
{
    /// <summary>A SQLite file path or a PostgreSQL connection string.</summary>
    public required string Database { get; init; }

    /// <summary>Addresses to listen on; "http://127.0.0.1:0" picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    public RequestLimits Limits { get; init; } = new();

    /// <summary>How large the write-ahead log of a SQLite database may grow.</summary>
    public Storage.WriteAheadLogLimits SqliteLog { get; init; } = new();

    public EconomyRules Economy { get; init; } = new();

    /// <summary>How the replays that match reports carry are played again and judged.</summary>
    public Verification.VerificationSettings Verification { get; init; } = new();

    /// <summary>The clock of the game rules; tests pass a controllable one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Seed of the chest and quest draws; none for a fresh random sequence.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Whether to log each request (off by default: the embedded server stays quiet).</summary>
    public bool VerboseLogging { get; init; }

    /// <summary>The lowest level logged; by default Information when <see cref="VerboseLogging"/> is set, otherwise Warning.</summary>
    public Microsoft.Extensions.Logging.LogLevel? LogLevel { get; init; }

    /// <summary>Whether log lines are JSON objects, one a line (the standalone server's default), rather than plain text.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>
    /// Addresses of the load balancers in front of the server. Only a request from one of them has
    /// its client address taken from "X-Forwarded-For"; from anyone else that header is ignored.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// Whether the schema is migrated at start. The embedded server does (and a SQLite database always
    /// is: one process owns it); PostgreSQL instances leave it to the "migrate" command and only check the version.
    /// </summary>
    public bool MigrateOnStart { get; init; } = true;

    /// <summary>How long a stopping server lets the requests in flight finish.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
