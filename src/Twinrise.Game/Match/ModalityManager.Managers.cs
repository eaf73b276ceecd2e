using System.Collections;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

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
    public readonly List<BonusInfo> bonusInfos = [];
    public readonly List<ObstacleInfo> obstacleInfos = [];
    public int bouncesCount { get; private set; }
    public float distanceReached { get; private set; }
    [Authored] public int choosenArea = -1;
    [Authored] public MacroAreaSettings? areaSettings;
    public bool hasWon { get; private set; }
    public bool showingAd { get; private set; }
    public bool insertDataCompleted { get; protected set; }

    /// <summary>Records whether the finished match counts as won (the end-of-level popup decides it from the stars).</summary>
    public void RecordOutcome(bool won) => hasWon = won;

    /// <summary>Marks the time a rewarded advertisement is on screen, so the match waits for its answer.</summary>
    public void SetShowingAd(bool showing) => showingAd = showing;
    private Routine? _waitPalettesAndScale;
    private bool _scoreSent;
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
        var managers = sceneManagersBuilder is not null ? sceneManagersBuilder(Transform)
            : sceneManagers.IsSet ? Foundation.Templates.Spawn(World, sceneManagers, Transform) : null;
        if (managers is not null)
        {
            matchTime = managers.GetComponentInChildren<MatchTime>(includeInactive: true);
            coinsManager = managers.GetComponentInChildren<CoinsManager>(includeInactive: true);
            cameraManager = managers.GetComponentInChildren<CameraManager>(includeInactive: true);
            inputController = managers.GetComponentInChildren<InputController>(includeInactive: true);
            lifePoints = managers.GetComponentInChildren<LifePoints>(includeInactive: true);
            backgroundManager = managers.GetComponentInChildren<IAreaBackground>(includeInactive: true);
        }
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

    private void CountBounce() => bouncesCount++;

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

    // ----- bars and balls -----

    public BarType AddBar(BarController bar)
    {
        if (bar.Transform.Position.X < 0f)
        {
            palettes[0] = bar;
            return BarType.Left;
        }
        palettes[1] = bar;
        return BarType.Right;
    }

    public void RemoveBar(BarController bar)
    {
        if (palettes[0] == bar) palettes[0] = null;
        else if (palettes[1] == bar) palettes[1] = null;
        else DebugLog.Error(DebugMessage.forDesigners + "Selected player isn't left or right.");
    }

    public BarController? BarLeft { get => palettes[0].IsAlive() ? palettes[0] : null; set => palettes[0] = value; }
    public BarController? BarRight { get => palettes[1].IsAlive() ? palettes[1] : null; set => palettes[1] = value; }

    public BarController? GetOtherBar(BarController bar) => bar == BarLeft ? BarRight : BarLeft;

    /// <summary>
    /// Takes the bars from the player or gives them back. The bars stay solid, visible and bouncy (their
    /// colliders, renderers and palettes are left alone), and given back they follow the phase again.
    /// </summary>
    public void ForceEnableBars(bool on)
    {
        foreach (var bar in palettes)
        {
            if (!bar.IsAlive()) continue;
            foreach (var component in bar.GameObject.Components)
            {
                if (component is Engine.Physics.Collider2D or Renderer or CollisionDetector) continue;
                component.Enabled = on && (component is not PhaseBehaviour gated || (currentPhase & gated.RunInPhases) != 0);
            }
        }
    }

    public void AddBall(Ball ball)
    {
        ballsList.Add(ball);
        _onAdd?.Invoke(ball);
    }

    public void RemoveBall(Ball ball) => ballsList.Remove(ball);

    public Ball GetFirstBall()
    {
        foreach (var ball in ballsList)
            if (ball.IsAlive()) return ball;
        throw new InvalidOperationException("No ball is in play.");
    }

    public List<Ball> BallsList => ballsList;
    public int BallsCount => ballsList.Count;

    public void RegisterOnAdd(Action<Ball> func) => _onAdd += func;
    public void UnregisterOnAdd(Action<Ball> func) => _onAdd -= func;

    /// <summary>-1, 0 or 1: where the touch of that bar's side lies relative to the bar on screen.</summary>
    public float CompareInputToBarPosition(BarController bar)
    {
        var input = inputController;
        var screenHeight = World.Input.ScreenHeight;
        if (input is null || !input.IsTouching(bar.PlayerBar)) return 0f;
        var y = input.GetTouchScreenPosition(bar.PlayerBar).Y;
        DebugLog.Log($"{screenHeight * 0.5f - y}");
        // Screen zones: the upper half climbs, the lower half sinks, whatever the bar's height.
        if (input.areaMode == Actors.InputAreaMode.ScreenArea) return y > screenHeight * 0.5f ? 1f : -1f;
        if (y > (1f - input.FollowToAreaZone - 0.119f) * screenHeight) return 1f;
        if (y < input.FollowToAreaZone * screenHeight) return -1f;
        var b = cameraManager is null ? screenHeight * 0.5f : cameraManager.WorldToScreen(bar.Transform.Position).Y;
        if (MathF.Abs(y - b) > input.minRadius * screenHeight) return MathF.Sign(y - b);
        return 0f;
    }

    /// <summary>Scales both bars once per match, a second after the first call.</summary>
    public void WaitPalettesAndScale(int scaleVariation)
    {
        if (_waitPalettesAndScale is not null) return;
        _waitPalettesAndScale = StartRoutine(CoWaitPalettesAndScale(scaleVariation));
    }

    private IEnumerator CoWaitPalettesAndScale(int scaleVariation)
    {
        yield return new WaitSeconds(1f);
        BarLeft?.SetScaleVariation(scaleVariation);
        BarRight?.SetScaleVariation(scaleVariation);
    }

    // ----- life and damage -----

    public void Damage(int damage, Ball ball, bool outOfScreen)
    {
        cameraManager?.Shake();
        Damaged?.Invoke(ball, outOfScreen);
        if (LiveBallCount() < 2) lifePoints?.Damage(damage);
        else World.Destroy(ball.GameObject);
    }

    private int LiveBallCount()
    {
        var count = 0;
        foreach (var ball in ballsList)
            if (ball.IsAlive() && !ball.GameObject.IsDestroying) count++;
        return count;
    }

    public void RecoverHp(int hp) => lifePoints?.RecoverHp(hp);
    public void ResetHp() => lifePoints?.ResetHealth();
    public int GetPlayerHp() => lifePoints?.Hp ?? 0;
    public int GetMaxHp() => lifePoints?.GetMaxHp() ?? 0;
    public void RegisterOnLifeChange(Action<int> func) => lifePoints?.RegisterOnLifeChange(func);
    public void UnregisterOnDamage(Action<int> func) => lifePoints?.UnregisterOnLifeChange(func);

    /// <summary>Revive: full lives, then the countdown back into play.</summary>
    public void ResetAndContinue()
    {
        ResetHp();
        pauseUtilities?.Resume(Phase.Gameplay);
    }

    // ----- coins -----

    public void ChangeCoin(int value, bool isExtra, bool additive) => coinsManager?.ChangeCoin(value, isExtra, additive);
    public void ChangeTotalCoin(int value, bool additive) => coinsManager?.ChangeTotalCoin(value, additive);
    public void ChangeCoinMultiplier(float value, bool additive) => coinsManager?.ChangeMultiplier(value, additive);
    public int GetCoins() => coinsManager?.Coins ?? 0;
    public int GetExtraCoins() => coinsManager?.ExtraCoins ?? 0;
    public int GetPickedCoins() => coinsManager?.PickedCoins ?? 0;
    public int GetTotalCoins() => coinsManager?.TotalCoins ?? 0;
    public void RegisterOnCoinChange(Action<int, int> func) => coinsManager?.RegisterOnCoinChange(func);
    public void UnregisterOnCoinChange(Action<int, int> func) { if (coinsManager.IsAlive()) coinsManager.UnregisterOnCoinChange(func); }
    public void RegisterOnExtraCoinChange(Action<int> func) => coinsManager?.RegisterOnExtraCoinChange(func);
    public void UnregisterOnExtraCoinChange(Action<int> func) { if (coinsManager.IsAlive()) coinsManager.UnregisterOnExtraCoinChange(func); }
    /// <summary>The coins' bonus factor (1 without a coin-multiplier bonus); subscribers hear it at once and on every change.</summary>
    public float GetCoinMultiplier() => coinsManager?.BonusMultiplier ?? 1f;
    public void RegisterOnCoinMultiplierChange(Action<float> func) => coinsManager?.RegisterOnMultiplierChange(func);
    public void UnregisterOnCoinMultiplierChange(Action<float> func) { if (coinsManager.IsAlive()) coinsManager.UnregisterOnMultiplierChange(func); }

    // ----- clock -----

    public float GetTime() => matchTime?.TimeElapsed ?? 0f;
    /// <summary>Stops the match clock for good: the time scored is the time until now.</summary>
    public void StopClock() => matchTime?.Stop();
    public void RegisterOnSecondElapsed(Action<float> func) => matchTime?.RegisterOnSecondElapsed(func);
    public void UnregisterOnSecondElapsed(Action<float> func) { if (matchTime.IsAlive()) matchTime.UnregisterOnSecondElapsed(func); }

    // ----- statistics -----

    public void AddCollectedBonus(BonusData? bonusData, bool isConsumable)
    {
        if (bonusData is null) return;
        // A loop, not a search with a lambda: taking a bonus in play makes no garbage once its kind is known.
        var known = false;
        foreach (var info in bonusInfos)
        {
            if (info.bonusData != bonusData) continue;
            info.collectedCount++;
            known = true;
            break;
        }
        if (!known) bonusInfos.Add(new BonusInfo(bonusData));
        if (isConsumable) ConsumablePicked?.Invoke(bonusData);
    }

    /// <summary>The consumables handler counts picked consumables here.</summary>
    public event Action<BonusData>? ConsumablePicked;

    public void AddCollidedObstacle(ObstacleData obstacleData, bool destroyed)
    {
        var info = obstacleInfos.Find(o => o.obstacleData == obstacleData);
        if (info is null)
        {
            obstacleInfos.Add(new ObstacleInfo(obstacleData) { touchedCount = destroyed ? 0 : 1, destroyedCount = destroyed ? 1 : 0 });
            return;
        }
        if (destroyed) info.destroyedCount++;
        else info.touchedCount++;
    }

    public float DistanceReached { get => distanceReached; set => distanceReached = value; }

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

    public Transform? GetCameraTransform() => cameraManager.IsAlive() ? cameraManager.GetCameraTransform() : null;
    public float GetCameraSize() => cameraManager?.GetCameraSize() ?? 0f;
    public float GetCameraRatio() => cameraManager?.GetCameraRatio() ?? 0f;
    public float GetCameraWidth() => cameraManager?.GetCameraWidth() ?? 0f;
    public Vector3 ScreenToWorld(Vector3 screenPosition) => cameraManager?.ScreenToWorld(screenPosition) ?? screenPosition;
    public void SetCameraColor(Color color) => cameraManager?.SetColor(color);

    public CameraLimits GetCameraLimits(bool offset, float useBars)
    {
        var limits = cameraManager?.GetLimits(useBars) ?? default;
        var left = offset ? barLeftXPos - useBars : limits.left;
        var right = offset ? barRightXPos + useBars : limits.right;
        var lower = IsEndless ? limits.lower - cameraComeBackOffset : limits.lower;
        return new CameraLimits(left, right, lower, limits.upper);
    }

    // ----- pause -----

    public void PauseMatch() => pauseUtilities?.FakePause();
    public void ResumeMatch() => pauseUtilities?.FakeResume();
    public int GetResumeCount() => pauseUtilities?.Count ?? 0;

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
        if (currentPhase == Phase.Gameplay && !showingAd) PauseMatch();
    }

    // ----- result -----

    public float TimeWeight => timeWeight;
    public float CoinsWeight => coinsWeight;
    public int BaseScore => baseScore;
    public LevelData? LevelData => levelData;
    public LevelData? NextLevel => levelData is null ? null : worldData?.GetNextLevel(levelData);
    public MacroAreaSettings? AreaSettings => areaSettings;
    public bool InsertDataCompleted => insertDataCompleted;
    public GameObject? GetLevelDesignParent() => levelDesignParent;

    public int GetStars() =>
        levelData?.GetStars(GetTime(), GetPickedCoins() / (float)GetTotalCoins()) ?? 0;

    /// <summary>Hands the finished match to the backend client and books the collected coins.</summary>
    public void SendScore(int score)
    {
        // One match, one report: the end popup and a tool reading the score afterwards must not book it twice.
        if (_scoreSent) return;
        _scoreSent = true;
        // A match lost on lives or to a boss left standing earns nothing, whatever its time and coins would give. An
        // endless match always ends with its last life: it is reported with its stars, and ranks by its score.
        var endless = levelData?.IsEndless == true;
        var lost = (!endless && GetPlayerHp() <= 0) || World.Services.TryGet<IBossHealth>() is { RemainingHp: > 0 };
        var stars = lost ? 0 : GetStars();
        var backend = Backend.ConnectionManager.DBManagerOf(World);
        if (backend is not null && worldData is not null && levelData is not null)
        {
            // The skins this match wore, as its replay names them (the default look reported as no skin).
            var ballSkin = Loadout?.BallSkin ?? MatchLoadout.DefaultSkin;
            var barSkin = Loadout?.BarSkin ?? MatchLoadout.DefaultSkin;
            var consumables = ConsumablesUsed;
            var (world, level) = (worldData, levelData);
            StartRoutine(CoSendWhenRecorded(() => backend.SendMatchData(world, level, GetPickedCoins(), DistanceReached, GetTime(), bouncesCount,
                GetPlayerHp(), ballSkin, barSkin, obstacleInfos, bonusInfos, consumables, score, stars, () => insertDataCompleted = true, RecordedReplay())));
            if (currencyReward is not null) backend.AddItemOnInventory(currencyReward, rowItem, GetCoins() + GetExtraCoins(), null);
        }
        ScoreSent?.Invoke(new MatchResult(this, score, stars, () => insertDataCompleted = true));
    }

    /// <summary>The recorder of this match, set when the level session opened it.</summary>
    internal Replays.MatchRecorder? Recorder { get; set; }

    /// <summary>
    /// Sends the report once the recorder has ended the replay by itself, at the start of the step after the match
    /// ended, which is where playing it again stops too; the figures are read then (the frame that ended the match
    /// may still move the ball after the end screen asked for the score), so they are the ones the replay plays to.
    /// </summary>
    private System.Collections.IEnumerator CoSendWhenRecorded(Action send)
    {
        for (var frame = 0; frame < 3 && Recorder is { } recorder && recorder.IsAlive() && recorder.Replay is null; frame++) yield return null;
        send();
    }

    /// <summary>The finished match's replay file, which the report carries so the server can play it again.</summary>
    private byte[]? RecordedReplay() =>
        Recorder is { Replay: { StepCount: > 0 } replay } recorder && recorder.IsAlive() ? Replays.ReplayFile.ToBytes(replay) : null;

    /// <summary>The backend client submits the match from here.</summary>
    public event Action<MatchResult>? ScoreSent;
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
