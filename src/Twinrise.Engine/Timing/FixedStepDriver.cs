using Twinrise.Engine.Core;

namespace Twinrise.Engine.Timing;

/// <summary>
/// Steps a world in fixed frames, as fast as the machine allows. Tests, bots, simulations and benchmarks
/// use it; the window host uses <see cref="RealTimeDriver"/>, which runs the very same steps.
/// </summary>
public sealed class FixedStepDriver(World world, float stepSeconds = FixedStepDriver.DefaultStep)
{
    public const float DefaultStep = 1f / 60f;

    public World World { get; } = world;
    public float StepSeconds { get; } = stepSeconds > 0 ? stepSeconds : throw new ArgumentOutOfRangeException(nameof(stepSeconds));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(StepSeconds);
    }

    /// <summary>Steps until the condition holds (checked after each frame) or the frame budget runs out.</summary>
    /// <returns>True when the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            World.Step(StepSeconds);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Steps for the given game seconds, rounded to whole frames.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Round(seconds / StepSeconds));
}
