namespace Twinrise.Engine.Audio;

/// <summary>
/// The playback position of one voice, kept by the rules every backend follows. The silent backend is
/// built on it, and a device backend whose library cannot report positions can use it too, so that
/// "is it still playing" reads the same with and without a sound card.
/// </summary>
public struct VoicePlayhead
{
    public VoicePlayhead(double length, double startTime, float pitch)
    {
        Length = Math.Max(0, length);
        Time = Math.Clamp(startTime, 0, Length);
        Pitch = pitch;
    }

    public double Length { get; }
    public double Time { get; private set; }
    public float Pitch { get; set; }
    public bool Loop { get; set; }
    public bool IsPaused { get; set; }
    public bool IsFinished { get; private set; }

    /// <summary>Real seconds of the last advance left over after the voice finished (where a follower starts).</summary>
    public double Overshoot { get; private set; }

    public void Seek(double time)
    {
        Time = Math.Clamp(time, 0, Length);
        IsFinished = false;
    }

    public void Advance(double realSeconds)
    {
        if (IsPaused || IsFinished) return;
        if (Length <= 0)
        {
            IsFinished = true;
            return;
        }
        var time = Time + realSeconds * Pitch;
        if (Loop)
        {
            time %= Length;
            if (time < 0) time += Length;
            Time = time;
            return;
        }
        if (Pitch >= 0 && time >= Length)
        {
            if (Pitch > 0) Overshoot = Math.Max(0, realSeconds - (Length - Time) / Pitch);
            Time = Length;
            IsFinished = Pitch > 0;
        }
        else if (Pitch < 0 && time <= 0)
        {
            Overshoot = Math.Max(0, realSeconds - Time / -Pitch);
            Time = 0;
            IsFinished = true;
        }
        else
        {
            Time = time;
        }
    }
}
