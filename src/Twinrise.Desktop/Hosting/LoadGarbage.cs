namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Collects the garbage of a load once its match is in play. Reading a level, its sprites and the menus before it
/// leaves a few hundred megabytes of dead objects, and a match in play allocates next to nothing, so no collection
/// would come for them. A background collection frees them without stopping the frames (its pauses are a few
/// milliseconds; a compacting one stopped the game for about 40 ms and gave back no more memory).
/// </summary>
internal sealed class LoadGarbage(Action collect)
{
    private bool _wasPlaying;

    public LoadGarbage() : this(() => GC.Collect(2, GCCollectionMode.Forced, blocking: false)) { }

    /// <summary>Told once a frame whether a match is in play; the frame a match comes into play starts the collection.</summary>
    public void Observe(bool playing)
    {
        if (playing && !_wasPlaying) collect();
        _wasPlaying = playing;
    }
}
