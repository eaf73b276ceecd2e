using Twinrise.Engine.Core;

namespace Twinrise.Engine.Timing;

/// <summary>
/// Runs fixed steps from an accumulator of real elapsed time, so the game plays the same whatever the
/// display's refresh rate. After a long stall only <see cref="MaxCatchUpSteps"/> steps run and the rest of
/// the backlog is dropped, rather than freezing the window while it catches up.
/// </summary>
public sealed class RealTimeDriver(World world, float stepSeconds = FixedStepDriver.DefaultStep, int maxCatchUpSteps = 5)
{
    private const double Slack = 1e-6;
    private double _accumulator;

    public World World { get; } = world;
    public float StepSeconds { get; } = stepSeconds;
    public int MaxCatchUpSteps { get; } = maxCatchUpSteps;

    /// <summary>Share of a step accumulated but not yet run, 0 to 1, for drawing between steps.</summary>
    public float Alpha => (float)(_accumulator / StepSeconds);

    /// <summary>Adds elapsed real time and runs the steps it pays for; returns how many ran.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (elapsedSeconds < 0) elapsedSeconds = 0;
        _accumulator += elapsedSeconds;
        var steps = 0;
        // A microsecond of slack absorbs the rounding of frame timers and of the float step.
        while (_accumulator + Slack >= StepSeconds && steps < MaxCatchUpSteps)
        {
            World.Step(StepSeconds);
            _accumulator = Math.Max(0, _accumulator - StepSeconds);
            steps++;
        }
        if (steps == MaxCatchUpSteps && _accumulator >= StepSeconds) _accumulator %= StepSeconds;
        return steps;
    }
}
