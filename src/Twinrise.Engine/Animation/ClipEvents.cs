namespace Twinrise.Engine.Animation;

/// <summary>Finds the events of a clip passed when its play time moves forward from one value to another.</summary>
internal static class ClipEvents
{
    /// <summary>
    /// Adds to <paramref name="passed"/> every event whose time the play time passed in (from, to], once per loop;
    /// an event at the very start counts when playing starts (from = 0). Without looping the clip ends at its length.
    /// </summary>
    public static void Collect(AnimationClip? clip, bool loop, float from, float to, List<AnimationEvent> passed)
    {
        if (clip is null || clip.Events.Count == 0 || clip.Length <= 0f || to <= from) return;
        var length = clip.Length;
        if (!loop)
        {
            if (from >= length) return;
            to = MathF.Min(to, length);
        }
        var firstCycle = (int)MathF.Floor(from / length);
        var lastCycle = (int)MathF.Floor(to / length);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                var at = cycle * length + e.Time;
                var after = from == 0f ? at >= from : at > from;
                if (after && at <= to) passed.Add(e);
            }
        }
    }
}
