using Twinrise.Engine.Input;

namespace Twinrise.Game.Match.Replays;

/// <summary>Feeds a replay's steps to the input, one per fixed step, then hands back to the live sources.</summary>
public sealed class ReplayPlayer(Replay replay) : IInputPlayback
{
    private readonly ReplaySteps.Reader _reader = new(replay.Steps, replay.StepCount);

    public Replay Replay { get; } = replay;
    public int StepsPlayed => _reader.StepsRead;
    public bool IsDone => _reader.AtEnd;

    /// <summary>Set when the steps turned out to be malformed part way; the input then falls silent.</summary>
    public ReplayFormatException? Fault { get; private set; }

    public bool TryNextFrame(InputFrame frame)
    {
        if (Fault is not null) return false;
        try { return _reader.TryRead(frame); }
        catch (ReplayFormatException exception)
        {
            Fault = exception;
            frame.Clear();
            return false;
        }
    }

    /// <summary>Reads every step once, so a replay with malformed input is refused before it is played.</summary>
    public static void Check(Replay replay)
    {
        var reader = new ReplaySteps.Reader(replay.Steps, replay.StepCount);
        var frame = new InputFrame();
        while (true)
        {
            frame.Clear();
            if (!reader.TryRead(frame)) break;
        }
    }
}
