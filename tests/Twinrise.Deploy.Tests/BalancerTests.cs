/*
 * Runs requests through a real nginx in front of two server instances and checks the answers, the
 * instances' log output and the settings their processes were started with. xUnit creates a new
 * object of this class for each test, so each one starts and disposes its own deployment. When the
 * deployment cannot run on this machine, the reason is stored during initialization and every test
 * skips with it. That check must come first in a test, because the deployment field is then still
 * null.
 */
using System.Net;
using System.Text;
using Twinrise.Deploy.Tests.Support;
using Twinrise.Shared.Protocol;

namespace Twinrise.Deploy.Tests;

/// <summary>The deployment's nginx configuration in front of two instances: what a client sees of it.</summary>
public sealed class BalancerTests : IAsyncLifetime
{
    private LocalDeployment? _deployment;
    private string? _unavailable;

    public async Task InitializeAsync()
    {
        _unavailable = await LocalDeployment.UnavailableReasonAsync();
        if (_unavailable is null)
        {
            // Instances that log every request, to see what reached them.
            _deployment = await LocalDeployment.StartAsync(2, ["--log-level", "Information"]);
        }
    }

    public async Task DisposeAsync()
    {
        // Null when the tests were skipped, since nothing was started then.
        if (_deployment is not null)
        {
            await _deployment.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task The_balancer_serves_the_pages_and_answers_its_own_refusals_in_the_games_format()
    {
        Skip.If(_unavailable is not null, _unavailable);
        var nginx = _deployment!.Nginx;
        using var http = new HttpClient();
        // A fresh id on each run keeps the account from colliding with one created earlier.
        var player = new PlayerClient(nginx.BaseUrl, "balanced-" + Guid.NewGuid().ToString("N")[..8], IPAddress.Loopback);

        var (account, _) = await player.PostAsync(BackendPages.GetAccount, (FormFields.Username, "\"B\""), (FormFields.DailyIds, ""));
        // The body is 11 + 17 × 1024 = 17,419 bytes. It is sent with a plain client because the
        // refusal is checked as raw status and text.
        using var tooLarge = await http.PostAsync(BackendPages.Resolve(nginx.BaseUrl, BackendPages.GetAccount),
            new StringContent("id_account=" + new string('a', 17 * 1024), Encoding.UTF8, FormBody.ContentType));
        using var metrics = await http.GetAsync(new Uri(nginx.BaseUrl, "/metrics"));
        using var health = await http.GetAsync(new Uri(nginx.BaseUrl, "/health"));

        Assert.True(account.IsSuccess, account.StatusElement);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        // The HTTP status alone is not enough: the game reads the part before ":", so the refusal
        // must also carry a failure code, here BadRequest.
        Assert.Equal("2:body too large", await tooLarge.Content.ReadAsStringAsync());
        // The instances' metrics are read on their own ports, not through the balancer.
        Assert.Equal(HttpStatusCode.NotFound, metrics.StatusCode);
        Assert.Equal("2:unknown page", await metrics.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        player.Dispose();
    }

    [SkippableFact]
    public async Task Each_request_gets_an_id_from_nginx_and_the_client_address_is_nginxs_view_of_it()
    {
        Skip.If(_unavailable is not null, _unavailable);
        var nginx = _deployment!.Nginx;
        using var http = new HttpClient(PlayerClient.BoundHandler(IPAddress.Parse("127.0.2.5")));
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(nginx.BaseUrl, BackendPages.GetAccount))
        {
            Content = new StringContent("id_account=%22spoofer%22&username=%22S%22&dailyIds=", Encoding.UTF8, FormBody.ContentType),
        };
        // GetAccount needs a well-formed "Bearer" secret; a newly generated one suits an account
        // that has not been bound yet.
        request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(AccountSecret.Generate()));
        // This value and the forwarded address below are deliberately false; the test passes only
        // if neither ends up as the logged id or client.
        request.Headers.TryAddWithoutValidation("X-Request-Id", "chosen-by-the-client");
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.9");

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // nginx sets the id of every request (its own $request_id), whatever the client sent, and the
        // instance logs the request under that id with the address nginx saw, not the one the client wrote.
        var id = Assert.Single(response.Headers.GetValues("X-Request-Id"));
        // The pattern also rules out the client's own text, which contains hyphens and letters
        // beyond "f".
        Assert.Matches("^[0-9a-f]{32}$", id);
        var line = await LogLineOfAsync(id);
        var state = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("State");
        Assert.Equal("GetAccount.php", state.GetProperty("Page").GetString());
        Assert.Equal("127.0.2.5", state.GetProperty("Client").GetString());
    }

    [SkippableFact]
    public void Every_instance_runs_with_the_runtime_settings_and_connection_options_of_the_shipped_settings_file()
    {
        Skip.If(_unavailable is not null, _unavailable);
        var shipped = RuntimeSettings.Parse(File.ReadAllLines(RuntimeSettings.ShippedFile));
        var shippedOptions = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = ConnectionOptions.Shipped() };
        // Without these two checks, empty settings would let the loops below pass with nothing
        // compared.
        Assert.NotEmpty(shipped);
        Assert.NotEmpty(shippedOptions.Keys.Cast<string>());

        foreach (var instance in _deployment!.Instances)
        {
            // What the running process itself was started with, as the service unit starts it from server.env.
            var environment = File.ReadAllText($"/proc/{instance.ProcessId}/environ").Split('\0');
            // Entries are compared whole, so an expected "A=1" is not satisfied by "A=10".
            foreach (var (name, value) in shipped)
            {
                Assert.Contains(name + "=" + value, environment);
            }
            var arguments = File.ReadAllText($"/proc/{instance.ProcessId}/cmdline").Split('\0');
            // The process arguments are separated by NUL characters, so the connection string is
            // the element right after "--db".
            var database = new Npgsql.NpgsqlConnectionStringBuilder(arguments[Array.IndexOf(arguments, "--db") + 1]);
            foreach (string key in shippedOptions.Keys)
            {
                // Both sides are read through the Npgsql builder, which turns the text into the
                // option's own type and accepts alternative key names. The comparison is therefore
                // of values, not of spelling.
                Assert.Equal(new Npgsql.NpgsqlConnectionStringBuilder { [key] = shippedOptions[key] }[key], database[key]);
            }
        }
    }

    private async Task<string> LogLineOfAsync(string requestId)
    {
        // The log line may arrive after the response does, so the output is polled: 100 rounds
        // with 50 ms pauses, about five seconds, before giving up.
        for (var i = 0; i < 100; i++)
        {
            // Either instance may have handled the request, so the output of all is searched.
            // Matching the property name and both quotes avoids lines that merely mention the id
            // elsewhere.
            var line = _deployment!.Instances.SelectMany(instance => instance.Output)
                .FirstOrDefault(l => l.Contains("\"RequestId\":\"" + requestId + "\"", StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException("no instance logged request " + requestId);
    }
}
