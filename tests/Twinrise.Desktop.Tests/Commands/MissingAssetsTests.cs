using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Tests.EndToEnd;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Tests.Commands;

/// <summary>A game started without its content says so in one line and fails, instead of dying with a stack trace.</summary>
public class MissingAssetsTests
{
    [Theory]
    [InlineData("levels")]
    [InlineData("sim", "--level", "101", "--bot")]
    public void A_missing_assets_folder_is_one_line_and_a_failure(params string[] arguments)
    {
        var nowhere = Path.Combine(Path.GetTempPath(), "twinrise-no-assets-" + Guid.NewGuid().ToString("N"));
        using var game = new GameProcess("", new Dictionary<string, string> { [AssetsFolder.EnvironmentVariable] = nowhere }, arguments);

        var code = game.WaitForExit();

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Equal([$"twinrise: {AssetsFolder.EnvironmentVariable} names '{nowhere}', which is not a folder."],
            game.Errors.Where(line => line.Length > 0));
    }
}
