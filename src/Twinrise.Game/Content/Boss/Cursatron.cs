using System.Collections;
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tutorial;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The boss machine. Each phase starts when a bar or a ball rises past its trigger: the bars are pushed into
/// the band below the boss and held there with the camera, the boss speaks, and it shoots chunks down the band
/// at a fixed rhythm. The charges in those chunks cost it hit points; when a phase's hit points are gone the
/// chunks are cleared and the boss flies up to its next phase point. After the last phase a mini-boss lets the
/// camera go and its own chunk's obstacles die; the main boss plays its end sequence and the credits, which
/// end the level won. The other parts of this class hold the phase routines and the end sequence.
/// </summary>
public sealed partial class Cursatron : DamageableBehaviour, IHealthRecovery
{
    internal const string LogTag = "<b><i><color=#CC4444>(CURSATRON)</color></i></b>: ";

    // Boss settings.
    /// <summary>The height that starts a phase.</summary>
    [Authored] public Transform? startBossTrigger;
    /// <summary>Where shot chunks appear.</summary>
    [Authored] public Transform? chunkSpawnPoint;
    [Authored] public bool isMainBoss;
    /// <summary>Muzzle effects switched on at every shot.</summary>
    [Authored] public List<GameObject> vfxSpawnChunk = [];
    /// <summary>Its children, in order, are the heights of the phases.</summary>
    [Authored] public Transform? phasePoints;

    // Chunk spawning.
    /// <summary>Downward speed of shot chunks, units per second.</summary>
    [Authored] public float chunkSpeed = 2f;
    /// <summary>Seconds between shots.</summary>
    [Authored] public float chunkSpawnTime = 3f;
    [Authored] public ChunkList[] chunksToSpawn = [];
    /// <summary>The chunk whose enemies die when a mini-boss is defeated.</summary>
    [Authored] public GameObject? minibossChunk;

    // Camera lock.
    [Authored] public Transform? lowerLimitPoint;
    [Authored] public Transform? upperLimitPoint;
    /// <summary>Share of the screen height at the top that the dome keeps clear during a fight: the HUD's band (0.1) and a margin.</summary>
    [Authored] public float screenTopKeptClear = 0.125f;
    /// <summary>How far the dome rises above its rest when the machine bounces and sways.</summary>
    [Authored] public float domeSway = 0.1f;

    // Animators.
    [Authored] public List<Animator> propellerAnimators = [];
    [Authored] public List<Animator> innerFansAnimators = [];
    [Authored] public List<Animator> engineFansAnimators = [];
    [Authored] public Animator? cursatronAnimator;

    // Glass: cracked further each phase.
    [Authored] public SpriteRenderer? glassSpriteRenderer;
    [Authored] public List<string> glassSprites = [];

    // Parts.
    [Authored] public CursatronPiece? mainModel;
    [Authored] public List<CursatronPiece> engines = [];
    [Authored] public List<CursatronPiece> piecesToShakeAtDamage = [];
    [Authored] public List<CursatronPiece> piecesToBounceAtDamage = [];

    // Damage.
    /// <summary>Delay before the hit feedback; also the charges' flight time.</summary>
    [Authored] public float damageFeedbackDelay = 0.5f;
    [Authored] public List<Transform> damageExplosionPoints = [];
    [Authored] public AssetReference vfxExplosion;
    [Authored] public List<ParticleEmitter> smokeVfx = [];
    [Authored] public CursatronDeathPart[] deathParts = [];

    // Run.
    /// <summary>Seconds of wind-down before the run to the next phase.</summary>
    [Authored] public float endPhaseTakeOffTime = 1.5f;
    /// <summary>Start speed of that run.</summary>
    [Authored] public float runSpeed = 1f;

    // Dialogues.
    [Authored] public TutorialMessagesList[] phaseMessages = [];
    [Authored] public TutorialMessage[] finalMessages = [];

    /// <summary>Where the camera looks while the boss speaks, so the player sees who talks (none: the camera stays on the bars).</summary>
    [Authored] public Transform? speakingCameraTarget;

    // Sounds.
    [Authored] public ScriptableSound? laserShot;
    [Authored] public List<ScriptableSound> damagePhrases = [];
    [Authored] public ScriptableSound? damageSound;

