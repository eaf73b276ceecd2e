using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Boss;

public sealed partial class Cursatron
{
    /// <summary>
    /// The main boss's defeat: the cockpit blows up, the boss has its last words, its parts shake and fall
    /// off, the machine swallows the ball in a spin and the credits roll; closing them ends the level won.
    /// Everything waits while the match is paused, so a pause never lets the level end behind the pause panel.
    /// The match clock stops at the defeat: the sequence and the credits are not play and cost no time stars.
    /// </summary>
    private IEnumerator CoEndSequence()
    {
        var controller = Controller!;
        controller.matchTime?.Stop();
        yield return null;
        currentPhase = CursatronPhases.End;
        StartRoutine(CoClearChunks());
        controller.ForceEnableBars(false);

        while (Messages.IsShowingMessage() || IsPaused()) yield return null;
        Explode(GlassPosition, 1.5f);
        cursatronAnimator?.GameObject.SetActive(false);

        Speak(finalMessages);
        while (Messages.IsShowingMessage() || IsPaused()) yield return null;

        foreach (var part in deathParts)
        {
            yield return new WaitSeconds(World.Random.Range(0.4f, 0.9f));
            while (IsPaused()) yield return null;
            if (part.shake.IsAlive())
            {
                part.shake.Shake();
                while (part.shake.IsShaking()) yield return null;
            }
            part.detach?.StartDetach();
            if (part.shake.IsAlive()) part.shake.Enabled = false;
        }

        var ball = controller.BallsCount > 0 ? controller.GetFirstBall() : null;
        if (ball is not null && endBallPosition is not null)
        {
            ball.ClearTarget();
            ball.SetBaseSpeed(0f, 0f);
            cameraManager?.SetTarget(endBallPosition);
            cameraManager?.ForceMovementLimits(0f, 1000f);
            ball.Transform.SetParent(endBallPosition, worldPositionStays: true);
            var p = ball.Transform.LocalPosition;
            var t = 0f;
            while (t < endDuration)
            {
                yield return null;
                if (IsPaused()) continue;
                var dt = World.Clock.DeltaTime;
                t += dt;
                if (!ball.IsAlive()) break;
                ball.Transform.LocalPosition = Vector3.Lerp(p, Vector3.Zero, Math.Clamp(t / endDuration, 0f, 1f));
                endBallPosition.Rotation += dt * endRotationSpeed;
                ball.Transform.Rotation += dt * endBallRotationSpeed;
            }
            if (ball.IsAlive()) ball.Transform.LocalPosition = Vector3.Zero;
            for (var spin = 0f; spin < 1f && ball.IsAlive();)
            {
                yield return null;
                if (IsPaused()) continue;
                spin += World.Clock.DeltaTime;
                ball.Transform.Rotation += World.Clock.DeltaTime * endBallRotationSpeed;
            }
        }

        if (credits.IsAlive())
        {
            credits.Show();
            yield return null;
            yield return WaitForNewTouch();
            credits.SetSpeed(2f);
            yield return WaitForNewTouch();
            credits.SetSpeed(4f);
            yield return WaitForNewTouch();
            credits.SetSpeed(1f);
            credits.Hide();
        }
        while (IsPaused()) yield return null;
        EndSequenceDone = true;
        controller.ChangePhase(Phase.EndLevel);
    }

    private bool IsPaused() => Controller is { CurrentPhase: Phase.Pause };

    /// <summary>Waits for the next frame in which a touch begins (the touch that showed the credits does not count).</summary>
    private IEnumerator WaitForNewTouch()
    {
        yield return null;
        while (IsPaused() || !InputController.GetAnyTouchDown(World)) yield return null;
    }
}
