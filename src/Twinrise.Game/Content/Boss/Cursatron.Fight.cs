using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

public sealed partial class Cursatron
{
    protected override void Start()
    {
        startCo = null;
        phaseID = 0;
        currentPhase = CursatronPhases.Waiting;
        if (upperLimitPoint is not null) upperPoint = upperLimitPoint.Position.Y;
        spawnedChunks.Clear();
        bonusesToHide.Clear();
        cameraManager = Controller?.cameraManager;
    }

    protected override void Update()
    {
        var controller = Controller;
        if (controller is null) return;
        switch (currentPhase)
        {
            case CursatronPhases.Waiting:
                if (IsAboveTrigger(controller))
                {
                    currentPhase = CursatronPhases.Fight;
                    DebugLog.Log(LogTag + "Started phase " + (phaseID + 1));
                }
                break;
            case CursatronPhases.Fight:
                if (startCo is null)
                {
                    if (lowerLimitPoint is not null) lowerPoint = lowerLimitPoint.Position.Y;
                    if (upperLimitPoint is not null) upperPoint = upperLimitPoint.Position.Y;
                    startCo = StartRoutine(_fight.CoFight());
                }
                DebugShortcut();
                break;
        }
        // From the second phase on the band holds in every state; a defeated boss holds nothing, so the camera
        // it released stays free.
        if (phaseID > 0 && currentPhase != CursatronPhases.End) controller.SetLimits(lowerPoint, upperPoint, -10f);
        _gun.MoveChunks(controller);
    }

    /// <summary>The left bar, else the right bar, else any ball above the trigger.</summary>
    private bool IsAboveTrigger(ModalityManager controller)
    {
        if (startBossTrigger is null) return false;
        var trigger = startBossTrigger.Position.Y;
        if (controller.BarLeft is { } left && left.Transform.Position.Y > trigger) return true;
        if (controller.BarRight is { } right && right.Transform.Position.Y > trigger) return true;
        foreach (var ball in controller.BallsList)
            if (ball.IsAlive() && ball.Transform.Position.Y > trigger) return true;
        return false;
    }

    /// <summary>Debug builds only: T deals one damage, to step through the phases while testing content.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void DebugShortcut()
    {
        if (World.Input.GetKeyDown(Engine.Input.Key.T)) Damage(1);
    }

    // ----- hit points -----

    public void ResetHealth() => healthPoints = hpMax;

    public void RecoverHp(int hp) => healthPoints = Math.Clamp(healthPoints + hp, 0, hpMax);

    public override void HandleDamage(int damage) => StartRoutine(_hitFeedback.CoHit());

    /// <summary>A phase's hit points are gone: on to the next phase, or the defeat after the last one.</summary>
    public override void HandleDeath(int damage)
    {
        if (phaseID < PhaseCount - 1)
        {
            DebugLog.Log(LogTag + "Ended phase " + (phaseID + 1));
            phaseID++;
            StartRoutine(_gun.CoClearChunks());
            StartRoutine(_phaseRun.CoRun());
            currentPhase = CursatronPhases.Running;
            return;
        }
        currentPhase = CursatronPhases.End;
        DebugLog.Log(LogTag + "Boss defeated");
        if (isMainBoss)
        {
            StartRoutine(_defeat.CoEndSequence());
            return;
        }
        Controller?.ResetLimits();
        if (minibossChunk.IsAlive())
        {
            foreach (var enemy in minibossChunk.GetComponentsInChildren<Obstacles.ObstacleEnemy>(includeInactive: true))
                enemy.HandleDeath(-1);
        }
    }

    // ----- effects the parts share -----

    internal void PlaySound(ScriptableSound? sound)
    {
        if (sound is not null) World.Services.TryGet<ISoundEffects>()?.Play(sound);
    }

    /// <summary>An explosion effect at a point, turned at random, removed after ten seconds.</summary>
    internal GameObject? Explode(Vector3 position, float scale, Transform? parent = null)
    {
        if (!vfxExplosion.IsSet) return null;
        var effect = Templates.Spawn(World, vfxExplosion, parent);
        if (parent is null) effect.Transform.Position = position;
        effect.Transform.LocalScale = new Vector3(scale);
        effect.Transform.Rotation = World.Random.Range(0f, 359f);
        World.Destroy(effect, 10f);
        return effect;
    }

    internal Vector3 GlassPosition => glassSpriteRenderer.IsAlive() ? glassSpriteRenderer.Transform.Position : Transform.Position;

    internal static void Trigger(List<Animator> animators, string trigger)
    {
        foreach (var animator in animators)
            if (animator.IsAlive()) animator.SetTrigger(trigger);
    }

    /// <summary>A share of some parts for the phases fought so far, the whole of them at the last phase.</summary>
    internal int PhaseShare(int total) => PhaseCount == 0 ? 0 : total / PhaseCount * (phaseID + 1);
}
