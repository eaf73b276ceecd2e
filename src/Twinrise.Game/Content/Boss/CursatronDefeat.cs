using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The main boss's defeat: the cockpit blows up, the boss has its last words, its parts shake and fall
/// off, the machine swallows the ball in a spin and the credits roll; closing them ends the level won.
/// Everything waits while the match is paused, so a pause never lets the level end behind the pause panel.
/// The match clock stops at the defeat: the sequence and the credits are not play and cost no time stars.
/// </summary>
internal sealed class CursatronDefeat(Cursatron boss, CursatronGun gun, CursatronVoice voice)
{
    /// <summary>Whether the sequence has finished (the credits were closed).</summary>
    public bool Done { get; private set; }

    public IEnumerator CoEndSequence()
    {
        var controller = boss.Controller!;
        controller.matchTime?.Stop();
        yield return null;
        boss.currentPhase = CursatronPhases.End;
        boss.StartRoutine(gun.CoClearChunks());
        controller.ForceEnableBars(false);

        while (voice.IsSpeaking() || IsPaused()) yield return null;
        boss.Explode(boss.GlassPosition, 1.5f);
        boss.cursatronAnimator?.GameObject.SetActive(false);

        voice.Speak(boss.finalMessages);
        while (voice.IsSpeaking() || IsPaused()) yield return null;

        yield return CoDropParts();
        var ball = controller.BallsCount > 0 ? controller.GetFirstBall() : null;
        if (ball is not null && boss.endBallPosition is not null) yield return CoSwallowBall(ball, boss.endBallPosition);

        if (boss.credits.IsAlive())
        {
            var credits = boss.credits;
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
        Done = true;
        controller.ChangePhase(Phase.EndLevel);
    }

    private IEnumerator CoDropParts()
    {
        foreach (var part in boss.deathParts)
        {
            yield return new WaitSeconds(boss.World.Random.Range(0.4f, 0.9f));
            while (IsPaused()) yield return null;
            if (part.shake.IsAlive())
            {
                part.shake.Shake();
                while (part.shake.IsShaking()) yield return null;
            }
            part.detach?.StartDetach();
            if (part.shake.IsAlive()) part.shake.Enabled = false;
        }
    }

    /// <summary>The pivot carries the ball into the machine in a spin, and the ball spins on a second more.</summary>
    private IEnumerator CoSwallowBall(Actors.Ball ball, Engine.Core.Transform pivot)
    {
        ball.ClearTarget();
        ball.SetBaseSpeed(0f, 0f);
        boss.cameraManager?.SetTarget(pivot);
        boss.cameraManager?.ForceMovementLimits(0f, 1000f);
        ball.Transform.SetParent(pivot, worldPositionStays: true);
        var p = ball.Transform.LocalPosition;
        var t = 0f;
        while (t < boss.endDuration)
        {
            yield return null;
            if (IsPaused()) continue;
            var dt = boss.World.Clock.DeltaTime;
            t += dt;
            if (!ball.IsAlive()) break;
            ball.Transform.LocalPosition = Vector3.Lerp(p, Vector3.Zero, Math.Clamp(t / boss.endDuration, 0f, 1f));
            pivot.Rotation += dt * boss.endRotationSpeed;
            ball.Transform.Rotation += dt * boss.endBallRotationSpeed;
        }
        if (ball.IsAlive()) ball.Transform.LocalPosition = Vector3.Zero;
        for (var spin = 0f; spin < 1f && ball.IsAlive();)
        {
            yield return null;
            if (IsPaused()) continue;
            spin += boss.World.Clock.DeltaTime;
            ball.Transform.Rotation += boss.World.Clock.DeltaTime * boss.endBallRotationSpeed;
        }
    }

    private bool IsPaused() => boss.Controller is { CurrentPhase: Phase.Pause };

    /// <summary>Waits for the next frame in which a touch begins (the touch that showed the credits does not count).</summary>
    private IEnumerator WaitForNewTouch()
    {
        yield return null;
        while (IsPaused() || !Actors.InputController.GetAnyTouchDown(boss.World)) yield return null;
    }
}
