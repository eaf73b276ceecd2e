using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Http;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Server.Hosting;

namespace Twinrise.Bench.Backend;

/// <summary>
/// What the backend client costs the frame loop, against the real server on loopback: an idle frame, a
/// frame with a burst of 20 requests in flight, the frame that handles all 20 answers at once, and
/// starting the burst. The HTTP work itself runs on the thread pool and is not part of any frame.
/// </summary>
[MemoryDiagnoser]
public class BackendClientBenchmark
{
    private const int Burst = 20;

    private string _folder = null!;
    private EmbeddedServer _server = null!;
    private World _world = null!;
    private FixedStepDriver _driver = null!;
    private DBManager _db = null!;
    private MainThreadDispatcher _dispatcher = null!;
    private LevelData _level = null!;
    private int _answered;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "twinrise-bench-client", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _server = EmbeddedServer.StartAsync(new ServerSettings
        {
            Database = Path.Combine(_folder, "server.db"),
            Urls = "http://127.0.0.1:0",
            Limits = new RequestLimits { PermitsPerSecond = 1_000_000, Burst = 1_000_000, NewAccountsBurst = 1_000_000 },
        }, Server.BenchCatalog.Create()).GetAwaiter().GetResult();

        _world = new World(seed: 1);
        _driver = new FixedStepDriver(_world);
        var profile = new LocalGameServices(_folder, osUserName: () => "Bench");
        profile.SignIn(_ => { });
        _world.Services.Register<IGameServices>(profile);
        _world.Services.Register<IPlayerCredentials>(profile);
        _world.Services.Register(new BackendSettings { BaseUrl = _server.BaseUrl });
        var app = _world.CreateObject("app");
        app.AddComponent<EnergyManager>();
        _db = app.CreateChild("db").AddComponent<DBManager>();
        _dispatcher = MainThreadDispatcher.For(_world);
        _level = new LevelData
        {
            DatabaseId = 1,
            FakeLeaderboard = [new("A", "1", "1", "1", 0, 0, "3"), new("B", "1", "1", "1", 0, 0, "2"), new("C", "1", "1", "1", 0, 0, "1")],
        };
        // Warm the connection pool and the code paths before measuring.
        for (var i = 0; i < 5; i++)
        {
            StartBurst();
            Drain();
        }
        _driver.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A frame of the app-wide backend objects with nothing to do.</summary>
    [Benchmark]
    public void IdleFrame() => _driver.Step();

    [IterationSetup(Target = nameof(FrameWithBurstInFlight))]
    public void StartBurstBeforeFrame() => StartBurst();

    /// <summary>The frame right after a burst of 20 requests went out.</summary>
    [Benchmark]
    public void FrameWithBurstInFlight() => _driver.Step();

    [IterationSetup(Target = nameof(FrameHandlingBurstAnswers))]
    public void WaitForBurstAnswers()
    {
        StartBurst();
        while (_dispatcher.PendingCount < Burst)
        {
            _dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>The frame that receives all 20 answers: rows handled, records stored, callbacks run.</summary>
    [Benchmark]
    public void FrameHandlingBurstAnswers() => _driver.Step();

    // One burst per measurement: the answers are drained after it, so requests never pile up.
    [IterationSetup(Target = nameof(StartingTheBurst))]
    public void NothingInFlight()
    {
    }

    /// <summary>Starting 20 requests from game code (form encoding, hand-off to the thread pool).</summary>
    [Benchmark]
    public void StartingTheBurst() => StartBurst();

    [IterationCleanup(Targets = [nameof(FrameWithBurstInFlight), nameof(FrameHandlingBurstAnswers), nameof(StartingTheBurst)])]
    public void Drain()
    {
        while (_answered < Burst)
        {
            _driver.Step();
            if (_dispatcher.PendingCount == 0)
            {
                _dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            }
        }
    }

    /// <summary>Half energy synchronisations, half level rankings: rows that reach the cache and the callbacks.</summary>
    private void StartBurst()
    {
        _answered = 0;
        for (var i = 0; i < Burst / 2; i++)
        {
            _db.SyncEnergy(_ => _answered++, () => _answered++);
            _db.StartRoutine(CountWhenDone(_db.CoGetLevelLeaderboard(_level, (_, _, _, _, _, _, _, _) => { })));
        }
    }

    private System.Collections.IEnumerator CountWhenDone(System.Collections.IEnumerator request)
    {
        yield return request;
        _answered++;
    }
}
