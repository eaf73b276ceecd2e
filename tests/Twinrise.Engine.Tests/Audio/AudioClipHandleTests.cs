/*
 * Checks the life of a shared audio clip from request to unload. The library runs a loader
 * delegate on a worker, and the handles it returns count references to one clip per path. A
 * finished load becomes visible at a frame step or through WaitForCompletion, and that is also
 * when callbacks run. GatedLoader holds the worker at a gate, so a test decides when the load may
 * finish and can look at the state before and after.
 */
using Twinrise.Engine.Audio;

namespace Twinrise.Engine.Tests.Audio;

public sealed class AudioClipHandleTests
{
    /// <summary>
    /// Upper bound for waits on the worker; it is reached only when something goes wrong.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Loads_of_one_path_share_one_clip_and_finish_between_frames()
    {
        var loader = new GatedLoader();
        var test = new AudioTestWorld(new AudioClipLibrary(loader.Load));
        var first = test.Audio.Clips.LoadAsync("Audio/Sfx/Coin.json");
        // The gate is still closed, so this second request joins a load that is in progress.
        var second = test.Audio.Clips.LoadAsync("Audio/Sfx/Coin.json");

        loader.Open.Set();
        Assert.True(loader.Finished.Wait(Timeout));
        // The loader has done its work, but no frame has been stepped, so the handle must not have
        // changed yet.
        Assert.False(first.IsDone);
        Assert.True(first.Progress < 1f);

        // The worker hands its result over just after the loader returns; it is published at a frame start.
        var deadline = DateTime.UtcNow + Timeout;
        // The body runs at least once because only a step can publish the result; the deadline
        // ends the loop if that never happens.
        do
        {
            if (!first.IsDone) Thread.Sleep(1);
            test.Driver.Step(1);
        }
        while (!first.IsDone && DateTime.UtcNow < deadline);

        Assert.Equal(1, loader.Calls);
        Assert.True(first.IsDone);
        Assert.Equal(AudioLoadStatus.Succeeded, second.Status);
        Assert.Equal(1f, first.Progress);
        Assert.Same(first.Clip, second.Clip);
        Assert.Equal(2, test.Audio.Clips.ReferenceCount("Audio/Sfx/Coin.json"));
    }

    [Fact]
    public void The_clip_is_unloaded_when_the_last_handle_is_released()
    {
        var loader = new GatedLoader();
        // With the gate open from the start, the loads in this test run straight through.
        loader.Open.Set();
        var clips = new AudioClipLibrary(loader.Load);
        var unloaded = new List<AudioClip>();
        clips.ClipUnloading += unloaded.Add;
        var first = clips.LoadAsync("a.wav");
        var second = clips.LoadAsync("a.wav");
        // No world is stepped here; waiting on the handle is enough to publish the result.
        Assert.True(first.WaitForCompletion(Timeout));

        first.Release();
        // Releasing the same handle again must not count twice: two references drop to one and
        // stay there, or the clip would be unloaded under the second handle.
        first.Release();
        Assert.Empty(unloaded);
        Assert.Equal(1, clips.ReferenceCount("a.wav"));
        Assert.False(first.IsValid);
        Assert.Null(first.Clip);
        Assert.NotNull(second.Clip);

        second.Release();
        Assert.Single(unloaded);
        Assert.Equal(0, clips.LoadedCount);

        var again = clips.LoadAsync("a.wav");
        Assert.True(again.WaitForCompletion(Timeout));
        // The unloaded clip is not kept, so the new request runs the loader a second time.
        Assert.Equal(2, loader.Calls);
    }

    [Fact]
    public void Unloading_a_clip_stops_the_sources_that_play_it()
    {
        var loader = new GatedLoader();
        loader.Open.Set();
        var test = new AudioTestWorld(new AudioClipLibrary(loader.Load));
        var handle = test.Audio.Clips.LoadAsync("music.json");
        Assert.True(handle.WaitForCompletion(Timeout));
        var source = test.CreateSource(handle.Clip);
        source.Loop = true;
        source.Play();
        var other = test.CreateSource(AudioTestWorld.Clip(5));
        // The loaded clip now sounds in two places: as the main sound of the first source and as a
        // one-shot on this one, which also plays a clip of its own.
        other.PlayOneShot(handle.Clip!);
        other.Play();

        handle.Release();

        Assert.False(source.IsPlaying);
        // Three voices were playing. Unloading ends the two that use the released clip and leaves
        // the other source's own sound.
        Assert.Equal(1, other.VoiceCount);
        Assert.Equal(1, test.Backend.VoiceCount);
    }

