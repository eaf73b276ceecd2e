namespace Twinrise.Engine.Animation;

/// <summary>
/// One animation played (or waiting to play) on a track of a skeletal player. An empty entry plays nothing: it fades
/// the track's previous animation out over <see cref="MixDuration"/> and then leaves the track empty.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, AnimationClip? animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }

    /// <summary>The animation, or null for an empty entry.</summary>
    public AnimationClip? Animation { get; }
    public string AnimationName => Animation?.Name ?? "<empty>";
    public bool IsEmpty => Animation is null;
    public bool Loop { get; set; }

    /// <summary>Seconds of one play-through.</summary>
    public float Duration => Animation?.Length ?? 0f;

    /// <summary>Seconds left before the entry starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played, loops included.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Where in the animation the entry is: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Duration;
            if (duration <= 0f) return 0f;
            return Loop ? TrackTime % duration : MathF.Min(TrackTime, duration);
        }
    }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry blends in from the one it replaces.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the blend done so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one is blending in from, while the blend lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    public bool HasStarted { get; internal set; }
    public bool HasEnded { get; internal set; }

    /// <summary>Raised when the entry starts playing (after its delay).</summary>
    public event Action<TrackEntry>? Started;

    /// <summary>Raised each time the animation plays through: at every loop end, or once at the end of a single play.</summary>
    public event Action<TrackEntry>? Completed;

    /// <summary>Raised when the entry leaves its track: replaced, cleared, or an empty entry done fading.</summary>
    public event Action<TrackEntry>? Ended;

    /// <summary>For a queued entry: the time of the entry before it at which this one starts.</summary>
    internal float QueuedDelay { get; set; }
    internal float StartAt { get; set; } = float.NaN;

    internal void RaiseStarted() => Started?.Invoke(this);
    internal void RaiseCompleted() => Completed?.Invoke(this);
    internal void RaiseEnded() => Ended?.Invoke(this);

    public override string ToString() => $"TrackEntry({TrackIndex}: {AnimationName}{(Loop ? ", loop" : "")})";
}
