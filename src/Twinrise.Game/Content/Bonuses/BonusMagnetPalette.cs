/*
 * Adds two authored amounts to a ball's magnetism and turns on both bars' magnets, while the base
 * class counts palette bounces and undoes this when they run out.
 */
using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Makes the bars pull harder on the ball for a number of bounces: it follows their height faster.</summary>
public sealed class BonusMagnetPalette : BonusBounceDuration<BonusMagnetPalette>
{
    [Authored] public float additiveVerticalSpeedLimit;
    [Authored] public float additiveVerticalSpeedReactivity;

    public override void ActivateBonus(Ball ball)
    {
        ball.ChangeMagnetism(additiveVerticalSpeedLimit, additiveVerticalSpeedReactivity, additive: true);
        var controller = ModalityManager.Of(World);
        controller?.BarLeft?.EnableMagnet();
        controller?.BarRight?.EnableMagnet();
    }

    public override void DeactivateBonus(Ball ball)
    {
        // Adds the negated amounts, so both fields must stay unchanged while the bonus runs: 2
        // added is cancelled by -2.
        ball.ChangeMagnetism(-additiveVerticalSpeedLimit, -additiveVerticalSpeedReactivity, additive: true);
        // Runs once per live ball, so two balls disable each bar twice.
        var controller = ModalityManager.Of(World);
        controller?.BarLeft?.DisableMagnet();
        controller?.BarRight?.DisableMagnet();
    }
}
