using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tutorial;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The boss machine. Each phase starts when a bar or a ball rises past its trigger: the bars are pushed into
/// the band below the boss and held there with the camera, the boss speaks, and it shoots chunks down the band
/// at a fixed rhythm. The charges in those chunks cost it hit points; when a phase's hit points are gone the
/// chunks are cleared and the boss flies up to its next phase point. After the last phase a mini-boss lets the
/// camera go and its own chunk's obstacles die; the main boss plays its end sequence and the credits, which
/// end the level won. This part holds what content authors set; <c>Cursatron.Fight.cs</c> is the state machine,
/// which hands each stage to a class of its own: the phase's fight (<see cref="CursatronFightScript"/>), the cannon
/// (<see cref="CursatronGun"/>), the hit feedback, the run to the next phase and the defeat.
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
    public bool EndSequenceDone => _defeat.Done;

    internal ModalityManager? Controller => ModalityManager.Of(World);

    private readonly CursatronGun _gun;
    private readonly CursatronVoice _voice;
    private readonly CursatronFightScript _fight;
    private readonly CursatronHitFeedback _hitFeedback;
    private readonly CursatronPhaseRun _phaseRun;
    private readonly CursatronDefeat _defeat;

    public Cursatron()
    {
        _gun = new CursatronGun(this);
        _voice = new CursatronVoice(this);
        _fight = new CursatronFightScript(this, _gun, _voice);
        _hitFeedback = new CursatronHitFeedback(this);
        _phaseRun = new CursatronPhaseRun(this);
        _defeat = new CursatronDefeat(this, _gun, _voice);
    }
}
