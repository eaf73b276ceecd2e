using System.Collections.Concurrent;
using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Audio;

/// <summary>
/// The device backend's voices with their mixing moved off the game thread: a mixing thread keeps a few buffers of
/// 16-bit stereo sound ready ahead of the device, and the game thread only hands over what is ready. The voices are
/// shared under one lock that the mixing thread takes for a short stretch of samples at a time, so the game thread
/// never waits for more than one stretch.
/// </summary>
public sealed class ThreadedMixer : IAudioBackend
{
    /// <summary>Frames mixed under one hold of the lock.</summary>
    private const int StretchFrames = 128;

    private readonly SoftwareMixer _mixer = new();
    private readonly object _gate = new();
    private readonly ConcurrentQueue<short[]> _ready = new();
    private readonly ConcurrentQueue<short[]> _free = new();
    private readonly AutoResetEvent _wanted = new(false);
    private readonly Thread _thread;
    private readonly float[] _mix;
    private readonly int _depth;
    private volatile bool _stopping;

    /// <param name="bufferFrames">Frames of one device buffer.</param>
    /// <param name="sampleRate">Rate of the device.</param>
    /// <param name="depth">Buffers kept ready ahead of the device.</param>
    public ThreadedMixer(int bufferFrames, int sampleRate, int depth = 2)
    {
        BufferFrames = bufferFrames;
        SampleRate = sampleRate;
        _depth = Math.Max(1, depth);
        _mix = new float[bufferFrames * 2];
        for (var i = 0; i < _depth + 1; i++) _free.Enqueue(new short[bufferFrames * 2]);
        _thread = new Thread(MixLoop) { IsBackground = true, Name = "Sound mixing", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public int BufferFrames { get; }
    public int SampleRate { get; }

    /// <summary>Buffers the device found empty because none was ready (the game thread stalled for too long).</summary>
    public int Underruns { get; private set; }

    public bool HasDevice => true;

    public void Prepare(AudioClip clip) { lock (_gate) _mixer.Prepare(clip); }
    public void Release(AudioClip clip) { lock (_gate) _mixer.Release(clip); }
    public VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime) { lock (_gate) return _mixer.Start(clip, settings, startTime); }
    public VoiceId StartAfter(VoiceId previous, AudioClip clip, in VoiceSettings settings) { lock (_gate) return _mixer.StartAfter(previous, clip, settings); }
    public void Stop(VoiceId voice) { lock (_gate) _mixer.Stop(voice); }
    public void SetPaused(VoiceId voice, bool paused) { lock (_gate) _mixer.SetPaused(voice, paused); }
    public void Apply(VoiceId voice, in VoiceSettings settings) { lock (_gate) _mixer.Apply(voice, settings); }
    public void Seek(VoiceId voice, double time) { lock (_gate) _mixer.Seek(voice, time); }
    public VoiceState GetState(VoiceId voice) { lock (_gate) return _mixer.GetState(voice); }
    public void Update(float realDeltaSeconds) { lock (_gate) _mixer.Update(realDeltaSeconds); }

    /// <summary>
    /// The next buffer for the device: a ready one, or silence when the mixing thread is behind. Copy it out and hand
    /// it back with <see cref="Return"/>.
    /// </summary>
    public short[] Take()
    {
        if (_ready.TryDequeue(out var pcm)) return pcm;
        Underruns++;
        return _free.TryDequeue(out var silent) ? Silence(silent) : new short[BufferFrames * 2];
    }

    public void Return(short[] pcm)
    {
        _free.Enqueue(pcm);
        _wanted.Set();
    }

    private static short[] Silence(short[] pcm)
    {
        Array.Clear(pcm);
        return pcm;
    }

    private void MixLoop()
    {
        while (!_stopping)
        {
            if (_ready.Count >= _depth || !_free.TryDequeue(out var pcm))
            {
                _wanted.WaitOne(5);
                continue;
            }
            for (var start = 0; start < BufferFrames; start += StretchFrames)
            {
                var frames = Math.Min(StretchFrames, BufferFrames - start);
                var stretch = _mix.AsSpan(start * 2, frames * 2);
                lock (_gate) _mixer.Mix(stretch, SampleRate);
            }
            SoftwareMixer.ToPcm16(_mix, pcm);
            _ready.Enqueue(pcm);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wanted.Set();
        _thread.Join(TimeSpan.FromSeconds(1));
        _wanted.Dispose();
        lock (_gate) _mixer.Dispose();
    }
}
