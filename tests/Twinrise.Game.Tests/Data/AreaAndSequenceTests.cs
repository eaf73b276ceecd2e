/*
 * Checks two lookups over a small content folder written for each test: an area's project path
 * turned into a background, and sequences picked by sub-folder. The constructor writes the JSON
 * files, each test builds a loader over them, and Dispose removes the folder's owner afterwards.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class AreaAndSequenceTests : IDisposable
{
    private readonly TempContent _content = new();

    public AreaAndSequenceTests()
    {
        // The files form one chain: sequence A names difficulty Easy, which names chunk C1 of
        // height 12. B and C carry no steps, since only their names and folder are checked.
        _content.Write("Resources/Backgrounds/Caves.json", """{ "$type": "BackgroundData", "cameraBackgroundColor": "#102030FF" }""")
                .Write("Resources/Endless/Easy.json", """{ "$type": "Difficulty", "difficulty": "Easy", "chunks": [ "Resources/Endless/C1" ] }""")
                .Write("Resources/Endless/C1.json", """{ "$type": "Chunk", "chunkTemplate": "Chunks/Easy/C1", "height": 12 }""")
                .Write("Resources/Sequences/Start/A.json", """{ "$type": "Sequence", "sequence": [ { "difficulty": "Resources/Endless/Easy", "times": 2 } ] }""")
                .Write("Resources/Sequences/Loop/B.json", """{ "$type": "Sequence" }""")
                .Write("Resources/Sequences/Loop/C.json", """{ "$type": "Sequence" }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The path loses its Assets/Resources/ prefix and .asset endings, so the first case looks up
    /// Backgrounds/Caves, as the second does directly. An unknown, empty or climbing path gives
    /// null and no exception.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Backgrounds/Caves.asset", true)]
    [InlineData("Backgrounds/Caves", true)]
    [InlineData("Assets/Resources/Backgrounds/Caves.asset.asset", true)] // every occurrence goes
    [InlineData("Assets/Resources/Backgrounds/Lava.asset", false)]
    [InlineData("", false)]
    [InlineData("Assets/Resources/../Caves.asset", false)]
    public void An_area_finds_its_background_under_the_resource_path_its_project_path_names(string artBackgroundData, bool found)
    {
        var area = new MacroAreaSettings { ArtBackgroundData = artBackgroundData };

        var background = area.BackgroundData(_content.Loader().Resources);

        Assert.Equal(found, background is not null);
        // The red byte of #102030FF is 0x10, or 16, so the channel is 16 / 255, about 0.0627,
        // compared to four decimals.
        if (found) Assert.Equal(0x10 / 255f, background!.CameraBackgroundColor.R, 4);
    }

    [Fact]
    public void Sequences_are_found_by_sub_folder_and_all_together()
    {
        var resources = _content.Loader().Resources;

        var start = Sequence.Get(resources, Sequence.StartFolder);

        Assert.Equal(["A"], start.Select(s => s.Name));
        Assert.Equal(["B", "C"], Sequence.Get(resources, Sequence.LoopFolder).Select(s => s.Name));
        Assert.Equal(3, Sequence.GetAll(resources).Count);
        var step = Assert.Single(start[0].Steps);
        // Reading the height through step, difficulty and chunk proves that the whole chain of
        // references was resolved, not just the sequence file.
        Assert.Equal((2, 12f), (step.Times, step.Difficulty!.Chunks[0].Height));
    }
}
