using System.Numerics;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>
/// Keeps the ball on the course: tells when it flew past a bar's side or, in the endless mode, fell below the
/// course, shows it going out, and brings it back in front of a bar.
/// </summary>
internal sealed class BallCourse(Ball ball)
{
    /// <summary>False when the ball has left the course; on it, the controller checks the height it reached.</summary>
    public bool Check()
    {
        var controller = ModalityManager.Of(ball.World);
        if (controller is null) return true;
        var limits = controller.GetCameraLimits(true, ball.ballOffScreenOffset);
        var local = ball.Transform.LocalPosition;
        if (local.X < limits.left || local.X > limits.right)
        {
            DebugLog.Log($"<b><i><color=#FF7700>(Collision)</color></i></b>{ball.Name} Ball out of <b>HORIZONTAL</b> boundaries");
            return false;
        }
        if (controller.IsEndless && local.Y < controller.VerticalLowerLimit - 2f)
        {
            DebugLog.Log($"<b><i><color=#FF7700>(Collision)</color></i></b>{ball.Name} Ball out of <b>VERTICAL</b> boundaries");
            return false;
        }
        controller.CheckAltitude(local.Y);
        return true;
    }

    /// <summary>The ball went out: the effect at the screen's edge on its side, and the damage that respawns it.</summary>
    public void Leave()
    {
        var h = ball.Transform.Position.Y;
        var controller = ModalityManager.Of(ball.World);
        var sign = GameMath.Sign(ball.GetSpeed().X);
        var right = controller?.GetCameraLimits(false, 0f).right ?? 0f;
        if (ball.vfxBallOut.IsSet) Templates.SpawnAt(ball.World, ball.vfxBallOut, new Vector3(right * sign, h, 0f), sign * 90f);
        ball.Damage(ball.outOfCameraDamage, outBoundaries: true);
    }

    /// <summary>Puts the ball in front of the bar on its side and sends it to the other bar.</summary>
    public void Respawn()
    {
        ball.ResetSpeed();
        var controller = ModalityManager.Of(ball.World);
        if (controller is null) return;
        var onLeft = ball.Transform.Position.X < 0f;
        var bar = onLeft ? controller.BarLeft : controller.BarRight;
        var other = onLeft ? controller.BarRight : controller.BarLeft;
        if (bar is null) return;
        var p = bar.Transform.Position;
        var offset = onLeft ? ball.horizontalRespawnOffset : -ball.horizontalRespawnOffset;
        ball.Transform.Position = new Vector3(p.X + offset, p.Y, ball.Transform.Position.Z);
        ball.KeepPositionAsLast();
        if (other is not null) ball.SetTarget(other);
    }
}
