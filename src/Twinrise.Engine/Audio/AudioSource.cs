using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Audio;

/// <summary>
/// Plays a clip: play, stop, pause and resume, volume, pitch, looping, stereo pan, priority and the
/// playback time, sent to a mixer channel group. Besides its clip a source can fire one-shots that
/// overlap it. A source plays only while it is enabled and its object active; disabling it stops it.
/// A clip that ends is noticed at the start of a frame; <see cref="IsPlaying"/> reads false from then on.
/// </summary>
public sealed partial class AudioSource : Component
{
    public const int DefaultPriority = 128;

    private AudioSystem? _system;
    private AudioClip? _clip;
    private VoiceId _voice;
    private SourceState _state;
    private double _startTime;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _stereoPan;
    private int _priority = DefaultPriority;
    private bool _loop;
    private bool _mute;
    private AudioChannelGroup? _outputGroup;

    private enum SourceState { Stopped, Playing, Paused }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            StopMainVoice();
            _clip = value;
            _startTime = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set { _volume = Clamp(value, 0f, 1f); ApplyVoices(); } }

    /// <summary>Playback speed, -3 to 3; a negative pitch plays the clip backwards from its end.</summary>
    public float Pitch { get => _pitch; set { _pitch = Clamp(value, -3f, 3f); ApplyVoices(); } }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float StereoPan { get => _stereoPan; set { _stereoPan = Clamp(value, -1f, 1f); ApplyVoices(); } }

    /// <summary>0 (most important) to 256 (least); decides who is muted when too many voices sound.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public bool Loop { get => _loop; set { _loop = value; ApplyVoices(); } }

    public bool Mute { get => _mute; set { _mute = value; ApplyVoices(); } }

    /// <summary>The mixer channel this source plays into; null is the master group.</summary>
    public AudioChannelGroup? OutputGroup { get => _outputGroup; set { _outputGroup = value; ApplyVoices(); } }

    /// <summary>True while the clip or a one-shot sounds and the source is not paused.</summary>
    public bool IsPlaying => _state == SourceState.Playing || (_state != SourceState.Paused && HasOneShots);

    public bool IsPaused => _state == SourceState.Paused;

    /// <summary>Position in the clip in seconds. Setting it while stopped picks where the next play starts.</summary>
    public double Time
    {
        get => _voice.IsNone ? _startTime : System.Backend.GetState(_voice).Time;
        set
        {
            var length = _clip?.Length ?? 0;
            var time = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, length);
            if (_voice.IsNone) _startTime = time;
            else System.Backend.Seek(_voice, time);
        }
    }

    /// <summary>Voices this source has in the backend: its clip and its one-shots.</summary>
    public int VoiceCount => (_voice.IsNone ? 0 : 1) + OneShotCount;

    internal long StartSequence { get; private set; }

    internal VoiceId MainVoice => _voice;

    /// <summary>False while priority culling mutes this source.</summary>
    public bool IsAudible { get; internal set; } = true;

    private AudioSystem System => _system ??= AudioSystem.Of(World);

    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        if (_state == SourceState.Paused) PauseOneShots(false);
        StopMainVoice();
        if (_clip is null) return;
        var start = _startTime == 0 && _pitch < 0 ? _clip.Length : _startTime;
        _voice = System.Backend.Start(_clip, Settings(1f), start);
        _startTime = 0;
        _state = SourceState.Playing;
        StartSequence = System.Activate(this);
    }

    /// <summary>
    /// Plays the clip from its start at the exact sample where <paramref name="previous"/>'s clip ends, with no
    /// gap: an intro followed by its loop. When the previous source is not playing it starts at once.
    /// </summary>
    public void PlayAfter(AudioSource previous)
    {
        ArgumentNullException.ThrowIfNull(previous);
        if (!previous.IsAlive() || previous._voice.IsNone || previous._state != SourceState.Playing)
        {
            Play();
            return;
        }
        if (!CanPlay(nameof(PlayAfter))) return;
        if (_state == SourceState.Paused) PauseOneShots(false);
        StopMainVoice();
        if (_clip is null) return;
        _voice = System.Backend.StartAfter(previous._voice, _clip, Settings(1f));
        _startTime = 0;
        _state = SourceState.Playing;
        StartSequence = System.Activate(this);
    }

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMainVoice();
        StopOneShots();
        _startTime = 0;
    }

    public void Pause()
    {
        if (_state != SourceState.Playing && !HasOneShots) return;
        if (!_voice.IsNone) System.Backend.SetPaused(_voice, true);
        PauseOneShots(true);
        _state = SourceState.Paused;
    }

    public void UnPause()
    {
        if (_state != SourceState.Paused) return;
        if (!_voice.IsNone) System.Backend.SetPaused(_voice, false);
        PauseOneShots(false);
        _state = _voice.IsNone ? SourceState.Stopped : SourceState.Playing;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled) return true;
        DebugLog.Warning($"<i><b>(AudioSource)</b></i> {operation} ignored on '{(IsDestroyed ? "destroyed object" : Name)}': the source is disabled or inactive.");
        return false;
    }

    private VoiceSettings Settings(float scale, bool loop = true)
    {
        var group = _outputGroup ?? System.Mixer.Master;
        var volume = _mute || !IsAudible ? 0f : _volume * scale * group.EffectiveVolume * System.ListenerFactor;
        return new VoiceSettings(Math.Clamp(volume, 0f, 1f), _pitch, _stereoPan, loop && _loop);
    }

    /// <summary>Sends the current settings to every voice of this source.</summary>
    internal void ApplyVoices()
    {
        if (_system is null) return;
        if (!_voice.IsNone) _system.Backend.Apply(_voice, Settings(1f));
        ApplyOneShots();
    }

    /// <summary>Drops voices that played to their end; false when no voice is left.</summary>
    internal bool CollectFinished()
    {
        if (!_voice.IsNone && System.Backend.GetState(_voice).IsFinished) StopMainVoice();
        CollectFinishedOneShots();
        return VoiceCount > 0;
    }

    /// <summary>Stops the voices that play a clip about to be unloaded; false when no voice is left.</summary>
    internal bool StopVoicesOf(AudioClip clip)
    {
        if (_clip == clip) StopMainVoice();
        StopOneShotsOf(clip);
        return VoiceCount > 0;
    }

    private void StopMainVoice()
    {
        if (!_voice.IsNone)
        {
            System.Backend.Stop(_voice);
            _voice = VoiceId.None;
        }
        _state = SourceState.Stopped;
    }

    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? min : Math.Clamp(value, min, max);
}
