namespace Twinrise.Game.Match;

/// <summary>Counts the seconds of play; it runs only in the phases of its mask.</summary>
public sealed class MatchTime : PhaseBehaviour
{
    private float _matchTime;
    private Action<float>? _onTimeElapsed;

    public float TimeElapsed => _matchTime;

    protected override void Update()
    {
        _matchTime += World.Clock.DeltaTime;
        _onTimeElapsed?.Invoke(_matchTime);
    }

    public void RegisterOnSecondElapsed(Action<float> func) => _onTimeElapsed += func;

    public void UnregisterOnSecondElapsed(Action<float> func) => _onTimeElapsed -= func;
}
