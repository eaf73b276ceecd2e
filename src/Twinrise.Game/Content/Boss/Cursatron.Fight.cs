using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Boss;

public sealed partial class Cursatron
{
    // ----- a phase's fight -----

    /// <summary>Puts the bars into the band, speaks, then shoots the phase's chunks until its hit points are gone.</summary>
    private IEnumerator CoPositioning()
    {
        var controller = Controller!;
        ResetHealth();
        controller.ForceEnableBars(false);
        var ball = controller.GetFirstBall();
        var reactivity = ball.VerticalSpeedReactivity;
        var limit = ball.VerticalSpeedLimit;
        ball.SetVerticalLimit(1f, 50f);

        if (controller.BarLeft is { } left && left.Transform.Position.Y < lowerPoint) yield return StartRoutine(CoPushBar(left, lowerPoint + 0.1f));
        if (controller.BarRight is { } right && right.Transform.Position.Y < lowerPoint) yield return StartRoutine(CoPushBar(right, lowerPoint + 0.1f));

        if (ball.IsAlive()) ball.SetVerticalLimit(reactivity, limit);
        controller.ForceEnableBars(true);

        // The camera settles at the top of the band, where the boss and the whole band are in view, and stays there.
        cameraManager?.SetLowerLimit(FightCameraHeight(controller));
        if (phaseID < phaseMessages.Length) Speak(phaseMessages[phaseID].messages);

        var t = chunkSpawnTime;
        var next = 0;
        while (true)
        {
            if (healthPoints <= 0)
            {
                startCo = null;
                yield break;
            }
            controller.SetLimits(lowerPoint, upperPoint, -10f);
            yield return null;
            if (chunksToSpawn.Length == 0 || controller.CurrentPhase != Phase.Gameplay) continue;
            t += World.Clock.DeltaTime;
            if (t <= chunkSpawnTime) continue;
            t = 0f;
            var list = chunksToSpawn[Math.Min(phaseID, chunksToSpawn.Length - 1)].phaseChunks;
            if (list.Length == 0) continue;
            ShootChunk(list[next]);
            next = (next + 1) % list.Length;
        }
    }

