/*
 * Each frame rebuilds the object's local position from two accumulated angles in degrees, so a
 * position set elsewhere is overwritten.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>A slow ambient drift for decorations: a small circle plus a back-and-forth sway.</summary>
public sealed class BackgroundMovement : Component
{
    [Authored] public float rotSpeed = 1f;
    [Authored] public float rotAmplitude = 1f;
    [Authored] public float flatSpeed = 1f;
    [Authored] public Vector2 flatAmplitude = Vector2.One;
    [Authored] public float tRot;
    [Authored] public float tFlat;
    [Authored] public float turn = 360f;
    [Authored] public Vector2 flatMov;

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        tRot += dt * rotSpeed;
        while (tRot > turn) tRot -= turn;
        var (sinRot, cosRot) = MathF.SinCos(tRot * (MathF.PI / 180f));
        // Assigns the circle point outright, with local Z fixed at 0.4; the sway must be added
        // after it or it would be lost.
        Transform.LocalPosition = new Vector3(rotAmplitude * cosRot, rotAmplitude * sinRot, 0.4f);

        tFlat += dt * flatSpeed;
        while (tFlat > 360f) tFlat -= 360f;
        var sinFlat = MathF.Sin(tFlat * (MathF.PI / 180f));
        // Both axes share one sine, so the sway runs along a straight line through the circle
        // point, reaching flatAmplitude at 90 degrees.
        flatMov = new Vector2(flatAmplitude.X * sinFlat, flatAmplitude.Y * sinFlat);
        Transform.LocalPosition += new Vector3(flatMov.X, flatMov.Y, 0f);
    }
}
