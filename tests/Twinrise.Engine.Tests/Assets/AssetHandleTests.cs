/*
 * Checks asynchronous loading through handles: success, failure, release and progress. The
 * constructor writes a folder of twelve numbered samples, one sample that refers into that folder,
 * a text file and a broken file, and each test opens its own loader on them. The test framework
 * creates a new instance of the class per test, so the files are written afresh each time and
 * removed by Dispose.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Tests.Assets;

public sealed class AssetHandleTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public AssetHandleTests()
    {
        // The two-digit names make path order equal number order; without the padding S10 would
        // sort before S2 and the comparison with 0 to 11 would fail.
        for (var i = 0; i < 12; i++)
            _assets.Write($"Resources/Sequences/Loop/S{i:00}.json", $$"""{ "$type": "Sample", "count": {{i}} }""");
        _assets.Write("Resources/Sequences/Start/First.json", """{ "$type": "Sample", "next": "Resources/Sequences/Loop/S03" }""")
               .Write("Resources/Texts/Table.xml", "<t/>")
               .Write("Data/Bad.json", """{ "$type": "Sample", "speed": "fast" }""");
    }

    public void Dispose() => _assets.Dispose();

    [Fact]
    public async Task An_asynchronous_load_ends_done_with_full_progress_and_the_same_instances_as_a_synchronous_one()
    {
        var loader = _assets.Loader();

        var handle = loader.Resources.LoadAllAsync<Sample>("Sequences/Loop");
        var loop = await handle.Task;

        Assert.True(handle.IsDone);
        Assert.True(handle.IsValid);
        Assert.Equal(AssetHandleStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.Progress);
        Assert.Equal(Enumerable.Range(0, 12), loop.Select(s => s.Count));
        // First.json refers to S03, so its Next must be the very object the folder load returned
        // at index 3.
        Assert.Same(loop[3], loader.Resources.LoadAsync<Sample>("Sequences/Start/First").WaitForCompletion().Next);
        Assert.Equal("<t/>", loader.Resources.LoadText("Texts/Table").Text);
        Assert.Equal("<t/>", loader.LoadTextAsync("Resources/Texts/Table").WaitForCompletion().Text);
    }

    [Fact]
    public void A_failed_asynchronous_load_reports_its_error_through_the_handle()
    {
        var handle = _assets.Loader().LoadAsync<Sample>("Data/Bad");

        var error = Assert.Throws<AssetLoadException>(() => handle.WaitForCompletion());

        Assert.Equal(AssetHandleStatus.Failed, handle.Status);
        Assert.True(handle.IsDone);
        // One exception object is expected from the wait, the Exception property and the Result
        // getter.
        Assert.Same(error, handle.Exception);
        Assert.Same(error, Assert.Throws<AssetLoadException>(() => handle.Result));
        Assert.Equal("Data/Bad.json at $.speed: expected a number, found \"fast\"", error.Message);
    }

    [Fact]
    public void A_released_handle_is_no_longer_valid_and_keeps_no_result_to_read()
    {
        var handle = _assets.Loader().LoadAsync<Sample>("Resources/Sequences/Loop/S01");
        handle.WaitForCompletion();

        handle.Release();

        Assert.False(handle.IsValid);
        Assert.Equal(AssetHandleStatus.Released, handle.Status);
        Assert.Throws<InvalidOperationException>(() => handle.Result);
    }

    [Fact]
    public void Progress_never_goes_back_while_a_folder_loads()
    {
        var handle = _assets.Loader().Resources.LoadAllAsync<Sample>("Sequences");
        var seen = new List<float>();
        while (!handle.IsDone) seen.Add(handle.Progress);
        // The value after the loop is added too, so the list has a last entry even when the load
        // finishes before the first check.
        seen.Add(handle.Progress);

        // Sorting leaves the list unchanged only if no value is smaller than the one before it;
        // repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        // Twelve samples in Loop and one in Start make 13, so the subfolders count as well.
        Assert.Equal(13, handle.Result.Count);
    }
}
