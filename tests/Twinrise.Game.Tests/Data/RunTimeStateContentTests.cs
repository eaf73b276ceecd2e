/*
 * Guards the line between authored fields and run-time fields in the game's content files. A case
 * copies the shipped assets to a temporary folder, edits the copy and loads a catalog from it, so
 * the real assets stay untouched. The refusal is expected when the template itself is loaded, not
 * when the catalog is. A second test opens a level from an unedited copy to show that the authored
 * value still arrives in play.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Data;

/// <summary>Content sets what its types mark as authored; run-time state written into a shipped file is refused when it is read.</summary>
public sealed class RunTimeStateContentTests
{
    /// <summary>
    /// The last row is a misspelt field, which must fail the same way as a run-time one instead of
    /// being ignored.
    /// </summary>
    [Theory]
    [InlineData("Match/Ball.json", "\"scaleVariation\": 0.3", "\"scaleVariation\": 0.3, \"speed\": [9, 0]", "unknown field 'speed' for Ball")]
    [InlineData("Match/Ball.json", "\"scaleVariation\": 0.3", "\"scaleVariation\": 0.3, \"lastPosition\": [0, 40]", "unknown field 'lastPosition' for Ball")]
    [InlineData("Match/Ball.json", "\"scaleVariation\": 0.3", "\"scaleVariation\": 0.3, \"scaleVaration\": 0.3", "unknown field 'scaleVaration' for Ball")]
    public void A_template_whose_content_sets_run_time_state_is_refused(string file, string find, string replace, string problem)
    {
        using var content = new TempContent(AssetsFolder.Locate());
        // The edit has to come before the catalog is loaded from the same folder.
        content.Edit(file, find, replace);
        var catalog = GameCatalog.Load(content.Root);

        // Templates are named without their extension, so Match/Ball.json is asked for as
        // Match/Ball, while the error names the file in full.
        var error = Assert.Throws<AssetLoadException>(() => catalog.Assets.LoadTemplate(file[..^".json".Length]));

        Assert.Equal(file, error.File);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_untouched_level_plays_with_its_authored_ball()
    {
        using var content = new TempContent(AssetsFolder.Locate());
        var catalog = GameCatalog.Load(content.Root);

        var session = LevelSession.Open(new World(), catalog, catalog.Level(101)!);

        Assert.Equal(0.3f, session.Controller.GetFirstBall().scaleVariation, 4);
    }
}
