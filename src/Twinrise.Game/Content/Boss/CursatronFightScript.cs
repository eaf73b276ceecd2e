using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// One phase's fight: pushes the bars the player cannot steer into the band below the boss, settles the camera
/// where the boss and the band are in view, speaks the phase's lines, then holds the band and lets the cannon
/// shoot until the phase's hit points are gone.
/// </summary>
internal sealed class CursatronFightScript(Cursatron boss, CursatronGun gun, CursatronVoice voice)
{
    public IEnumerator CoFight()
    {
        var controller = boss.Controller!;
        boss.ResetHealth();
        controller.ForceEnableBars(false);
        var ball = controller.GetFirstBall();
        var reactivity = ball.VerticalSpeedReactivity;
        var limit = ball.VerticalSpeedLimit;
        ball.SetVerticalLimit(1f, 50f);

        if (controller.BarLeft is { } left && left.Transform.Position.Y < boss.lowerPoint) yield return boss.StartRoutine(CoPushBar(left, boss.lowerPoint + 0.1f));
        if (controller.BarRight is { } right && right.Transform.Position.Y < boss.lowerPoint) yield return boss.StartRoutine(CoPushBar(right, boss.lowerPoint + 0.1f));

        if (ball.IsAlive()) ball.SetVerticalLimit(reactivity, limit);
        controller.ForceEnableBars(true);

        // The camera settles at the top of the band, where the boss and the whole band are in view, and stays there.
        boss.cameraManager?.SetLowerLimit(FightCameraHeight(controller));
        if (boss.phaseID < boss.phaseMessages.Length) voice.Speak(boss.phaseMessages[boss.phaseID].messages);

        gun.Load();
        while (true)
        {
            if (boss.Hp <= 0)
            {
                boss.startCo = null;
                yield break;
            }
            controller.SetLimits(boss.lowerPoint, boss.upperPoint, -10f);
            yield return null;
            gun.Tick(controller);
        }
    }

    /// <summary>
    /// Where the camera rests during a fight: at the top of the band, or a little higher when that would put the
    /// machine's dome under the HUD's top band, where the player could not see it.
    /// </summary>
    private float FightCameraHeight(ModalityManager controller)
    {
        var atBandTop = boss.upperPoint - controller.MaxBarsDistance * 0.5f;
        var cameraManager = boss.cameraManager;
        if (cameraManager is null || boss.glassSpriteRenderer is null || !boss.glassSpriteRenderer.TryGetBounds(out var dome)) return atBandTop;
        var halfHeight = cameraManager.GetCameraSize();
        var domeClearOfHud = dome.Max.Y + boss.domeSway - halfHeight * (1f - 2f * boss.screenTopKeptClear);
        // Never so high that the band's floor, where the bars are pushed, comes within a quarter unit of the screen's bottom.
        return Math.Clamp(domeClearOfHud, atBandTop, MathF.Max(atBandTop, boss.lowerPoint + halfHeight - 0.25f));
    }

    /// <summary>Moves a bar the player cannot steer to a height, at half its speed with its own easing.</summary>
    private IEnumerator CoPushBar(BarController bar, float target)
    {
        var speed = 0f;
        var goingUp = bar.Transform.Position.Y < target;
        var targetSpeed = (goingUp ? 1f : -1f) * bar.MovementSpeed * 0.5f;
        while (bar.IsAlive())
        {
            bar.Enabled = false;
            speed = GameMath.Lerp(speed, targetSpeed, targetSpeed == 0f ? bar.Deceleration : bar.Acceleration);
            // The push is applied twice a frame, as the bar moves when it is steered by the push.
            bar.Transform.Position += new Vector3(0f, 2f * speed * boss.World.Clock.DeltaTime, 0f);
            var y = bar.Transform.Position.Y;
            if (goingUp ? y > target : y < target) targetSpeed = 0f;
            if (targetSpeed == 0f && speed < 0.01f) yield break;
            yield return null;
        }
    }
}