    [Fact]
    public void A_failed_load_is_done_with_its_reason_and_no_clip()
    {
        var clips = new AudioClipLibrary((path, _, _) => throw new FileNotFoundException($"{path} is missing"));
        var handle = clips.LoadAsync("Audio/Missing.json");
        var completions = 0;
        handle.OnCompleted(_ => completions++);

        Assert.True(handle.WaitForCompletion(Timeout));

        Assert.True(handle.IsDone);
        Assert.Equal(AudioLoadStatus.Failed, handle.Status);
        Assert.Null(handle.Clip);
        Assert.Contains("is missing", handle.Error);
        Assert.Equal(1, completions);
        // On a handle that is already done the callback runs at once, taking the count from 1 to
        // 2.
        handle.OnCompleted(_ => completions++);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_handle_released_while_loading_never_calls_back()
    {
        var loader = new GatedLoader();
        var test = new AudioTestWorld(new AudioClipLibrary(loader.Load));
        var handle = test.Audio.Clips.LoadAsync("slow.json");
        var called = false;
        handle.OnCompleted(_ => called = true);

        // The release comes before the gate opens, so the load ends with no handle left to receive
        // it.
        handle.Release();
        loader.Open.Set();
        test.Driver.Step(3);

        Assert.False(called);
        Assert.False(handle.IsValid);
        Assert.Null(handle.Clip);
        Assert.Equal(0, test.Audio.Clips.LoadedCount);
    }

    [Fact]
    public void Callbacks_run_on_the_frame_that_publishes_the_load()
    {
        var loader = new GatedLoader();
        var test = new AudioTestWorld(new AudioClipLibrary(loader.Load));
        var handle = test.Audio.Clips.LoadAsync("x.json");
        long? frame = null;
        handle.OnCompleted(_ => frame = test.World.Clock.FrameCount);
        test.Driver.Step(2);
        // The gate is closed, so frames alone must not trigger the callback.
        Assert.Null(frame);

        loader.Open.Set();
        Assert.True(loader.Finished.Wait(Timeout));
        Assert.Null(frame);

        // The worker hands its result over just after the loader returns, so the publishing frame may come
        // a few frames later; whichever frame it is, the callback runs inside it.
        var deadline = DateTime.UtcNow + Timeout;
        while (!handle.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            test.Driver.Step(1);
            if (!handle.IsDone) Assert.Null(frame);
        }

        Assert.True(handle.IsDone);
        // The loop stops right after the step that completed the handle, so the clock still shows
        // the frame in which the callback ran.
        Assert.Equal(test.World.Clock.FrameCount, frame);
    }

    /// <summary>
    /// A loader whose Load blocks until Open is set. The event is not reset, so once open it lets
    /// later loads through as well.
    /// </summary>
    private sealed class GatedLoader
    {
        private int _calls;

        public ManualResetEventSlim Open { get; } = new();
        public ManualResetEventSlim Finished { get; } = new();
        public int Calls => _calls;

        public AudioClip Load(string path, CancellationToken cancel, IProgress<float> progress)
        {
            // Load runs on worker threads, so the count is raised atomically.
            Interlocked.Increment(ref _calls);
            // Reported before the gate, so a test sees a load that is under way but below 1.
            progress.Report(0.5f);
            // The result of the wait is ignored: if a test never opens the gate, the load goes on
            // after the timeout instead of holding its thread for good.
            Open.Wait(Timeout);
            // Set just before the return, so a test that waits on it may run on before the library
            // has the clip.
            Finished.Set();
            return AudioTestWorld.Clip(1.0, path);
        }
    }
}
