using Twinrise.Engine.Core;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

public sealed partial class Ball
{
    /// <summary>Builds a new ball for multi-ball; the match start's ball builder or template when none is set.</summary>
    [NonSerialized] public Func<Transform?, GameObject>? cloneTemplate;

    private CoinMagnet? _coinMagnet;

    /// <summary>The coin magnet among the ball's descendants, or none.</summary>
    public CoinMagnet? CoinMagnet => _coinMagnet.IsAlive() ? _coinMagnet : _coinMagnet = GetComponentInChildren<CoinMagnet>(includeInactive: true);

    public void SetCoinMagnetRadius(float radius, bool changeStart) => CoinMagnet?.SetRadius(radius, changeStart);

    /// <summary>
    /// Splits the ball: a new ball appears here with the same flight and bonus steps, heading for the other
    /// bar (or flying the other way when this one flies free). Bonuses in force reach it as it registers.
    /// </summary>
    public Ball? CloneAsOpposite() => BallCloner.CloneAsOpposite(this);
}
