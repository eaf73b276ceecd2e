using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Twinrise.ServerBaseline;

/// <summary>
/// The least an ASP.NET Core page can do: one POST endpoint that reads the form and answers a
/// short body. The server's load figures are reported as a share of what this answers with the
/// same client, the same requests and the same Kestrel settings, in the same run.
/// </summary>
public sealed class BaselineServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BaselineServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the endpoint answers, with the same folder as the game's pages ("http://127.0.0.1:PORT/phpVexaro/").</summary>
    public Uri BaseUrl { get; }

    public static async Task<BaselineServer> StartAsync(string urls = "http://127.0.0.1:0", string folder = "phpVexaro/")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/" + folder + "{**page}", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync("0\t" + form.Count, http.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BaselineServer(app, new Uri(new Uri(address.TrimEnd('/') + "/"), folder));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
