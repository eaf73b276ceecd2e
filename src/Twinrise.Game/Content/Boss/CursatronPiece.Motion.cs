/*
 * Computes the continuous motion of a piece: Move swings its local x around a centre and Sway
 * turns it towards a signed target angle. Both advance one step per call and share moveSpeed,
 * whose sign lets a linked piece choose the side of another's sway.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Boss;

public sealed partial class CursatronPiece
{
    // ----- sway -----

    public void SetRotationMagnitude(float value) => rotateMagnitude = value;

    public void ResetRotationMagnitude() => rotateMagnitude = startRotateMagnitude;

    public float GetMoveSpeedSign() => GameMath.Sign(moveSpeed);

    private void Sway()
    {
        var rz = NormalizedAngle(Transform.LocalRotation);
        rz = GameMath.Lerp(rz, rotateMagnitude, World.Clock.DeltaTime * 0.1f * rotateSpeed);
        // A linked piece sets only the sign of the target; an unlinked one flips it on getting
        // within 0.001 degrees.
        if (checkToRotate.IsAlive())
            rotateMagnitude = MathF.Abs(rotateMagnitude) * checkToRotate.GetMoveSpeedSign() * (invertCheckRotation ? 1f : -1f);
        else if (MathF.Abs(rz - rotateMagnitude) < 0.001f)
            rotateMagnitude = -rotateMagnitude;
        Transform.LocalRotation = rz;
    }

    /// <summary>An angle in (-180, 180], as the sway reads a piece's tilt.</summary>
    private static float NormalizedAngle(float degrees)
    {
        // For example, 270 becomes -90 and -190 becomes 170.
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    // ----- horizontal movement -----

    private void BeginMovement()
    {
        _movementStarted = true;
        _x0 = Transform.LocalPosition.X;
        _x = _x0;
        _moveTarget = _x0 + movementMagnitude;
        moveSpeed = movementSpeed;
    }

    private void Move()
    {
        // Movement may be switched on after Start; the centre is taken once and kept when movement
        // resumes.
        if (!_movementStarted) BeginMovement();
        // The piece's own x, not its local x, which a shake offsets after the updates.
        var x = _x;
        if (isMovementLinear)
        {
            if (MathF.Abs(_x0 - x) > movementMagnitude)
            {
                moveSpeed = -moveSpeed;
                // Back onto the edge just crossed; left outside, a short next step could flip the
                // direction again.
                x = moveSpeed > 0f ? _x0 - movementMagnitude : _x0 + movementMagnitude;
            }
            x += moveSpeed * World.Clock.DeltaTime;
        }
        else
        {
            x = GameMath.Lerp(x, _moveTarget, notLinearMovementValue);
            if (MathF.Abs(x - _moveTarget) < 0.001f)
            {
                moveSpeed = -moveSpeed;
                _moveTarget = _x0 + GameMath.Sign(moveSpeed) * movementMagnitude;
            }
        }
        _x = x;
        // The resting position moves too, so a shake swings around the new x.
        var moved = mainPos with { X = x };
        Transform.LocalPosition = moved;
        mainPos = moved;
    }
}
