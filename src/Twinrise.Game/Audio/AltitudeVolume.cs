namespace Twinrise.Game.Audio;

/// <summary>
/// How loud a level soundtrack is at a camera height: silent at the first fade height, at full volume at the
/// second, linear in between, whichever way round they are. A soundtrack whose fade heights are not set plays
/// at full volume everywhere; with the music muted every soundtrack is silent.
/// </summary>
public static class AltitudeVolume
{
    public static float At(float height, float firstFade, float secondFade, float musicVolume)
    {
        if (musicVolume <= 0f) return 0f;
        if (firstFade == secondFade || firstFade <= 0f || secondFade <= 0f) return musicVolume;
        // The share is clamped before it scales the volume, so above the second height it is the music volume itself.
        if (firstFade < secondFade) return Math.Clamp((height - firstFade) / (secondFade - firstFade), 0f, 1f) * musicVolume;
        if (height < secondFade) return musicVolume;
        if (height < firstFade) return musicVolume * (height - firstFade) / (secondFade - firstFade);
        return 0f;
    }
}
