/*
 * Runs the invincibility as one routine on the ball: a red flash that rises and falls over the
 * child sprite renderers, then blinking for as long as the horizontal speed keeps its sign. A
 * start request waits for the end of the frame and replaces a running routine, so one handle in
 * the field is enough to answer whether it runs. When the ball turns or loses its horizontal
 * speed, the routine hands the ending to the ball.
 */
using System.Collections;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>
/// The short invincibility after a hit: the ball flashes red, then blinks while it flies on in the same
/// direction, and is vulnerable again once it turns.
/// </summary>
internal sealed class BallInvincibility(Ball ball, BallFlight flight)
{
    private const float FlashRise = 0.25f;
    private const float FlashPeak = 0.6f;

    private Routine? _routine;

    public bool IsRunning => _routine is { IsRunning: true };

    /// <summary>Starts at the end of the frame, so the contacts of the frame that hurt the ball still count.</summary>
    public void StartAtEndOfFrame() => ball.StartRoutine(CoStartAtEndOfFrame());

    public void Stop()
    {
        // The blink may have left the renderers disabled, so they are shown again before the
        // routine goes.
        SetVisible(ball.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), true);
        var running = _routine;
        // Cleared before the routine is stopped, so IsRunning already answers false by then.
        _routine = null;
        if (running is not null && running.IsRunning) ball.StopRoutine(running);
    }

    private IEnumerator CoStartAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (_routine is not null) ball.StopRoutine(_routine);
        _routine = ball.StartRoutine(CoInvincibility());
    }

    private IEnumerator CoInvincibility()
    {
        var renderers = ball.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in renderers) r.FillColor = Color.Red;
        for (var t = 0f; t < FlashRise; t += ball.World.Clock.DeltaTime)
        {
            // Linear in time: at t = 0.125 the phase is 0.6 * 0.125 / 0.25 = 0.3, half the peak.
            SetFillPhase(renderers, FlashPeak * t / FlashRise);
            yield return null;
        }
        // The loop leaves before t = FlashRise is drawn, so the exact peak is set here.
        SetFillPhase(renderers, FlashPeak);
        for (var t = 0f; t < FlashRise; t += ball.World.Clock.DeltaTime)
        {
            SetFillPhase(renderers, FlashPeak * (1f - t / FlashRise));
            yield return null;
        }
        SetFillPhase(renderers, 0f);
        foreach (var r in renderers) r.FillColor = Color.White;

        // Sampled after the flash, so a turn during the flash does not end the blinking.
        var direction = GameMath.Sign(flight.Speed.X);
        var frames = 0;
        var visible = true;
        while (flight.Speed.X != 0f && GameMath.Sign(flight.Speed.X) == direction)
        {
            // The count advances only in gameplay because && skips the increment otherwise; with
            // invincibilityBlinks = 5, visibility flips on every fifth gameplay frame.
            if (ModalityManager.Of(ball.World)?.CurrentPhase == Phase.Gameplay && ++frames >= ball.invincibilityBlinks)
            {
                frames = 0;
                visible = !visible;
                SetVisible(renderers, visible);
            }
            yield return null;
        }
        ball.DisableInvincibility();
    }

    private static void SetFillPhase(List<SpriteRenderer> renderers, float phase)
    {
        foreach (var r in renderers) r.FillPhase = phase;
    }

    private static void SetVisible(List<SpriteRenderer> renderers, bool visible)
    {
        foreach (var r in renderers) r.Enabled = visible;
    }
}
