using System.Numerics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.Tweening;

internal sealed partial class TweenState
{
    /// <summary>Reads the value the tween starts from, when it starts playing (after its delay).</summary>
    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Position: StartValue = new Vector4(Transform!.Position, 0f); break;
            case TweenKind.LocalPosition: StartValue = new Vector4(Transform!.LocalPosition, 0f); break;
            case TweenKind.Rotation: StartValue = new Vector4(Transform!.Rotation, 0f, 0f, 0f); break;
            case TweenKind.LocalRotation: StartValue = new Vector4(Transform!.LocalRotation, 0f, 0f, 0f); break;
            case TweenKind.LocalScale:
            case TweenKind.PunchScale: StartValue = new Vector4(Transform!.LocalScale, 0f); break;
            case TweenKind.Float: StartValue = new Vector4(FloatGetter!(), 0f, 0f, 0f); break;
            case TweenKind.Vector: StartValue = new Vector4(VectorGetter!(), 0f); break;
            case TweenKind.Color:
            case TweenKind.ColorAlpha: StartValue = ToVector(ReadColor()); break;
        }
    }

    /// <summary>Writes the value at normalised time <paramref name="t"/> of one loop.</summary>
    private void ApplyProgress(float t)
    {
        if (Kind == TweenKind.PunchScale)
        {
            var wave = PunchWave.At(Easing.Evaluate(Ease, t), Vibrato, Elasticity);
            Transform!.LocalScale = new Vector3(StartValue.X, StartValue.Y, StartValue.Z) + Punch * wave;
            return;
        }
        var eased = Easing.Evaluate(Ease, t);
        switch (Kind)
        {
            case TweenKind.Position: Transform!.Position = Blend3(eased, t); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Blend3(eased, t); break;
            case TweenKind.Rotation: Transform!.Rotation = BlendAngle(eased, t); break;
            case TweenKind.LocalRotation: Transform!.LocalRotation = BlendAngle(eased, t); break;
            case TweenKind.LocalScale: Transform!.LocalScale = Blend3(eased, t); break;
            case TweenKind.Float: FloatSetter!(t >= 1f ? EndValue.X : StartValue.X + (EndValue.X - StartValue.X) * eased); break;
            case TweenKind.Vector: VectorSetter!(Blend3(eased, t)); break;
            case TweenKind.Color: WriteColor(ToColor(t >= 1f ? EndValue : Vector4.Lerp(StartValue, EndValue, eased))); break;
            case TweenKind.ColorAlpha:
                var color = ReadColor();
                WriteColor(color with { A = t >= 1f ? EndValue.W : StartValue.W + (EndValue.W - StartValue.W) * eased });
                break;
        }
    }

    // At the very end the exact target is written, free of rounding.
    private Vector3 Blend3(float eased, float t)
    {
        var value = t >= 1f ? EndValue : StartValue + (EndValue - StartValue) * eased;
        return new Vector3(value.X, value.Y, value.Z);
    }

    /// <summary>Turns the shortest way round; the end is the angle asked for, as given.</summary>
    private float BlendAngle(float eased, float t) =>
        t >= 1f ? EndValue.X : StartValue.X + GameMath.DeltaAngle(StartValue.X, EndValue.X) * eased;

    private Color ReadColor() => ColorTarget?.Color ?? SpriteTarget?.Color ?? ColorGetter!();

    private void WriteColor(Color color)
    {
        if (ColorTarget is not null) ColorTarget.Color = color;
        else if (SpriteTarget is not null) SpriteTarget.Color = color;
        else ColorSetter!(color);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>
/// The shape of a punch: a sine of <c>vibrato</c> half-swings whose amplitude falls linearly to 0, so it
/// starts and ends at rest. Swings against the punch direction are scaled by the elasticity (0 keeps the
/// value between rest and the punch, 1 swings fully both ways).
/// </summary>
internal static class PunchWave
{
    public static float At(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var swing = MathF.Sin(t * MathF.Max(1, vibrato) * MathF.PI);
        if (swing < 0f) swing *= Math.Clamp(elasticity, 0f, 1f);
        return swing * (1f - t);
    }
}
