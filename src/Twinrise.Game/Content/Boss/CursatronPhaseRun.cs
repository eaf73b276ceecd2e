/*
 * Plays the boss's move from a finished phase to the next fighting position as one routine spread
 * over many frames. CoRun first stops the model's sideways movement and engine sway and eases the
 * model to its centre, then swaps the glass, then climbs while moving the match limits along. Its
 * state lives in the boss, whose phaseID picks the glass sprite, the destination and the share of
 * fans to stop. Only at the end does it set the phase to Waiting.
 */
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The flight between phases: the machine winds down and centres, its glass cracks further in an explosion,
/// and it speeds up to the next phase point, taking the band's top with it; there it winds up and waits.
/// </summary>
internal sealed class CursatronPhaseRun(Cursatron boss)
{
    public IEnumerator CoRun()
    {
        var world = boss.World;
        var mainModel = boss.mainModel;
        // Movement goes off before the centring below, because a moving piece would keep adding
        // its own steps to the same local x.
        if (mainModel.IsAlive()) mainModel.hasMovement = false;
        Cursatron.Trigger(boss.propellerAnimators, "phaseEnd");
        StopFans();
        boss.cursatronAnimator?.SetTrigger("phaseEnd");
        foreach (var engine in boss.engines)
            if (engine.IsAlive()) engine.rotateMagnitude = 0f;

        for (var t = 0f; t < boss.endPhaseTakeOffTime; t += world.Clock.DeltaTime)
        {
            if (mainModel.IsAlive())
            {
                // Each frame removes a tenth of the remaining offset, so an x of 1 becomes 0.9,
                // then 0.81.
                var local = mainModel.Transform.LocalPosition;
                mainModel.Transform.LocalPosition = local with { X = local.X + (0f - local.X) * 0.1f };
            }
            yield return null;
        }

        boss.Explode(boss.GlassPosition, 1f);
        yield return new WaitSeconds(0.1f);

        var glass = boss.glassSpriteRenderer;
        if (glass.IsAlive() && boss.phaseID < boss.glassSprites.Count) glass.SpriteName = boss.glassSprites[boss.phaseID];
        var phasePoints = boss.phasePoints;
        var transform = boss.Transform;
        // Without a point for this phaseID the target is the present height, so the climb loop is
        // skipped.
        var target = phasePoints is not null && boss.phaseID < phasePoints.ChildCount ? phasePoints.GetChild(boss.phaseID).Position.Y : transform.Position.Y;
        var speed = boss.runSpeed;
        yield return new WaitSeconds(1.5f);

        while (transform.Position.Y < target)
        {
            transform.Position += new Vector3(0f, speed * world.Clock.DeltaTime, 0f);
            // The gain is per frame, not per second.
            speed += 0.1f;
            boss.upperPoint = transform.Position.Y;
            boss.Controller?.SetLimits(boss.lowerPoint, boss.upperPoint, -10f);
            yield return null;
        }
        // The last step can overshoot, so the height is set exactly.
        transform.Position = transform.Position with { Y = target };
        // Replaces the limit that followed the climb; with no limit point, the last climb value
        // stays.
        if (boss.upperLimitPoint is not null) boss.upperPoint = boss.upperLimitPoint.Position.Y;
        boss.Controller?.SetLimits(boss.lowerPoint, boss.upperPoint, -10f);
        Cursatron.Trigger(boss.propellerAnimators, "phaseStart");
        foreach (var engine in boss.engines)
            if (engine.IsAlive()) engine.ResetRotationMagnitude();
        if (mainModel.IsAlive()) mainModel.hasMovement = true;
        boss.currentPhase = CursatronPhases.Waiting;
        if (boss.cursatronAnimator.IsAlive())
        {
            boss.cursatronAnimator.SetTrigger("phaseStart");
            boss.cursatronAnimator.SetInteger("phaseID", boss.phaseID);
        }
    }

    /// <summary>The engine fans die in step with the phases.</summary>
    private void StopFans()
    {
        var fans = boss.engineFansAnimators;
        var count = boss.PhaseShare(fans.Count);
        // The second bound keeps the index inside the list whatever share comes back.
        for (var i = 0; i < count && i < fans.Count; i++)
            if (fans[i].IsAlive()) fans[i].SetTrigger("death");
    }
}
