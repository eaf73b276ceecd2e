using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// Widens the ball's coin magnet for a number of bounces (or, with <see cref="changeStart"/>, sets its
/// base reach for good). A second carrier takes over with the remaining bounces of both; the first stays inert.
/// </summary>
public sealed class BonusCoinMagnet : BonusBounceDuration<BonusCoinMagnet>
{
    [Authored] public float effectRadius = 1f;
    [Authored] public bool changeStart;

    public override void ActivateBonus(Ball ball) => ball.SetCoinMagnetRadius(effectRadius, changeStart);

    public override void DeactivateBonus(Ball ball) => ball.SetCoinMagnetRadius(0f, false);

    public override void HandleBouncesOverride()
    {
        var bounces = paletteBouncesDuration;
        if (Active is { } active)
        {
            bounces += active.paletteBouncesDuration;
            active.UnregisterOnPalettesCollision();
        }
        Active = this;
        RegisterOnPalettesCollision();
        paletteBouncesDuration = bounces;
        ActivateBonus();
    }
}
