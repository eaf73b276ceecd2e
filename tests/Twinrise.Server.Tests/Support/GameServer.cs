using System.Net;
using System.Text;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Tests.Support;

/// <summary>
/// A real server for one test: Kestrel on 127.0.0.1 with a free port, a fresh database of the
/// chosen provider, a controllable clock and a seeded random source.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Monday 10 March 2025, 10:00 UTC (11:00 on the reference clock).</summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 10, 10, 0, 0, TimeSpan.Zero);

    private readonly EmbeddedServer _server;
    private readonly string? _folder;

    private readonly ServerSettings _settings;
    private bool _restarted;
    private bool _ownsDatabase = true;
    private readonly IServerCatalog _catalog;

    private GameServer(EmbeddedServer server, FakeTimeProvider clock, string? folder, ServerSettings settings, IServerCatalog catalog)
    {
        _server = server;
        _folder = folder;
        _settings = settings;
        _catalog = catalog;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static TheoryData<string> Providers => new() { Sqlite, Postgres };

    public FakeTimeProvider Clock { get; }

    public HttpClient Http { get; }

    public Uri BaseUrl => _server.BaseUrl;

    public Database Database => _server.Services.GetRequiredService<Database>();

    /// <summary>The server's services, for tests that drive a background job by hand.</summary>
    public IServiceProvider Services => _server.Services;

    /// <summary>The database setting: the SQLite file or the PostgreSQL connection string.</summary>
    public string DatabaseSetting => _settings.Database;

    public static async Task<GameServer> StartAsync(string provider, Func<ServerSettings, ServerSettings>? configure = null, IServerCatalog? catalog = null)
    {
        string? folder = null;
        string database;
        if (provider == Postgres)
        {
            var cluster = await ThrowawayPostgres.GetAsync();
            Skip.If(cluster is null, ThrowawayPostgres.UnavailableReason);
            database = await cluster!.CreateDatabaseAsync();
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
            database = Path.Combine(folder, "server.db");
        }
        var clock = new FakeTimeProvider(Start);
        var settings = new ServerSettings
        {
            Database = database,
            Urls = "http://127.0.0.1:0",
            Time = clock,
            RandomSeed = 1234,
            Limits = new RequestLimits { PermitsPerSecond = 100_000, Burst = 100_000, NewAccountsBurst = 100_000 },
        };
        if (catalog is null)
        {
            // The hand-made test catalog cannot play replays, so its tests of the match rules rank results
            // without one, as a server that allows older clients does.
            settings = settings with { Verification = settings.Verification with { RankUnverified = true } };
        }
        settings = configure?.Invoke(settings) ?? settings;
        catalog ??= TestCatalog.Create();
        var server = await EmbeddedServer.StartAsync(settings, catalog);
        return new GameServer(server, clock, folder, settings, catalog);
    }

    /// <summary>Stops this server and starts a new one on the same database, as a restart of the service does.</summary>
    public async Task<GameServer> RestartAsync(Func<ServerSettings, ServerSettings>? configure = null)
    {
        Http.Dispose();
        await _server.DisposeAsync();
        _restarted = true;
        var settings = configure?.Invoke(_settings) ?? _settings;
        return new GameServer(await EmbeddedServer.StartAsync(settings, _catalog), Clock, _folder, settings, _catalog);
    }

    /// <summary>
    /// Starts another server on this one's database, as a second instance behind a load balancer;
    /// the database stays this server's.
    /// </summary>
    public async Task<GameServer> StartSiblingAsync(Func<ServerSettings, ServerSettings>? configure = null)
    {
        var settings = configure?.Invoke(_settings) ?? _settings;
        return new GameServer(await EmbeddedServer.StartAsync(settings, _catalog), Clock, null, settings, _catalog) { _ownsDatabase = false };
    }

    /// <summary>An account of this server's database, as another instance sees it.</summary>
    public TestAccount Account(TestAccount account) => new(this, account.Id, account.Secret);

    public TestAccount NewAccount(string? id = null) => new(this, id ?? "player-" + Guid.NewGuid().ToString("N")[..10], AccountSecret.Generate());

    /// <summary>Posts a raw body; <paramref name="secret"/> null sends no Authorization header.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostRawAsync(string page, HttpContent content, string? secret)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, page) { Content = content };
        if (secret is not null)
        {
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(secret));
        }
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static HttpContent Form(IEnumerable<KeyValuePair<string, string>> fields) =>
        new StringContent(FormBody.Encode(fields), Encoding.UTF8, FormBody.ContentType);

    /// <summary>Every row of every table, as text, to compare the whole database before and after a request.</summary>
    public async Task<string> SnapshotAsync()
    {
        var text = new StringBuilder();
        await using var connection = await Database.OpenAsync(CancellationToken.None);
        foreach (var table in Schema.Tables)
        {
            var rows = (await connection.QueryAsync($"SELECT * FROM {table}"))
                .Select(r => string.Join(",", ((IDictionary<string, object?>)r).OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")))
                .Order(StringComparer.Ordinal);
            text.Append(table).Append(':').AppendJoin(';', rows).AppendLine();
        }
        return text.ToString();
    }

    /// <summary>Runs a scalar query against the server's database.</summary>
    public async Task<long> ScalarAsync(string sql, object? parameters = null)
    {
        await using var connection = await Database.OpenAsync(CancellationToken.None);
        return await connection.ExecuteScalarAsync<long>(sql, parameters);
    }

    public async ValueTask DisposeAsync()
    {
        if (_restarted)
        {
            return; // the restarted server owns the database now
        }
        Http.Dispose();
        await _server.DisposeAsync();
        if (!_ownsDatabase)
        {
            return;
        }
        if (Database.LooksLikePostgres(_settings.Database) && await ThrowawayPostgres.GetAsync() is { } cluster)
        {
            await cluster.DropDatabaseAsync(_settings.Database);
        }
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open by a pooled handle; the temp folder is cleaned by the system.
            }
        }
    }
}
