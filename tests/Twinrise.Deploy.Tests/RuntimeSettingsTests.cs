/*
 * Pins down which parts of an environment file reach the instances. RuntimeSettings.Parse picks
 * out the runtime variables, ConnectionOptions.Of extracts the tuning options of the database
 * line, and ConnectionOptions.Apply lays such options over another connection string. The tests
 * work on in-memory lines and strings, so they need neither a file nor a database.
 */
namespace Twinrise.Deploy.Tests;

/// <summary>The runtime settings of an environment file: the lines the instances take from server.env.</summary>
public sealed class RuntimeSettingsTests
{
    /// <summary>
    /// Blanks around the line are dropped and only the first equals sign separates name from value,
    /// so "DOTNET_Key=a=b" yields "a=b".
    /// </summary>
    [Theory]
    [InlineData("DOTNET_gcServer=0", "DOTNET_gcServer", "0")]
    [InlineData("  DOTNET_GCgen0size=0x4000000  ", "DOTNET_GCgen0size", "0x4000000")]
    [InlineData("DOTNET_Key=a=b", "DOTNET_Key", "a=b")]
    public void A_runtime_line_is_taken_as_written(string line, string name, string value)
    {
        var settings = RuntimeSettings.Parse(["# a comment", line, ""]);

        Assert.Equal(value, Assert.Single(settings, s => s.Key == name).Value);
        // Parse was also given a comment and an empty line, so a single entry shows that both were
        // skipped.
        Assert.Single(settings);
    }

    /// <summary>
    /// The prefix has to be in the name: "=DOTNET_x" has it only after the equals sign, and a name
    /// without an equals sign is dropped too.
    /// </summary>
    [Theory]
    [InlineData("# DOTNET_gcServer=0")]
    [InlineData("TWINRISE_LOGLEVEL=Information")]
    [InlineData("DOTNET_NoValueAtAll")]
    [InlineData("=DOTNET_x")]
    public void Comments_server_settings_and_malformed_lines_are_not_runtime_settings(string line) =>
        Assert.Empty(RuntimeSettings.Parse([line]));
}

/// <summary>The connection options the harness's instances take from the shipped connection string.</summary>
public sealed class ConnectionOptionsTests
{
    /// <summary>
    /// In the second case host and password are dropped while multiplexing and the minimum pool
    /// size stay. A commented-out database line yields no options.
    /// </summary>
    [Theory]
    [InlineData("TWINRISE_DATABASE=Host=db;Port=5432;Database=twinrise;Username=twinrise;Passfile=/etc/twinrise/pgpass;Maximum Pool Size=50", "Maximum Pool Size=50")]
    [InlineData("TWINRISE_DATABASE=Host=db;Password=secret;Multiplexing=false;Minimum Pool Size=4", "Multiplexing=False;Minimum Pool Size=4")]
    [InlineData("TWINRISE_DATABASE=Host=db;Username=twinrise", "")]
    [InlineData("# TWINRISE_DATABASE=Host=db;Maximum Pool Size=50", "")]
    public void Only_the_options_of_the_shipped_string_are_taken_never_its_address_or_identity(string line, string expected)
    {
        var options = ConnectionOptions.Of(["TWINRISE_LOGLEVEL=Information", line]);

        Assert.Equal(Normalised(expected), Normalised(options));
    }

    [Fact]
    public void The_options_replace_the_clusters_own_and_keep_its_address()
    {
        var applied = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionOptions.Apply(
            "Host=127.0.0.1;Port=6543;Username=postgres;Database=twinrise_1;Maximum Pool Size=200;Timeout=30", "Maximum Pool Size=50;Multiplexing=false"));

        // The pool size falls from 200 to 50, while the timeout of 30, which the options do not
        // mention, survives.
        Assert.Equal(("127.0.0.1", 6543, "twinrise_1", 50, 30, false),
            (applied.Host, applied.Port, applied.Database, applied.MaxPoolSize, applied.Timeout, applied.Multiplexing));
    }

    /// <summary>
    /// Passing both sides through the builder gives them one spelling, so "false" and "False"
    /// compare equal.
    /// </summary>
    private static string Normalised(string options) => new Npgsql.NpgsqlConnectionStringBuilder(options).ConnectionString;
}
