namespace Twinrise.Engine.Audio;

/// <summary>
/// A backend without a device: voices keep their time and end exactly as they would on a sound card,
/// and nothing is heard. Tests use it, and so does the game on a machine with no sound device.
/// </summary>
public sealed class SilentAudioBackend : PlayheadBackend<PlayheadVoice>
{
    public override bool HasDevice => false;

    public override void Release(AudioClip clip)
    {
        foreach (var voice in Voices)
        {
            if (voice.Clip == clip)
                throw new InvalidOperationException($"{clip} was released while voice {voice.Id} still plays it.");
        }
    }

    protected override PlayheadVoice CreateVoice(long id, AudioClip clip, in VoiceSettings settings, double startTime) =>
        new(id, clip, settings);
}
