using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>
/// A proxy on loopback between the game and its server that passes every request on, but for the
/// first <c>lostAnswers</c> requests of one page throws the server's answer away and answers 502,
/// as a load balancer does when an instance dies after its work was done. It keeps the forms it saw.
/// </summary>
public sealed class AnswerLosingProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream;
    private int _lost;

    private AnswerLosingProxy(WebApplication app, HttpClient upstream)
    {
        _app = app;
        _upstream = upstream;
    }

    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>The forms of the requests to the watched page, in order of arrival.</summary>
    public ConcurrentQueue<string> Forms { get; } = new();

    public static async Task<AnswerLosingProxy> StartAsync(Uri serverBaseUrl, string page, int lostAnswers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var upstream = new HttpClient { BaseAddress = new Uri(serverBaseUrl.GetLeftPart(UriPartial.Authority)) };
        var proxy = new AnswerLosingProxy(app, upstream);
        app.Run(async http =>
        {
            using var body = new StreamReader(http.Request.Body, Encoding.UTF8);
            var form = await body.ReadToEndAsync();
            using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), http.Request.Path.Value)
            {
                Content = new StringContent(form, Encoding.UTF8, FormBody.ContentType),
            };
            request.Headers.TryAddWithoutValidation("Authorization", http.Request.Headers.Authorization.ToString());
            using var answer = await upstream.SendAsync(request);
            var text = await answer.Content.ReadAsStringAsync();
            if (http.Request.Path.Value!.EndsWith("/" + page, StringComparison.Ordinal))
            {
                proxy.Forms.Enqueue(form);
                if (Interlocked.Increment(ref proxy._lost) <= lostAnswers)
                {
                    http.Response.StatusCode = StatusCodes.Status502BadGateway;
                    return;
                }
            }
            http.Response.StatusCode = (int)answer.StatusCode;
            await http.Response.WriteAsync(text);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseUrl = new Uri(new Uri(address.TrimEnd('/') + "/"), BackendPages.BaseFolder);
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        _upstream.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
