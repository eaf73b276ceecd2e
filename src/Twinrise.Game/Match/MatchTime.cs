namespace Twinrise.Game.Match;

/// <summary>Counts the seconds of play; it runs only in the phases of its mask.</summary>
public sealed class MatchTime : PhaseBehaviour
{
    public float matchTime;
    private Action<float>? _onTimeElapsed;

    public float TimeElapsed => matchTime;

    protected override void Update()
    {
        matchTime += World.Clock.DeltaTime;
        _onTimeElapsed?.Invoke(matchTime);
    }

    public void RegisterOnSecondElapsed(Action<float> func) => _onTimeElapsed += func;

    public void UnregisterOnSecondElapsed(Action<float> func) => _onTimeElapsed -= func;
}
