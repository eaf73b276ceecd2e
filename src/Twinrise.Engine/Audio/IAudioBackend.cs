namespace Twinrise.Engine.Audio;

/// <summary>One playing sound inside a backend. Ids are never reused within a backend's life.</summary>
public readonly record struct VoiceId(long Value)
{
    public static readonly VoiceId None = default;
    public bool IsNone => Value == 0;
}

/// <summary>
/// What a voice sounds like right now. <see cref="Volume"/> is final: the source, its channel group,
/// the listener and priority culling are already multiplied in.
/// </summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float StereoPan, bool Loop);

/// <summary>Where a voice is: its playback position and whether it has played to its end.</summary>
public readonly record struct VoiceState(double Time, bool IsFinished, bool IsPaused);

/// <summary>
/// The sound device as the engine sees it. The window host implements it on its audio library; the
/// engine ships <see cref="SilentAudioBackend"/>, which keeps time exactly the same way and plays nothing.
/// All calls come from the main thread.
/// <para>Time rules every backend keeps (see <see cref="VoicePlayhead"/>): a voice's time moves by real
/// seconds × pitch on every <see cref="Update"/> while it is neither paused nor finished; a looping voice wraps around its clip; a voice that is not looping finishes
/// when its time reaches the end (pitch above 0) or the start (pitch below 0) and then stays finished.</para>
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device is open and nothing is heard.</summary>
    bool HasDevice { get; }

    /// <summary>Called when a clip finished loading, so its data can be uploaded before it is first played.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Called after a clip was unloaded and no voice plays it any more.</summary>
    void Release(AudioClip clip);

    VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime);

    /// <summary>
    /// Starts a voice that waits for <paramref name="previous"/> to finish and then begins at the very sample
    /// where it ended (an intro followed by its loop). A previous voice that is gone lets it begin at once.
    /// </summary>
    VoiceId StartAfter(VoiceId previous, AudioClip clip, in VoiceSettings settings);

    void Stop(VoiceId voice);

    void SetPaused(VoiceId voice, bool paused);

    void Apply(VoiceId voice, in VoiceSettings settings);

    void Seek(VoiceId voice, double time);

    /// <summary>The voice's state; a stopped or unknown voice reads as finished at time 0.</summary>
    VoiceState GetState(VoiceId voice);

    /// <summary>Once per frame: advances playback by the real seconds of the frame and feeds the device.</summary>
    void Update(float realDeltaSeconds);
}
