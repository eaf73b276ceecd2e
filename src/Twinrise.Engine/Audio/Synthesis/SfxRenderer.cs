/*
 * Renders a sound effect by turning each layer into a Tone, mixing the tones one by one into a
 * shared buffer at their start times, and converting that buffer to a clip.
 */
namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>Renders a sound effect: every layer into one buffer, then to PCM.</summary>
internal static class SfxRenderer
{
    private const double TailFade = 0.005;

    public static AudioClip Render(SfxDescription sfx, string name, CancellationToken cancel, IProgress<float>? progress)
    {
        // Each layer gets its own seed, so noise layers differ yet repeat between renders: Seed 1
        // gives 32, 33, 34 and so on.
        var tones = sfx.Layers.Select((layer, index) => ToTone(layer, (uint)(sfx.Seed * 31 + index + 1))).ToArray();
        // The latest layer end sets the length; DefaultIfEmpty keeps Max from throwing when there
        // are no layers.
        var natural = sfx.Layers.Select((layer, index) => layer.Start + tones[index].Length).DefaultIfEmpty(0).Max();
        var length = sfx.Duration ?? natural;
        var buffer = new MixBuffer((int)Math.Round(length * sfx.SampleRate), sfx.Channels, sfx.SampleRate, wrap: false);
        for (var i = 0; i < tones.Length; i++)
        {
            cancel.ThrowIfCancellationRequested();
            ToneRenderer.Render(buffer, tones[i], (long)Math.Round(sfx.Layers[i].Start * sfx.SampleRate));
            progress?.Report((i + 1f) / tones.Length);
        }
        // Only a Duration shorter than the layers cuts into sound, so only then is the end faded.
        if (sfx.Duration is { } cut && cut < natural) buffer.FadeOutTail(TailFade);
        return buffer.ToClip(sfx.Name ?? name, Math.Clamp(sfx.Volume, 0, 1));
    }

    /// <summary>
    /// Without a FrequencyEnd the sweep ends where it starts, so the pitch holds.
    /// </summary>
    private static Tone ToTone(ToneLayerDescription layer, uint seed) => new(
        layer.Wave, layer.Duty, layer.Detune,
        layer.Frequency, layer.FrequencyEnd ?? layer.Frequency, layer.SweepTime ?? layer.Duration, layer.Sweep,
        layer.Steps, layer.StepTime, layer.Duration, layer.Volume, layer.Pan,
        layer.Envelope, layer.Vibrato, layer.Filter, seed);
}
