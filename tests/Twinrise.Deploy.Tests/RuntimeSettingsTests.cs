namespace Twinrise.Deploy.Tests;

/// <summary>The runtime settings of an environment file: the lines the instances take from server.env.</summary>
public sealed class RuntimeSettingsTests
{
    [Theory]
    [InlineData("DOTNET_gcServer=0", "DOTNET_gcServer", "0")]
    [InlineData("  DOTNET_GCgen0size=0x4000000  ", "DOTNET_GCgen0size", "0x4000000")]
    [InlineData("DOTNET_Key=a=b", "DOTNET_Key", "a=b")]
    public void A_runtime_line_is_taken_as_written(string line, string name, string value)
    {
        var settings = RuntimeSettings.Parse(["# a comment", line, ""]);

        Assert.Equal(value, Assert.Single(settings, s => s.Key == name).Value);
        Assert.Single(settings);
    }

    [Theory]
    [InlineData("# DOTNET_gcServer=0")]
    [InlineData("TWINRISE_LOGLEVEL=Information")]
    [InlineData("DOTNET_NoValueAtAll")]
    [InlineData("=DOTNET_x")]
    public void Comments_server_settings_and_malformed_lines_are_not_runtime_settings(string line) =>
        Assert.Empty(RuntimeSettings.Parse([line]));
}