    /// <summary>
    /// Where the camera rests during a fight: at the top of the band, or a little higher when that would put the
    /// machine's dome under the HUD's top band, where the player could not see it.
    /// </summary>
    private float FightCameraHeight(ModalityManager controller)
    {
        var atBandTop = upperPoint - controller.MaxBarsDistance * 0.5f;
        if (cameraManager is null || glassSpriteRenderer is null || !glassSpriteRenderer.TryGetBounds(out var dome)) return atBandTop;
        var halfHeight = cameraManager.GetCameraSize();
        var domeClearOfHud = dome.Max.Y + domeSway - halfHeight * (1f - 2f * screenTopKeptClear);
        // Never so high that the band's floor, where the bars are pushed, comes within a quarter unit of the screen's bottom.
        return Math.Clamp(domeClearOfHud, atBandTop, MathF.Max(atBandTop, lowerPoint + halfHeight - 0.25f));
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
            bar.Transform.Position += new Vector3(0f, 2f * speed * World.Clock.DeltaTime, 0f);
            var y = bar.Transform.Position.Y;
            if (goingUp ? y > target : y < target) targetSpeed = 0f;
            if (targetSpeed == 0f && speed < 0.01f) yield break;
            yield return null;
        }
    }

    // ----- shot chunks -----

    private void ShootChunk(Chunk chunk)
    {
        if (!chunk.ChunkTemplate.IsSet) return;
        var instance = Templates.Spawn(World, chunk.ChunkTemplate, chunkSpawnPoint ?? Transform);
        bonusesToHide.AddRange(instance.GetComponentsInChildren<Obstacles.ObstacleBonus>(includeInactive: true));
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.SetParent(null, worldPositionStays: true);
        spawnedChunks.Add(instance);
        foreach (var vfx in vfxSpawnChunk)
            if (vfx.IsAlive()) vfx.SetActive(true);
        PlaySound(laserShot);
        DebugLog.Log(LogTag + "Spawned chunk");
    }

    /// <summary>Shot chunks fall while the match is played; one that left the band far below is removed, its taken bonuses left running.</summary>
    private void MoveChunks(ModalityManager controller)
    {
        if (controller.CurrentPhase != Phase.Gameplay) return;
        var dy = chunkSpeed * World.Clock.DeltaTime;
        for (var i = spawnedChunks.Count - 1; i >= 0; i--)
        {
            var chunk = spawnedChunks[i];
            if (!chunk.IsAlive() || chunk.IsDestroying)
            {
                spawnedChunks.RemoveAt(i);
                continue;
            }
            chunk.Transform.Position -= new Vector3(0f, dy, 0f);
            if (chunk.Transform.Position.Y >= lowerPoint - 10f) continue;
            foreach (var carrier in chunk.GetComponentsInChildren<Obstacles.ObstacleBonus>(includeInactive: true))
            {
                carrier.Transform.SetParent(controller.Transform, worldPositionStays: true);
                carrier.Transform.Position += new Vector3(32f, 0f, 0f);
                SwitchOffFirst<Collider2D>(carrier.GameObject);
                SwitchOffFirst<Renderer>(carrier.GameObject);
            }
            World.Destroy(chunk);
            spawnedChunks.RemoveAt(i);
        }
    }

    private static void SwitchOffFirst<T>(GameObject owner) where T : Component
    {
        var first = owner.GetComponentInChildren<T>(includeInactive: true);
        if (first is not null) first.Enabled = false;
    }

    /// <summary>Between phases every shot chunk is emptied: its enemies take one damage, its charges go, leftover bonuses vanish.</summary>
    private IEnumerator CoClearChunks()
    {
        var snapshot = spawnedChunks.ToArray();
        foreach (var chunk in snapshot)
        {
            if (!chunk.IsAlive()) continue;
            foreach (var enemy in chunk.GetComponentsInChildren<Obstacles.ObstacleEnemy>(includeInactive: true))
            {
                yield return null;
                if (enemy.IsAlive() && !enemy.GameObject.IsDestroying) enemy.Damage(1);
            }
            if (!chunk.IsAlive()) continue;
            foreach (var charge in chunk.GetComponentsInChildren<AntiCursatron>(includeInactive: true))
                World.Destroy(charge.GameObject);
        }
        foreach (var carrier in bonusesToHide)
        {
            if (!carrier.IsAlive()) continue;
            SwitchOffFirst<Renderer>(carrier.GameObject);
            SwitchOffFirst<Collider2D>(carrier.GameObject);
        }
    }

    // ----- hit feedback -----

    private IEnumerator CoHitFeedback()
    {
        yield return new WaitSeconds(damageFeedbackDelay);
        PlaySound(damageSound);
        if (isMainBoss)
        {
            Trigger(propellerAnimators, "damage");
            Trigger(innerFansAnimators, "damage");
            Trigger(engineFansAnimators, "damage");
            foreach (var piece in piecesToShakeAtDamage)
                if (piece.IsAlive()) piece.Shake();
            foreach (var piece in piecesToBounceAtDamage)
                if (piece.IsAlive()) piece.Bounce();
            if (damageExplosionPoints.Count > 0)
            {
                var point = damageExplosionPoints[World.Random.Range(0, damageExplosionPoints.Count)];
                var effect = Explode(Vector3.Zero, World.Random.Range(0.5f, 0.9f), point);
                if (effect is not null) effect.Transform.LocalPosition = new Vector3(World.Random.Range(0f, 1f) * 0.1f, 0f, 0f);
            }
            cameraManager?.Shake();
            if (healthPoints == 1) StartSmoke();
        }
        DebugLog.Log(LogTag + "Boss hit");
        yield return null;
        if (damagePhrases.Count > 0) PlaySound(damagePhrases[World.Random.Range(0, damagePhrases.Count)]);
    }

    /// <summary>The boss smokes more with every phase: its share of the smoke emitters for the phases fought so far.</summary>
    private void StartSmoke()
    {
        var count = PhaseShare(smokeVfx.Count);
        for (var i = 0; i < count && i < smokeVfx.Count; i++)
            if (smokeVfx[i].IsAlive()) smokeVfx[i].Play();
    }

    /// <summary>The engine fans die in step with the phases.</summary>
    private void StopFans()
    {
        var count = PhaseShare(engineFansAnimators.Count);
        for (var i = 0; i < count && i < engineFansAnimators.Count; i++)
            if (engineFansAnimators[i].IsAlive()) engineFansAnimators[i].SetTrigger("death");
    }

    private int PhaseShare(int total) => PhaseCount == 0 ? 0 : total / PhaseCount * (phaseID + 1);

    // ----- the run to the next phase -----

    private IEnumerator CoRunToNextPhase()
    {
        if (mainModel.IsAlive()) mainModel.hasMovement = false;
        Trigger(propellerAnimators, "phaseEnd");
        StopFans();
        cursatronAnimator?.SetTrigger("phaseEnd");
        foreach (var engine in engines)
            if (engine.IsAlive()) engine.rotateMagnitude = 0f;

        for (var t = 0f; t < endPhaseTakeOffTime; t += World.Clock.DeltaTime)
        {
            if (mainModel.IsAlive())
            {
                var local = mainModel.Transform.LocalPosition;
                mainModel.Transform.LocalPosition = local with { X = local.X + (0f - local.X) * 0.1f };
            }
            yield return null;
        }

        Explode(GlassPosition, 1f);
        yield return new WaitSeconds(0.1f);

        if (glassSpriteRenderer.IsAlive() && phaseID < glassSprites.Count) glassSpriteRenderer.SpriteName = glassSprites[phaseID];
        var target = phasePoints is not null && phaseID < phasePoints.ChildCount ? phasePoints.GetChild(phaseID).Position.Y : Transform.Position.Y;
        var speed = runSpeed;
        yield return new WaitSeconds(1.5f);

        while (Transform.Position.Y < target)
        {
            Transform.Position += new Vector3(0f, speed * World.Clock.DeltaTime, 0f);
            speed += 0.1f;
            upperPoint = Transform.Position.Y;
            Controller?.SetLimits(lowerPoint, upperPoint, -10f);
            yield return null;
        }
        Transform.Position = Transform.Position with { Y = target };
        if (upperLimitPoint is not null) upperPoint = upperLimitPoint.Position.Y;
        Controller?.SetLimits(lowerPoint, upperPoint, -10f);
        Trigger(propellerAnimators, "phaseStart");
        foreach (var engine in engines)
            if (engine.IsAlive()) engine.ResetRotationMagnitude();
        if (mainModel.IsAlive()) mainModel.hasMovement = true;
        currentPhase = CursatronPhases.Waiting;
        if (cursatronAnimator.IsAlive())
        {
            cursatronAnimator.SetTrigger("phaseStart");
            cursatronAnimator.SetInteger("phaseID", phaseID);
        }
    }
}
