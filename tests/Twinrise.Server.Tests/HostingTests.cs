/*
 * Checks how the server is started and configured. The first test starts the embedded server twice
 * on one folder, sends a real HTTP request to the first instance and reads the database through
 * the second, which shows that data outlives a restart. The other two call the configuration code
 * directly, without a running server: how a database setting selects its provider, and how command
 * line arguments become options or an error.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;

namespace Twinrise.Server.Tests;

/// <summary>Starting the server: embedded in the game, and the standalone command line.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task The_embedded_server_listens_on_loopback_with_its_database_in_the_data_folder()
    {
        // A fresh name for each run keeps parallel runs apart. The test does not create the folder
        // itself: starting the server has to, and the cleanup at the end relies on it.
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-embedded-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The inner block disposes the first server before the second one starts on the same
            // folder.
            await using (var server = await EmbeddedServer.StartAsync(folder, TestCatalog.Create()))
            {
                Assert.Equal("127.0.0.1", server.BaseUrl.Host);
                // Port 0 only asks the system for a free port, so the address must carry the port
                // that was really assigned.
                Assert.NotEqual(0, server.BaseUrl.Port);
                Assert.EndsWith("/" + BackendPages.BaseFolder, server.BaseUrl.AbsolutePath, StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(folder, EmbeddedServer.DatabaseFileName)));

                using var http = new HttpClient();
                using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(server.BaseUrl, BackendPages.GetAccount))
                {
                    Content = GameServer.Form([new(FormFields.AccountId, "\"embedded\""), new(FormFields.Username, "\"E\""), new(FormFields.DailyIds, "")]),
                };
                request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(AccountSecret.Generate()));
                using var response = await http.SendAsync(request);
                Assert.True(ResponseFraming.Parse(await response.Content.ReadAsStringAsync()).IsSuccess);
            }

            // A second start on the same folder finds the account it stored.
            await using var again = await EmbeddedServer.StartAsync(folder, TestCatalog.Create());
            // Takes the Database from the server's own services, so the count is read from the
            // file that this instance opened. Both are disposed at the end of the try block,
            // before the folder is deleted.
            await using var connection = await ((Database)again.Services.GetService(typeof(Database))!).OpenAsync(CancellationToken.None);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM accounts";
            Assert.Equal(1L, await command.ExecuteScalarAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("/var/lib/twinrise/server.db", false)]
    [InlineData("server.db", false)]
    [InlineData("Data Source=server.db", false)]
    [InlineData("Host=127.0.0.1;Port=5432;Username=twinrise;Database=twinrise", true)]
    [InlineData("postgresql://twinrise@db.internal/twinrise", true)]
    public void The_db_setting_picks_the_provider(string setting, bool postgres)
    {
        // The cases show that key=value form alone does not mean PostgreSQL: "Data
        // Source=server.db" has it and still stays with SQLite.
        Assert.Equal(postgres, Database.LooksLikePostgres(setting));
    }

    [Fact]
    public void The_command_line_reads_urls_db_and_assets()
    {
        // The empty dictionary leaves the arguments as the only source of the three values.
        var options = StandaloneConfiguration.Load(CommandLine.Parse(["--urls", "http://127.0.0.1:6000", "--db", "Host=x;Database=y", "--assets", "/opt/assets"]),
            new Dictionary<string, string?>());

        Assert.Equal(("http://127.0.0.1:6000", "Host=x;Database=y", "/opt/assets"), (options.Urls, options.Database, options.AssetsFolder));
        // Parse reports bad input through Error and does not throw: here an option without its
        // value, and below an unknown option.
        Assert.NotNull(CommandLine.Parse(["--db"]).Error);
        Assert.NotNull(CommandLine.Parse(["--port", "1"]).Error);
    }
}
