using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Tweening;

/// <summary>A world stepped at 10 frames a second, so tween times land on whole frames.</summary>
public sealed class TweenFixture
{
    public const float Step = 0.1f;

    public TweenFixture()
    {
        Driver = new FixedStepDriver(World, Step);
        Tweens.DefaultEase = Ease.Linear;
    }

    public World World { get; } = new();
    public FixedStepDriver Driver { get; }
    public TweenSystem Tweens => TweenSystem.Of(World);

    public Transform Object(string name = "thing") => World.CreateObject(name).Transform;

    public void Frames(int count) => Driver.Step(count);
}

/// <summary>A component with a colour, as sprite renderers and interface graphics have.</summary>
public sealed class Tinted : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance) Assert.Fail($"Expected {expected}, got {actual}.");
    }
}
