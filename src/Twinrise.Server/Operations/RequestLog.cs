using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Twinrise.Server.Operations;

/// <summary>
/// Around every request: takes the request id the load balancer passes on in "X-Request-Id" (or
/// makes one), answers with it and keeps it as the request's trace identifier for the log lines of
/// the request, logs one line per request at Information and counts the request for the metrics.
/// </summary>
public sealed partial class RequestLog(ILogger<RequestLog> log, ServerMetrics metrics, PageLabels labels)
{
    public const string HeaderName = "X-Request-Id";
    private const int MaxIdLength = 128;

    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        var id = ReadId(http.Request.Headers[HeaderName].ToString()) ?? Guid.NewGuid().ToString("N");
        http.TraceIdentifier = id;
        http.Response.Headers[HeaderName] = id;
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(start);
            var page = labels.For(http.Request.Path);
            var status = http.Response.StatusCode;
            metrics.Request(page, status, elapsed);
            if (log.IsEnabled(LogLevel.Information))
            {
                Answered(http.Request.Method, page, status, Math.Round(elapsed.TotalMilliseconds, 2), http.Connection.RemoteIpAddress?.ToString(), id);
            }
        }
    }

    // Generated, so a request whose line is filtered out boxes and formats nothing.
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Page} answered {Status} in {ElapsedMs} ms to {Client} ({RequestId})")]
    private partial void Answered(string method, string page, int status, double elapsedMs, string? client, string requestId);

    /// <summary>An id from outside goes into every log line: only short, plain ones are taken.</summary>
    public static string? ReadId(string header) =>
        header.Length is > 0 and <= MaxIdLength && header.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':')
            ? header
            : null;
}

/// <summary>
/// The label a request's path gets in the metrics and the request log: the page name for the game's
/// pages, the path for the operations endpoints, and "other" for anything else, so a scan of random
/// paths cannot grow the metrics without end.
/// </summary>
public sealed class PageLabels
{
    private readonly Dictionary<string, string> _labels = new(StringComparer.OrdinalIgnoreCase);

    public void Add(string path, string label) => _labels[path] = label;

    public string For(PathString path) => _labels.TryGetValue(path.Value ?? "", out var label) ? label : "other";
}
