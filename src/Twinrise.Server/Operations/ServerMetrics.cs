using Prometheus;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Operations;

/// <summary>
/// What "/metrics" shows, in the Prometheus text format: requests and their latency per page, the
/// game status of each page answer, the time spent in the database, and errors. Each server keeps
/// its own registry, so two servers in one process (the tests) count apart.
/// </summary>
public sealed class ServerMetrics : IDatabaseObserver
{
    private static readonly double[] LatencyBuckets = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _answers;
    private readonly Histogram _database;
    private readonly Counter _errors;

    static ServerMetrics()
    {
        // Every server keeps a registry of its own; the library's shared one, with its listeners on
        // every runtime counter, stays off, so the game's embedded server pays nothing for it.
        Metrics.SuppressDefaultMetrics();
    }

    public ServerMetrics()
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("twinrise_requests_total", "HTTP requests answered, by page and HTTP status.",
            new CounterConfiguration { LabelNames = ["page", "code"] });
        _latency = factory.CreateHistogram("twinrise_request_duration_seconds", "Time from the request's arrival to the end of its answer, by page.",
            new HistogramConfiguration { LabelNames = ["page"], Buckets = LatencyBuckets });
        _answers = factory.CreateCounter("twinrise_page_answers_total", "Page answers by the game's status element (0 success, 1 refused, 2 bad request, 3 unauthorized, 4 too many requests, 5 server error).",
            new CounterConfiguration { LabelNames = ["page", "status"] });
        _database = factory.CreateHistogram("twinrise_database_duration_seconds", "Time of each database unit of work (a read, or a write transaction with its retries).",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = LatencyBuckets });
        _errors = factory.CreateCounter("twinrise_errors_total", "Failures: server errors answered by a page (kind=page) and database units of work that failed (kind=database).",
            new CounterConfiguration { LabelNames = ["kind"] });
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    // The series of each label set, found once: a lookup by label values on every request cost more than the count.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Page, int Code), (Counter.Child Requests, Histogram.Child Latency)> _pageSeries = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Page, string Status), Counter.Child> _answerSeries = new();

    public void Request(string page, int httpStatus, TimeSpan elapsed)
    {
        var series = _pageSeries.GetOrAdd((page, httpStatus), static (key, metrics) => (
            metrics._requests.WithLabels(key.Page, key.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            metrics._latency.WithLabels(key.Page)), this);
        series.Requests.Inc();
        series.Latency.Observe(elapsed.TotalSeconds);
    }

    public void PageAnswered(string page, string status)
    {
        _answerSeries.GetOrAdd((page, status), static (key, answers) => answers.WithLabels(key.Page, key.Status), _answers).Inc();
        if (status == Twinrise.Shared.Protocol.ResponseStatus.ServerError)
        {
            _errors.WithLabels("page").Inc();
        }
    }

    public void Observed(DatabaseOperation operation, TimeSpan elapsed, bool failed)
    {
        _database.WithLabels(operation == DatabaseOperation.Read ? "read" : "write").Observe(elapsed.TotalSeconds);
        if (failed)
        {
            _errors.WithLabels("database").Inc();
        }
    }
}
