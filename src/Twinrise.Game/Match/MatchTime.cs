using Twinrise.Game.Foundation;
namespace Twinrise.Game.Match;

/// <summary>Counts the seconds of play; it runs only in the phases of its mask, and not at all once stopped.</summary>
public sealed class MatchTime : PhaseBehaviour
{
    private float _matchTime;
    private Action<float>? _onTimeElapsed;

    public float TimeElapsed => _matchTime;

    /// <summary>Whether the clock was stopped for the rest of the match (a beaten final boss's end sequence).</summary>
    public bool IsStopped { get; private set; }

    protected override void Update()
    {
        if (IsStopped) return;
        _matchTime += World.Clock.DeltaTime;
        _onTimeElapsed?.Invoke(_matchTime);
    }

    /// <summary>Holds the clock where it is until the match ends: what follows is not play and costs no time.</summary>
    public void Stop() => IsStopped = true;

    public void RegisterOnSecondElapsed(Action<float> func) => _onTimeElapsed += func;

    public void UnregisterOnSecondElapsed(Action<float> func) => _onTimeElapsed -= func;
}
