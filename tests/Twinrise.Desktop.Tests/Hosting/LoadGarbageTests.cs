/*
 * Replays a string of frames, P for playing, and counts collections: one per change into play,
 * where a match already playing in the first frame counts as a change.
 */
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Hosting;

public class LoadGarbageTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("----", 0)]
    [InlineData("--PPPP", 1)]
    [InlineData("P", 1)]
    [InlineData("--PP--PP", 2)]
    [InlineData("PPPPPPPP-", 1)]
    public void A_collection_starts_in_each_frame_a_match_comes_into_play_and_only_then(string frames, int collections)
    {
        var started = 0;
        var garbage = new LoadGarbage(() => started++);

        foreach (var frame in frames) garbage.Observe(playing: frame == 'P');

        Assert.Equal(collections, started);
    }
}
