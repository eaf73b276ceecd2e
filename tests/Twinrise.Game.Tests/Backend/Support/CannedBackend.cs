using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>One request as the canned server received it.</summary>
public sealed record ReceivedRequest(string Page, string Method, string ContentType, string Body, string? Authorization)
{
    /// <summary>The form fields in the order they were sent, decoded.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields =>
        Body.Length == 0
            ? []
            : Body.Split('&').Select(pair =>
            {
                var eq = pair.IndexOf('=');
                return new KeyValuePair<string, string>(Uri.UnescapeDataString(pair[..eq]), Uri.UnescapeDataString(pair[(eq + 1)..]));
            }).ToList();

    public string Field(string name) => Fields.Single(f => f.Key == name).Value;
}

/// <summary>
/// A tiny real HTTP server on 127.0.0.1 that answers every page with a canned body, for the framing
/// cases the real server never produces. It records what it receives.
/// </summary>
public sealed class CannedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    private CannedBackend(WebApplication app) => _app = app;

    /// <summary>The answer to a page: HTTP status and body.</summary>
    public Func<string, (int Status, string Body)> Answer { get; set; } = _ => (200, "0");

    public Uri BaseUrl { get; private set; } = null!;

    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    public static async Task<CannedBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var canned = new CannedBackend(app);
        app.MapPost("/phpVexaro/{**page}", async (HttpContext http, string page) =>
        {
            using var reader = new StreamReader(http.Request.Body);
            var body = await reader.ReadToEndAsync();
            canned._received.Enqueue(new ReceivedRequest(page, http.Request.Method, http.Request.ContentType ?? "", body,
                http.Request.Headers.Authorization.FirstOrDefault()));
            var (status, text) = canned.Answer(page);
            http.Response.StatusCode = status;
            await http.Response.WriteAsync(text);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        canned.BaseUrl = new Uri(address.TrimEnd('/') + "/phpVexaro/");
        return canned;
    }

    /// <summary>The requests received for one page, in order.</summary>
    /// <summary>Forgets what was received so far (the requests a test's set-up made).</summary>
    public void Forget() => _received.Clear();

    public IReadOnlyList<ReceivedRequest> For(string page) => [.. _received.Where(r => r.Page == page)];

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private bool _disposed;
}
