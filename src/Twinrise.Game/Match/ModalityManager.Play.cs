/*
 * Covers what can interrupt or bound a running match. Damage costs lives or removes a ball,
 * depending on how many balls are live. SetLimits changes the current height limits, and
 * ResetLimits restores them from startLimits. Revival and leaving the application go through
 * PauseUtilities, which switches the phase.
 */
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    // ----- life and damage -----

    public void Damage(int damage, Ball ball, bool outOfScreen)
    {
        cameraManager?.Shake();
        Damaged?.Invoke(ball, outOfScreen);
        // The last live ball costs lives and is not destroyed here; with two or more, the hit ball
        // goes and lives stay untouched.
        if (LiveBallCount() < 2) lifePoints?.Damage(damage);
        else World.Destroy(ball.GameObject);
    }

    private int LiveBallCount()
    {
        var count = 0;
        // Skipping balls already being destroyed makes the second of two balls lost together count
        // as the last one.
        foreach (var ball in ballsList)
            if (ball.IsAlive() && !ball.GameObject.IsDestroying) count++;
        return count;
    }

    /// <summary>Revive: full lives, then the countdown back into play.</summary>
    public void ResetAndContinue()
    {
        lifePoints?.ResetHealth();
        pauseUtilities?.Resume(Phase.Gameplay);
    }

    // ----- limits -----

    public void SetLimits(float lowerLimit, float upperLimit, float verticalOffset)
    {
        verticalLowerLimit = lowerLimit;
        verticalUpperLimit = upperLimit;
        verticalUpperLimitOffset = verticalOffset;
    }

    public void ResetLimits()
    {
        verticalLowerLimit = startLimits.X;
        verticalUpperLimit = startLimits.Y;
        cameraManager?.ForceMovementLimits(startLimits.X, startLimits.Y);
    }

    public float VerticalUpperLimit { get => verticalUpperLimit; set => verticalUpperLimit = value; }
    public float VerticalLowerLimit { get => verticalLowerLimit; set => verticalLowerLimit = value; }
    public float MaxBarsDistance => maxBarsDistance;

    // ----- camera helpers -----

    public CameraLimits GetCameraLimits(bool offset, float useBars)
    {
        var limits = cameraManager?.GetLimits(useBars) ?? default;
        // With offset, the sides come from the bars' starting positions: bars at -4 and 4 with
        // useBars 1 give -5 and 5.
        var left = offset ? barLeftXPos - useBars : limits.left;
        var right = offset ? barRightXPos + useBars : limits.right;
        var lower = IsEndless ? limits.lower - cameraComeBackOffset : limits.lower;
        return new CameraLimits(left, right, lower, limits.upper);
    }

    // ----- pause -----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseOnLeave();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PauseOnLeave();
    }

    private void PauseOnLeave()
    {
        // Losing focus and pausing can both arrive; once the first has left Gameplay, the second
        // does nothing.
        if (currentPhase == Phase.Gameplay && !showingAd) pauseUtilities?.FakePause();
    }
}
