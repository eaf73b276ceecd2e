using Raylib_cs;
using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Audio;

/// <summary>
/// Plays the game's sound through Raylib's audio device: the threaded mixer's stereo mix, made on its own thread,
/// is streamed into one Raylib audio stream, refilled on the main thread whenever the device has used up a buffer.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int SampleRate = 48000;

    private readonly ThreadedMixer _mixer;
    private readonly AudioStream _stream;
    private readonly int _bufferFrames;

    public RaylibAudioBackend()
    {
        // A sixtieth of a second per buffer, two in the device and two mixed ahead: four frames of slack at 60 Hz
        // for about as much delay as before the mixing had its own thread. The size is set explicitly so every
        // refill fills a whole buffer.
        _bufferFrames = SampleRate / 60;
        _mixer = new ThreadedMixer(_bufferFrames, SampleRate, depth: 2);
        Raylib.SetAudioStreamBufferSizeDefault(_bufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool HasDevice => true;

    public void Prepare(AudioClip clip) => _mixer.Prepare(clip);
    public void Release(AudioClip clip) => _mixer.Release(clip);
    public VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime) => _mixer.Start(clip, settings, startTime);
    public VoiceId StartAfter(VoiceId previous, AudioClip clip, in VoiceSettings settings) => _mixer.StartAfter(previous, clip, settings);
    public void Stop(VoiceId voice) => _mixer.Stop(voice);
    public void SetPaused(VoiceId voice, bool paused) => _mixer.SetPaused(voice, paused);
    public void Apply(VoiceId voice, in VoiceSettings settings) => _mixer.Apply(voice, settings);
    public void Seek(VoiceId voice, double time) => _mixer.Seek(voice, time);
    public VoiceState GetState(VoiceId voice) => _mixer.GetState(voice);

    public void Update(float realDeltaSeconds)
    {
        _mixer.Update(realDeltaSeconds);
        // Refill every buffer the device has finished with; at most two exist.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            var pcm = _mixer.Take();
            fixed (short* data = pcm) Raylib.UpdateAudioStream(_stream, data, _bufferFrames);
            _mixer.Return(pcm);
        }
    }

    public void Dispose()
    {
        _mixer.Dispose();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
