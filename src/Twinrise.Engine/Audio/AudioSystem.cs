using Twinrise.Engine.Core;

namespace Twinrise.Engine.Audio;

/// <summary>
/// The audio of one world: the backend, the mixer, the clip library and every sounding source. At the
/// start of each frame it publishes finished clip loads and advances the backend by the frame's real time
/// (sounds are not slowed by the game's time scale), so a sound started during a frame or between frames
/// is first heard moving on the next frame and a clip of n frames' length has ended when the n-th frame
/// begins. After the late updates it mutes the least important sources beyond
/// <see cref="MaxAudibleVoices"/> and sends each voice its final volume.
/// </summary>
[RunsAfter(typeof(Scenes.SceneManager))]
[RunsAfter(typeof(Rendering.RenderScene))]
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly List<AudioSource> _active = [];
    private readonly List<AudioSource> _ranked = [];
    private int _listeners;
    private long _nextSequence;
    private float _listenerVolume = 1f;

    private AudioSystem(IAudioBackend backend, AudioClipLibrary clips)
    {
        Backend = backend;
        Clips = clips;
        Clips.ClipLoaded += Backend.Prepare;
        Clips.ClipUnloading += OnClipUnloading;
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; } = new();
    public AudioClipLibrary Clips { get; }

    /// <summary>Voices heard at once; beyond it the sources of lowest priority (highest number) are muted.</summary>
    public int MaxAudibleVoices { get; set; } = 32;

    /// <summary>Master volume at the listener, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Enabled listeners in the world; with none, everything plays on in silence.</summary>
    public int ListenerCount => _listeners;

    /// <summary>Sources with at least one voice.</summary>
    public int ActiveSourceCount => _active.Count;

    /// <summary>Gives a world its audio: registers the system as a service and in the frame loop.</summary>
    public static AudioSystem Install(World world, IAudioBackend backend, AudioClipLibrary? clips = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        if (world.Services.TryGet<AudioSystem>() is not null) throw new InvalidOperationException("The world already has an audio system.");
        var system = new AudioSystem(backend, clips ?? new AudioClipLibrary(NoAssets));
        world.Services.Register(system);
        world.AddSystem(FrameStage.BeginFrame, system);
        world.AddSystem(FrameStage.AfterLateUpdate, system);
        return system;
    }

    /// <summary>The world's audio system; a world nobody gave one gets a silent one.</summary>
    public static AudioSystem Of(World world) =>
        world.Services.TryGet<AudioSystem>() ?? Install(world, new SilentAudioBackend());

    public void Tick(World world, FrameStage stage)
    {
        if (stage == FrameStage.BeginFrame)
        {
            Clips.Poll();
            Backend.Update(world.Clock.UnscaledDeltaTime);
            for (var i = _active.Count - 1; i >= 0; i--)
                if (!_active[i].CollectFinished()) _active.RemoveAt(i);
            return;
        }
        RankByPriority();
        foreach (var source in _active) source.ApplyVoices();
    }

    internal float ListenerFactor => _listeners > 0 ? _listenerVolume : 0f;

    internal void AddListener() => _listeners++;

    internal void RemoveListener() => _listeners--;

    internal long Activate(AudioSource source)
    {
        if (!_active.Contains(source)) _active.Add(source);
        return ++_nextSequence;
    }

    // Culling decides who is heard; a muted voice keeps its time, so it comes back in place.
    private void RankByPriority()
    {
        _ranked.Clear();
        var voices = 0;
        foreach (var source in _active)
        {
            _ranked.Add(source);
            voices += source.VoiceCount;
        }
        if (voices <= MaxAudibleVoices)
        {
            foreach (var source in _ranked) source.IsAudible = true;
            return;
        }
        _ranked.Sort(ByPriority);
        var budget = MaxAudibleVoices;
        foreach (var source in _ranked)
        {
            source.IsAudible = source.VoiceCount <= budget;
            if (source.IsAudible) budget -= source.VoiceCount;
        }
    }

    private void OnClipUnloading(AudioClip clip)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
            if (!_active[i].StopVoicesOf(clip)) _active.RemoveAt(i);
        Backend.Release(clip);
    }

    private static AudioClip NoAssets(string path, CancellationToken cancel, IProgress<float> progress) =>
        throw new FileNotFoundException($"No assets folder was given to the audio system, so '{path}' cannot be loaded.");

    public void Dispose()
    {
        foreach (var source in _active.ToArray()) source.Stop();
        _active.Clear();
        Backend.Dispose();
    }

    // A cached delegate: sorting through an IComparer would allocate a new delegate every frame.
    private static readonly Comparison<AudioSource> ByPriority = (x, y) =>
    {
        var byPriority = x.Priority.CompareTo(y.Priority);
        return byPriority != 0 ? byPriority : x.StartSequence.CompareTo(y.StartSequence);
    };
}