    // End cutscene.
    /// <summary>The pivot that carries the ball off.</summary>
    [Authored] public Transform? endBallPosition;
    [Authored] public float endDuration = 5f;
    /// <summary>Degrees per second of the pivot.</summary>
    [Authored] public float endRotationSpeed = 360f;
    /// <summary>Degrees per second of the ball's own spin.</summary>
    [Authored] public float endBallRotationSpeed = 120f;
    /// <summary>The credits view.</summary>
    [Authored] public CreditsView? credits;

    // Run-time state.
    [Authored] public CursatronPhases currentPhase = CursatronPhases.Waiting;
    [Authored] public int phaseID;
    [Authored] public float lowerPoint;
    [Authored] public float upperPoint;
    [Authored] public Engine.Routines.Routine? startCo;
    public readonly List<GameObject> spawnedChunks = [];
    public readonly List<Obstacles.ObstacleBonus> bonusesToHide = [];
    [Authored] public CameraManager? cameraManager;

    public CursatronPhases CurrentPhase => currentPhase;
    public int PhaseID => phaseID;
    public Transform MainModel => mainModel!.Transform;
    public float DamageFeedbackDelay => damageFeedbackDelay;

    /// <summary>How many phases the fight has: one per phase point.</summary>
    public int PhaseCount => phasePoints?.ChildCount ?? 0;

    /// <summary>Whether the main boss's end sequence has finished (the credits were closed).</summary>
    public bool EndSequenceDone { get; private set; }

    private ModalityManager? Controller => ModalityManager.Of(World);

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
                    startCo = StartRoutine(CoPositioning());
                }
                DebugShortcut();
                break;
        }
        // From the second phase on the band holds in every state; a defeated boss holds nothing, so the camera
        // it released stays free.
        if (phaseID > 0 && currentPhase != CursatronPhases.End) controller.SetLimits(lowerPoint, upperPoint, -10f);
        MoveChunks(controller);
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

    public override void HandleDamage(int damage) => StartRoutine(CoHitFeedback());

    public override void HandleDeath(int damage)
    {
        if (phaseID < PhaseCount - 1)
        {
            DebugLog.Log(LogTag + "Ended phase " + (phaseID + 1));
            phaseID++;
            StartRoutine(CoClearChunks());
            StartRoutine(CoRunToNextPhase());
            currentPhase = CursatronPhases.Running;
            return;
        }
        currentPhase = CursatronPhases.End;
        DebugLog.Log(LogTag + "Boss defeated");
        if (isMainBoss)
        {
            StartRoutine(CoEndSequence());
            return;
        }
        Controller?.ResetLimits();
        if (minibossChunk.IsAlive())
        {
            foreach (var enemy in minibossChunk.GetComponentsInChildren<Obstacles.ObstacleEnemy>(includeInactive: true))
                enemy.HandleDeath(-1);
        }
    }

    // ----- helpers -----

    private void PlaySound(ScriptableSound? sound)
    {
        if (sound is not null) World.Services.TryGet<ISoundEffects>()?.Play(sound);
    }

    /// <summary>An explosion effect at a point, turned at random, removed after ten seconds.</summary>
    private GameObject? Explode(Vector3 position, float scale, Transform? parent = null)
    {
        if (!vfxExplosion.IsSet) return null;
        var effect = Templates.Spawn(World, vfxExplosion, parent);
        if (parent is null) effect.Transform.Position = position;
        effect.Transform.LocalScale = new Vector3(scale);
        effect.Transform.Rotation = World.Random.Range(0f, 359f);
        World.Destroy(effect, 10f);
        return effect;
    }

    private Vector3 GlassPosition => glassSpriteRenderer.IsAlive() ? glassSpriteRenderer.Transform.Position : Transform.Position;

    private static void Trigger(List<Animator> animators, string trigger)
    {
        foreach (var animator in animators)
            if (animator.IsAlive()) animator.SetTrigger(trigger);
    }

    private ITutorialMessages Messages => TutorialMessages.Of(World);

    /// <summary>Queues lines; the camera turns to the boss while they are on screen and back to what it followed.</summary>
    private void Speak(IEnumerable<TutorialMessage> lines)
    {
        var any = false;
        foreach (var line in lines)
        {
            Messages.AddMessage(line);
            any = true;
        }
        if (!any || speakingCameraTarget is null || !cameraManager.IsAlive()) return;
        var followed = new List<Transform>(cameraManager.GetTargets());
        cameraManager.SetTarget(speakingCameraTarget);
        cameraManager.CheckTutorialMessages(followed, Messages.IsShowingMessage);
    }
}
