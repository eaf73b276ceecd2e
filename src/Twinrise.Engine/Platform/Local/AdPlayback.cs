namespace Twinrise.Engine.Platform.Local;

/// <summary>What the local advertisement shows: the game's own announcements.</summary>
public sealed record AdCreative(string Headline, string Body, string ColorHex);

public enum AdPlaybackState { Playing, Completed, Skipped }

/// <summary>
/// One advertisement on screen, as the window host draws it: a creative, a countdown of the seconds left
/// and a skip button. It ends once, either watched to the end (<see cref="Advance"/> reached the
/// duration) or skipped; then <see cref="Finished"/> reports whether it was watched.
/// </summary>
public sealed class AdPlayback
{
    private Action<bool>? _finished;

    internal AdPlayback(AdCreative creative, double durationSeconds, Action<bool> onFinished)
    {
        Creative = creative;
        Duration = durationSeconds;
        _finished = onFinished;
    }

    public AdCreative Creative { get; }
    public double Duration { get; }
    public double Elapsed { get; private set; }
    public double Remaining => Math.Max(0, Duration - Elapsed);

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int RemainingWholeSeconds => (int)Math.Ceiling(Remaining - 1e-9);

    public AdPlaybackState State { get; private set; }
    public bool IsFinished => State != AdPlaybackState.Playing;

    /// <summary>Raised once when the advertisement ends; true when it was watched to the end.</summary>
    public event Action<bool>? Finished
    {
        add
        {
            if (IsFinished) value?.Invoke(State == AdPlaybackState.Completed);
            else _finished += value;
        }
        remove => _finished -= value;
    }

    /// <summary>Moves the countdown on by real seconds; reaching the end completes the advertisement.</summary>
    public void Advance(double realSeconds)
    {
        if (IsFinished || !(realSeconds > 0)) return;
        Elapsed = Math.Min(Duration, Elapsed + realSeconds);
        if (Elapsed >= Duration) Finish(AdPlaybackState.Completed);
    }

    /// <summary>The player closes the advertisement before its end; no reward.</summary>
    public void Skip()
    {
        if (!IsFinished) Finish(AdPlaybackState.Skipped);
    }

    private void Finish(AdPlaybackState state)
    {
        State = state;
        var finished = _finished;
        _finished = null;
        finished?.Invoke(state == AdPlaybackState.Completed);
    }
}
