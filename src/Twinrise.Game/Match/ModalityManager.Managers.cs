using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    public const int PALETTES_NUMBER = 2;

    // Designer values.
    /// <summary>The per-match managers, instantiated under this controller at creation.</summary>
    [Authored] public AssetReference sceneManagers;

    /// <summary>Builds the managers in code instead of from the template (tests and tools).</summary>
    [NonSerialized] public Func<Transform, GameObject>? sceneManagersBuilder;
    [Authored] public float verticalUpperLimitOffset = 2f;
    [Authored] public float maxBarsDistance = 8f;
    [Authored] public float timeWeight = 1f;
    [Authored] public float coinsWeight = 1f;
    [Authored] public int baseScore = 100;
    [Authored] public CurrencyData? currencyReward;
    [Authored] public int rowItem;
    [Authored] public float verticalUpperLimit = 10f;
    [Authored] public float verticalLowerLimit;
    [Authored] public GameObject? levelDesignParent;
    [Authored] public float cameraComeBackOffset = 10f;

    // Run-time state.
    [Authored] public Vector2 startLimits;
    [Authored] public LevelData? levelData;
    [Authored] public WorldData? worldData;
    [Authored] public CoinsManager? coinsManager;
    [Authored] public InputController? inputController;
    [Authored] public CameraManager? cameraManager;
    public MatchTime? matchTime;
    [Authored] public LifePoints? lifePoints;
    [Authored] public PauseUtilities? pauseUtilities;
    [Authored] public IAreaBackground? backgroundManager;
    [Authored] public Component? bonusConsumablesHandler;
    [Authored] public Component? damageFeedback;
    [NonSerialized] public BarController?[] palettes = new BarController?[PALETTES_NUMBER];
    [Authored] public float barLeftXPos;
    [Authored] public float barRightXPos;
    public readonly List<Ball> ballsList = [];
    [Authored] public int choosenArea = -1;
    [Authored] public MacroAreaSettings? areaSettings;
    public bool hasWon { get; private set; }
    public bool showingAd { get; private set; }
    public bool insertDataCompleted { get; protected set; }

    /// <summary>Records whether the finished match counts as won (the end-of-level popup decides it from the stars).</summary>
    public void RecordOutcome(bool won) => hasWon = won;

    /// <summary>Marks the time a rewarded advertisement is on screen, so the match waits for its answer.</summary>
    public void SetShowingAd(bool showing) => showingAd = showing;
    private Action<Ball>? _onAdd;

    /// <summary>Plays the damage feedback; the match HUD hooks in here.</summary>
    public event Action<Ball, bool>? Damaged;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Of(World), this)) PhaseRegistry.Take(World, this);
        palettes = new BarController?[PALETTES_NUMBER];
        showingAd = false;
        hasWon = false;
        MatchManagers.Attach(this);
        pauseUtilities = GameObject.GetComponentInChildren<PauseUtilities>(includeInactive: true);
        startLimits = new Vector2(verticalLowerLimit, verticalUpperLimit);
    }

    protected override void Start()
    {
        if (BarLeft is { } left) barLeftXPos = left.Transform.Position.X;
        if (BarRight is { } right) barRightXPos = right.Transform.Position.X;
        foreach (var bar in palettes)
            bar?.RegisterOnPaletteCollision(CountBounce);
        areaSettings = null;
        HasHadFirstFrame = true;
    }

    /// <summary>Set once the first-frame hook ran; the level is handed over only after it.</summary>
    public bool HasHadFirstFrame { get; private set; }

    private void CountBounce() => Statistics.CountBounce();

    /// <summary>What the match has counted so far: bounces, height, bonuses, obstacles, and the managers' coins, clock and lives.</summary>
    public MatchStatistics Statistics => _statistics ??= new MatchStatistics(this);

    private MatchStatistics? _statistics;

    // ----- set-up -----

    public void Init(WorldData world, LevelData level)
    {
        worldData = world;
        levelData = level;
        Setlevel();
        SetWorld();
    }

    /// <summary>Chooses the area settings for this match (the endless area drawn at load time) and builds the background.</summary>
    public virtual void Setlevel()
    {
        if (levelData is null) return;
        areaSettings = levelData.MacroAreaSettings;
        choosenArea = -1;
        if (levelData.IsEndless && levelData.EndlessMacroAreasSettings.Count > 0)
        {
            choosenArea = Math.Clamp(endlessAreaIndex, 0, levelData.EndlessMacroAreasSettings.Count - 1);
            areaSettings = levelData.EndlessMacroAreasSettings[choosenArea];
        }
        DebugLog.Log($"Loading area settings {areaSettings?.Name}");
        backgroundManager?.Init(areaSettings);
    }

    /// <summary>The endless area index the scene flow drew when it loaded the level.</summary>
    [Authored] public int endlessAreaIndex;


    public virtual void SetWorld() { }

    public abstract void RegisterAltitudeMax(float y);

    public abstract void CheckAltitude(float y);

    public virtual int[] CalculateScore() => [0];

    /// <summary>The score parts as the mode counts them, the total last, without reporting anything.</summary>
    public virtual int[] ScoreParts() => [0];

    public virtual bool IsEndless => false;
}

/// <summary>The match's background, built from the area settings chosen for the match.</summary>
public interface IAreaBackground
{
    void Init(MacroAreaSettings? areaSettings);
}

/// <summary>The consumables a match used, counted per bonus by the consumables handler.</summary>
public interface IConsumablesUsed
{
    IReadOnlyDictionary<BonusData, int> UsedConsumables { get; }
}

/// <summary>One collected bonus kind of the match.</summary>
public sealed class BonusInfo(BonusData bonusData)
{
    public BonusData bonusData = bonusData;
    public int collectedCount = 1;
    public int Id => bonusData.DatabaseId;
}

/// <summary>One hit obstacle kind of the match.</summary>
public sealed class ObstacleInfo(ObstacleData obstacleData)
{
    public ObstacleData obstacleData = obstacleData;
    public int touchedCount;
    public int destroyedCount;
    public int Id => obstacleData.DatabaseId;
}
