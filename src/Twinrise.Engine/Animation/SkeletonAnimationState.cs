namespace Twinrise.Engine.Animation;

/// <summary>
/// The numbered tracks of a skeletal player. Each track plays one entry at a time and keeps a queue; higher tracks
/// are laid over lower ones where they key the same part property.
/// <list type="bullet">
/// <item><see cref="SetAnimation"/> replaces a track's entry now (and drops its queue), blending in over the mix time.</item>
/// <item><see cref="AddAnimation"/> queues an entry: on an empty track it starts after <c>delay</c> seconds; behind
/// another entry it starts when that one plays through (the end of a single play, or the end of the loop in progress
/// when it becomes next in line) plus <c>delay</c>, which may be negative to start early.</item>
/// <item><see cref="SetEmptyAnimation"/> / <see cref="AddEmptyAnimation"/> fade the track out to what lies below it.</item>
/// <item><see cref="ClearTrack"/> and <see cref="ClearTracks"/> stop at once.</item>
/// </list>
/// Start, complete and end notifications are sent after the tracks advanced, so handlers may change the tracks.
/// Empty entries send start and end but never complete.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackState> _tracks = [];
    private readonly List<(Notice Kind, TrackEntry Entry)> _notices = [];
    private readonly List<(TrackEntry Entry, AnimationEvent Event)> _events = [];
    private readonly List<AnimationEvent> _passed = [];
    private readonly Func<string, AnimationClip> _findAnimation;
    private readonly Func<float> _defaultMix;
    private bool _sending;

    // Frame times add up with rounding errors: 0.1 five times is not exactly 0.5.
    private const float Epsilon = 1e-5f;

    internal SkeletonAnimationState(Func<string, AnimationClip> findAnimation, Func<float> defaultMix)
    {
        _findAnimation = findAnimation;
        _defaultMix = defaultMix;
    }

    private enum Notice { Start, Complete, End }

    public float TimeScale { get; set; } = 1f;

    public int TrackCount => _tracks.Count;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    /// <summary>Raised for each event of an animation that its entry passed.</summary>
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>Called after a track was changed from outside the frame update, so the owner can pose at once.</summary>
    internal Action? Changed { get; set; }

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track].Current : null;

    /// <summary>Entries waiting on a track, next first.</summary>
    public IReadOnlyList<TrackEntry> GetQueue(int track) => track < _tracks.Count ? _tracks[track].Queue : [];

    public TrackEntry SetAnimation(int track, string animationName, bool loop) =>
        Set(track, new TrackEntry(track, _findAnimation(animationName), loop, _defaultMix()));

    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay) =>
        Add(track, new TrackEntry(track, _findAnimation(animationName), loop, _defaultMix()), delay);

    public TrackEntry SetEmptyAnimation(int track, float mixDuration) =>
        Set(track, new TrackEntry(track, null, false, mixDuration));

    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay) =>
        Add(track, new TrackEntry(track, null, false, mixDuration), delay);

    public void ClearTrack(int track)
    {
        if (track >= _tracks.Count) return;
        var state = _tracks[track];
        state.Queue.Clear();
        if (state.Current is { } current)
        {
            if (current.MixingFrom is { } from) EndEntry(from);
            current.MixingFrom = null;
            EndEntry(current);
            state.Current = null;
        }
        SendNotices();
        Changed?.Invoke();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    private TrackState Track(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_tracks.Count <= index) _tracks.Add(new TrackState());
        return _tracks[index];
    }

    private TrackEntry Set(int track, TrackEntry entry)
    {
        var state = Track(track);
        state.Queue.Clear();
        Replace(state, entry, 0f);
        SendNotices();
        Changed?.Invoke();
        return entry;
    }

    private TrackEntry Add(int track, TrackEntry entry, float delay)
    {
        var state = Track(track);
        if (state.Current is null && state.Queue.Count == 0)
        {
            entry.Delay = MathF.Max(0f, delay);
            Replace(state, entry, 0f);
            SendNotices();
            Changed?.Invoke();
            return entry;
        }
        entry.QueuedDelay = delay;
        state.Queue.Add(entry);
        PrepareNext(state);
        return entry;
    }

    private void Replace(TrackState state, TrackEntry entry, float startTime, bool duringUpdate = false)
    {
        var old = state.Current;
        if (old is not null)
        {
            if (old.MixingFrom is { } older)
            {
                EndEntry(older);
                old.MixingFrom = null;
            }
            // Blend from what is showing (an entry that has not started shows nothing). The blend's length is read as it
            // runs, so a caller may still change the returned entry's mix duration; without one, the old entry ends at
            // the next frame. A queued entry started by the frame update knows its mix already.
            if (old.HasStarted && (entry.MixDuration > 0f || !duringUpdate)) entry.MixingFrom = old;
            else EndEntry(old);
        }
        state.Current = entry;
        entry.TrackTime = entry.Delay > 0f ? 0f : startTime;
        entry.MixTime = 0f;
        if (entry.Delay <= 0f) StartEntry(entry);
        PrepareNext(state);
    }

    /// <summary>Fixes when the next queued entry starts, measured on the current entry's clock.</summary>
    private static void PrepareNext(TrackState state)
    {
        if (state.Queue.Count == 0 || state.Current is not { } current) return;
        var next = state.Queue[0];
        if (!float.IsNaN(next.StartAt)) return;
        float end;
        if (current.IsEmpty) end = current.MixDuration;
        else if (current.Duration <= 0f) end = current.TrackTime;
        else if (current.Loop) end = (MathF.Floor((current.TrackTime + Epsilon) / current.Duration) + 1f) * current.Duration;
        else end = current.Duration;
        next.StartAt = MathF.Max(current.TrackTime, end + next.QueuedDelay);
    }

    /// <summary>Advances every track; then sends the notices.</summary>
    internal void Update(float deltaTime)
    {
        var dt = deltaTime * TimeScale;
        for (var i = 0; i < _tracks.Count; i++) UpdateTrack(_tracks[i], dt);
        SendNotices();
    }

    private void UpdateTrack(TrackState state, float dt)
    {
        var entry = state.Current;
        if (entry is null) return;
        if (entry.Delay > 0f)
        {
            entry.Delay -= dt;
            if (entry.Delay > Epsilon) return;
            dt = -entry.Delay;
            entry.Delay = 0f;
            StartEntry(entry);
        }
        var step = dt * entry.TimeScale;
        var previous = entry.TrackTime;
        entry.TrackTime += step;
        if (entry.MixingFrom is { } from)
        {
            from.TrackTime += dt * from.TimeScale;
            entry.MixTime += dt;
            if (entry.MixTime + Epsilon >= entry.MixDuration)
            {
                entry.MixingFrom = null;
                EndEntry(from);
            }
        }
        if (!entry.IsEmpty)
        {
            NoteCompletions(entry, previous);
            _passed.Clear();
            ClipEvents.Collect(entry.Animation, entry.Loop, previous, entry.TrackTime, _passed);
            foreach (var e in _passed) _events.Add((entry, e));
        }
        else if (entry.MixingFrom is null)
        {
            // An empty entry is done once the animation before it has faded out.
            state.Current = null;
            EndEntry(entry);
            if (state.Queue.Count > 0) StartQueued(state, entry.TrackTime);
            return;
        }

        if (state.Queue.Count > 0 && entry.TrackTime + Epsilon >= state.Queue[0].StartAt) StartQueued(state, entry.TrackTime);
    }

    private void StartQueued(TrackState state, float currentTime)
    {
        var next = state.Queue[0];
        state.Queue.RemoveAt(0);
        var leftover = float.IsNaN(next.StartAt) ? 0f : MathF.Max(0f, currentTime - next.StartAt);
        next.StartAt = float.NaN;
        Replace(state, next, leftover, duringUpdate: true);
    }

    private void NoteCompletions(TrackEntry entry, float previous)
    {
        var duration = entry.Duration;
        if (duration <= 0f)
        {
            if (previous == 0f && !entry.Loop) _notices.Add((Notice.Complete, entry));
            return;
        }
        if (entry.Loop)
        {
            var loops = (int)MathF.Floor((entry.TrackTime + Epsilon) / duration) - (int)MathF.Floor((previous + Epsilon) / duration);
            for (var i = 0; i < loops; i++) _notices.Add((Notice.Complete, entry));
        }
        else if (previous + Epsilon < duration && entry.TrackTime + Epsilon >= duration)
        {
            _notices.Add((Notice.Complete, entry));
        }
    }

    private void StartEntry(TrackEntry entry)
    {
        entry.HasStarted = true;
        _notices.Add((Notice.Start, entry));
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.HasEnded) return;
        entry.HasEnded = true;
        _notices.Add((Notice.End, entry));
    }

    private void SendNotices()
    {
        // Handlers may change the tracks, which adds notices: the outermost call sends those too, in order.
        if (_sending) return;
        _sending = true;
        try { SendPending(); }
        finally
        {
            _events.Clear();
            _notices.Clear();
            _sending = false;
        }
    }

    private void SendPending()
    {
        for (var i = 0; i < _events.Count; i++) Event?.Invoke(_events[i].Entry, _events[i].Event);
        for (var i = 0; i < _notices.Count; i++)
        {
            var (kind, entry) = _notices[i];
            switch (kind)
            {
                case Notice.Start: entry.RaiseStarted(); Start?.Invoke(entry); break;
                case Notice.Complete: entry.RaiseCompleted(); Complete?.Invoke(entry); break;
                default: entry.RaiseEnded(); End?.Invoke(entry); break;
            }
        }
    }

    /// <summary>The tracks in order, for laying their poses over each other.</summary>
    internal int TrackSlots => _tracks.Count;
    internal TrackEntry? CurrentAt(int track) => _tracks[track].Current;

    private sealed class TrackState
    {
        public TrackEntry? Current { get; set; }
        public List<TrackEntry> Queue { get; } = [];
    }
}
