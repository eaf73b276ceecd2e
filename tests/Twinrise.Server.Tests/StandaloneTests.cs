/*
 * Exercises how settings are resolved and how the server behaves as a running process. The
 * settings tests call StandaloneConfiguration.Load with a parsed command line and a dictionary in
 * place of the environment, so nothing has to be started. The others go through ServerProcess,
 * talk to the server over HTTP or a raw socket, and judge it by its output and exit code. Those
 * tests use a database or folder of their own and remove it in a finally block. The server is
 * declared with await using inside the try, so it is disposed before that cleanup runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;

namespace Twinrise.Server.Tests;

/// <summary>The standalone server as an operator runs it: settings, the migrate command, its log, and stopping.</summary>
public sealed class StandaloneTests
{
    /// <summary>
    /// LogLevel is set in all three sources (Error, Information, Debug) and Debug must win,
    /// Database is set in two, and Urls only in the file, so each layer is seen both overriding and
    /// being left alone.
    /// </summary>
    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var file = Path.Combine(Path.GetTempPath(), "twinrise-settings-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(file, """
            { "Urls": "http://127.0.0.1:7001", "Database": "/srv/file.db", "Assets": "/srv/assets", "LogLevel": "Error",
              "TrustedProxies": "127.0.0.1, ::1", "ShutdownSeconds": "25" }
            """);
        try
        {
            // Names match whatever their case, as DATABASE and LogLevel show. OTHER_Urls lacks the
            // TWINRISE_ prefix: if the prefix were ignored, port 9 would replace the file's 7001.
            var environment = new Dictionary<string, string?>
            {
                ["TWINRISE_DATABASE"] = "Host=db;Database=twinrise",
                ["TWINRISE_LogLevel"] = "Information",
                ["OTHER_Urls"] = "http://127.0.0.1:9",
            };
            var options = StandaloneConfiguration.Load(CommandLine.Parse(["--config", file, "--log-level", "Debug", "--log-format", "text"]), environment);

            Assert.Equal("http://127.0.0.1:7001", options.Urls);                    // file
            Assert.Equal("/srv/assets", options.AssetsFolder);                     // file
            Assert.Equal("Host=db;Database=twinrise", options.Database);           // environment over file
            Assert.Equal(LogLevel.Debug, options.LogLevel);                        // command line over both
            Assert.False(options.JsonLogs);
            Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], options.TrustedProxies);
            Assert.Equal(TimeSpan.FromSeconds(25), options.ShutdownTimeout);
            Assert.False(options.MigrateOnStart);                                  // PostgreSQL: left to the migrate command
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_settings_the_server_keeps_its_defaults_and_migrates_its_SQLite_file_at_start()
    {
        // An empty dictionary, not the real environment, keeps variables set on the developer's
        // machine from changing the defaults.
        var options = StandaloneConfiguration.Load(CommandLine.Parse([]), new Dictionary<string, string?>());

        Assert.Equal(("http://127.0.0.1:5080", "twinrise-server.db", LogLevel.Warning, true), (options.Urls, options.Database, options.LogLevel, options.JsonLogs));
        Assert.Empty(options.TrustedProxies);
        // No source sets this value, so it follows from the database: true for the default SQLite
        // file, false for the Host= connection string in the test above.
        Assert.True(options.MigrateOnStart);
        Assert.Equal(CommandLine.Migrate, CommandLine.Parse(["migrate", "--db", "x.db"]).Command);
    }

    /// <summary>
    /// Each row pairs a known option with a value it must reject. The value -1 is a readable number
    /// but out of range, and nginx.local is a host name where an IP address is needed.
    /// </summary>
    [Theory]
    [InlineData("--log-level", "Loud")]
    [InlineData("--log-format", "xml")]
    [InlineData("--trusted-proxies", "nginx.local")]
    [InlineData("--shutdown-seconds", "-1")]
    [InlineData("--migrate-on-start", "maybe")]
    public void A_setting_that_cannot_be_read_is_an_error_naming_it(string option, string value)
    {
        var error = Assert.Throws<FormatException>(() => StandaloneConfiguration.Load(CommandLine.Parse([option, value]), new Dictionary<string, string?>()));

        Assert.Contains(value, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// SkippableFact is what turns Skip.If into a skipped result; under a plain Fact its exception
    /// would count as a failure. The order matters: the server must refuse the empty database
    /// first, then migrate runs twice, and only then can the server start.
    /// </summary>
    [SkippableFact]
    public async Task Instances_on_PostgreSQL_need_the_migrate_command_which_runs_each_step_once()
    {
        var cluster = await ThrowawayPostgres.GetAsync();
        Skip.If(cluster is null, ThrowawayPostgres.UnavailableReason);
        var database = await cluster!.CreateDatabaseAsync();
        try
        {
            var assets = AssetsFolder.Locate();
            // Port 0 lets the system pick a free port. RunToEndAsync fits because this start is
            // expected to give up by itself with exit code 1.
            var refused = await ServerProcess.RunToEndAsync(["--urls", "http://127.0.0.1:0", "--db", database, "--assets", assets]);
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("schema is at version 0", refused.Output, StringComparison.Ordinal);

            // The database setting from the environment, as a service manager's environment file gives it.
            var environment = new Dictionary<string, string> { ["TWINRISE_DATABASE"] = database };
            var migrated = await ServerProcess.RunToEndAsync(["migrate", "--assets", assets], environment);
            // The second run finds nothing left to do, reports the same version on both sides and
            // still exits with 0, so repeating the command is not an error.
            var again = await ServerProcess.RunToEndAsync(["migrate", "--assets", assets], environment);
            Assert.Equal(0, migrated.ExitCode);
            Assert.Contains($"from schema version 0 to {Migrator.CurrentVersion}", migrated.Output, StringComparison.Ordinal);
            Assert.Equal(0, again.ExitCode);
            Assert.Contains($"from schema version {Migrator.CurrentVersion} to {Migrator.CurrentVersion}", again.Output, StringComparison.Ordinal);

            await using var server = await ServerProcess.StartAsync(database);
            // Field values are JSON, which is why the strings carry their own quotation marks.
            var answer = await server.PostAsync(BackendPages.GetAccount, AccountSecret.Generate(),
                (FormFields.AccountId, "\"migrated\""), (FormFields.Username, "\"M\""), (FormFields.DailyIds, ""));
            Assert.True(ResponseFraming.Parse(answer).IsSuccess, answer);
            // The server has to be gone before the finally block runs, since PostgreSQL refuses an
            // ordinary drop of a database that still has sessions.
            Assert.Equal(0, await server.TerminateAsync());
        }
        finally
        {
            await cluster.DropDatabaseAsync(database);
        }
    }

    [Fact]
    public async Task Each_log_line_is_one_JSON_object_and_a_request_carries_its_request_id()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"), "--log-level", "Information");
            // Built by hand so that the request can carry its own X-Request-Id, which the log line
            // must repeat.
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(server.BaseUrl, BackendPages.GetAccount))
            {
                Content = GameServer.Form([new(FormFields.AccountId, "\"logged\""), new(FormFields.Username, "\"L\""), new(FormFields.DailyIds, "")]),
            };
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(AccountSecret.Generate()));
            request.Headers.TryAddWithoutValidation("X-Request-Id", "trace-me-0042");
            using (await server.Http.SendAsync(request))
            {
            }
            // The request line is written as the request ends, which may be just after the answer arrived.
            Assert.True(await server.WaitForOutputAsync(l => l.Contains("Operations.RequestLog", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));
            // Stopping comes before the output is examined, so that the closing "Stopped" line is
            // among the lines read below.
            Assert.Equal(0, await server.TerminateAsync());

            // JsonDocument.Parse throws on a line that is not JSON, so this step is itself the
            // check on the format. ToList runs it once over all the lines.
            var lines = server.Output.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var requestLine = Assert.Single(lines, l => l.GetProperty("Category").GetString() == "Twinrise.Server.Operations.RequestLog");
            Assert.Equal("Information", requestLine.GetProperty("LogLevel").GetString());
            Assert.Contains("GetAccount.php answered 200", requestLine.GetProperty("Message").GetString(), StringComparison.Ordinal);
            Assert.Equal("trace-me-0042", requestLine.GetProperty("State").GetProperty("RequestId").GetString());
            // The framework's own request lines stay out at this level: one line per request.
            Assert.DoesNotContain(lines, l => l.GetProperty("Category").GetString()!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.GetProperty("Message").GetString() == "Stopped");
            // Searches the raw lines for the credential from the Authorization header, so it would
            // be found in whichever field it was logged.
            Assert.DoesNotContain(server.Output, l => l.Contains(request.Headers.Authorization?.Parameter ?? "\u0000", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_started_server_names_its_collector_a_server_collector_of_at_most_four_heaps()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"), "--log-level", "Information");
            // The output is read without waiting, so this relies on StartAsync returning only once
            // the listening line has been captured. Single also fails if there are two.
            var listening = server.Output.Select(l => JsonDocument.Parse(l).RootElement)
                .Single(l => l.GetProperty("Message").GetString()!.Contains("listening at", StringComparison.Ordinal));

            // More heaps make every pause wait for more collector threads to get a core (docs/SERVER.md).
            Assert.Equal($"server collector, {Math.Min(4, Environment.ProcessorCount)} heaps", listening.GetProperty("State").GetProperty("Collector").GetString());
            Assert.Equal(0, await server.TerminateAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task On_SIGTERM_the_server_stops_taking_connections_finishes_the_request_in_flight_and_exits_0()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"));
            // The body is plain ASCII, so its 53 characters are also its length in bytes, as the
            // headers need. The first 10 are sent now and the other 43 only after the signal,
            // which keeps the request open in between.
            var body = "id_account=%22in-flight%22&username=%22F%22&dailyIds=";
            await using var connection = await RawConnection.OpenAsync(server.BaseUrl);
            await connection.SendHeadersAsync(BackendPages.GetAccount, AccountSecret.Generate(), body.Length);
            await connection.SendAsync(body[..10]);
            // The server reads the headers and starts the page, which waits for the rest of the body.
            await Task.Delay(500);

            // Only sends the signal. TerminateAsync yields the exit code, and the process should
            // not exit while this request still lacks its body.
            server.SendTerminate();
            // New connections are refused soon, while the request above is still waiting for its body.
            var refusedAt = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // Polls every 50 ms because the listener closes some time after the signal; after 20
            // seconds the assertion ends the loop.
            while (await AcceptsConnectionsAsync(server.BaseUrl))
            {
                Assert.True(DateTime.UtcNow < refusedAt, "the stopping server still took connections");
                await Task.Delay(50);
            }
            await connection.SendAsync(body[10..]);
            var (answer, _) = await connection.ReadToCloseAsync(TimeSpan.FromSeconds(20));

            Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
            // Both in-flight and F lie beyond the first 10 characters, so their presence shows
            // that the part sent after the signal was read and used.
            Assert.Contains("0\tin-flight|F|", answer, StringComparison.Ordinal);
            Assert.Equal(0, await server.WaitForExitAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Probes by opening a connection and dropping it at once, so that the probe leaves none open
    /// on the stopping server. Only a SocketException counts as a refusal; other exceptions fail
    /// the test.
    /// </summary>
    private static async Task<bool> AcceptsConnectionsAsync(Uri url)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(url.Host, url.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
