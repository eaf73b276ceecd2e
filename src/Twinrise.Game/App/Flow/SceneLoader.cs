using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.Audio;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Content.Backgrounds;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// The game's one flow between scenes, alive for the whole run on the app-wide object: the start-up decision
/// (consent, then the tutorial level at the very first start, else the main menu), the gameplay scene built
/// behind the loading screen, and the way back to the menu with what it should open next. It also holds the
/// selected world and level and every asset load of the current level, released together on leaving it.
/// </summary>
public sealed partial class SceneLoader : Singleton<SceneLoader>, IGameplaySceneFlow
{
    public const string GameplaySceneName = "GamePlay";
    public const string MainMenuSceneName = "MainMenu";

    [Authored] public WorldData? currentWorld;
    [Authored] public LevelData? currentLevel;
    [Authored] public int currentHighScore;

    /// <summary>Name of the consent popup.</summary>
    [Authored] public string tosPopup = UIToS.PopupName;

    /// <summary>The loading screen; built on the app-wide object when none is set.</summary>
    [Authored] public UILoadingCanvas? loadingCanvas;

    /// <summary>The tutorial level and its world; the catalog's game modes when not set.</summary>
    [Authored] public LevelData? tutorialLevel;
    [Authored] public WorldData? tutorialWorld;

    /// <summary>False for tools that drive the flow themselves (the online simulation): no consent wait, no menu.</summary>
    [Authored] public bool runStartUp = true;

    [Authored] public float lerpValue = 0.05f;
    [Authored] public float stepValue = 0.0001f;

    /// <summary>Every asset load started for the current level.</summary>
    [Authored] public List<IAssetHandle> loadingAssets = [];

    /// <summary>For an endless level, the index of the area settings drawn for this match.</summary>
    [Authored] public int endlessID;

    /// <summary>An endless area to play instead of drawing one (a tool's choice); null draws anew on every load.</summary>
    [Authored] public int? endlessAreaOverride;

    private NavigationGraphController? _graphController;
    private Action? _onGameplayLoadEnd;
    private Routine? _loadingRoutine;
    private string _levelName = "";
    private bool _firstMainMenuLoad = true;
    private float _mainProgress;
    private readonly GameplaySceneLoad _gameplayLoad;
    private readonly MainMenuSceneLoad _menuLoad;

    public SceneLoader()
    {
        _gameplayLoad = new GameplaySceneLoad(this);
        _menuLoad = new MainMenuSceneLoad(this);
    }

    /// <summary>Display name of the selected level ("3 - 5").</summary>
    public string LevelName => _levelName;

    /// <summary>The match of the current gameplay scene, once its load has ended; null in the menu.</summary>
    public LevelSession? CurrentSession { get; internal set; }

    /// <summary>The background tiles of the last gameplay load, for the story background builder.</summary>
    public IReadOnlyList<Content.Backgrounds.BackgroundOp> BackgroundOps { get; internal set; } = [];

    /// <summary>Raised at the end of every gameplay load (unlike <see cref="RegisterOnGameplayLoadEnd"/>, it stays subscribed).</summary>
    public event Action<LevelSession>? GameplayLoaded;

    /// <summary>Raised at the end of every main-menu load, with the type it was loaded with.</summary>
    public event Action<MenuLoadType>? MainMenuLoaded;

    /// <summary>Raised when a level could not be built; the flow is on its way back to the menu.</summary>
    public event Action<LevelData, Exception>? GameplayLoadFailed;

    /// <summary>The navigation graph the menu registered, if any.</summary>
    public NavigationGraphController? graphController => _graphController;

    int IGameplaySceneFlow.CurrentHighscore { get => currentHighScore; set => currentHighScore = value; }

    /// <summary>The world list the menu's pager shows, in its order; the catalog's story worlds.</summary>
    public IReadOnlyList<WorldData> Worlds => Catalog?.Worlds ?? [];

    internal GameCatalog? Catalog => World.Services.TryGet<GameCatalog>();

    protected override void Awake()
    {
        if (!TakeSlot()) return;
        AppObjects.Adopt(World, GameObject.Transform.Root.GameObject);
        World.Services.Register<IGameplaySceneFlow>(this);
        World.Services.Register(this);
        var modes = Catalog?.Modes;
        tutorialLevel ??= modes?.TutorialLevel;
        tutorialWorld ??= modes?.TutorialWorld;
        loadingCanvas ??= GameObject.GetComponentInChildren<UILoadingCanvas>(includeInactive: true) ?? UILoadingCanvas.Build(GameObject);
        loadingCanvas.Hide();
        if (GetComponent<ScreenAnalytics>() is null) GameObject.AddComponent<ScreenAnalytics>();
        if (GetComponent<MenuFocus>() is null) GameObject.AddComponent<MenuFocus>();
        // Until a match is on screen, the keys drive the interface rather than the bars.
        World.Input.KeysAsFingers = false;
    }

    protected override void Start()
    {
        if (Of(World) != this) return;
        if (runStartUp) StartRoutine(CoStart());
    }

    // ----- the operations other parts call -----

    public void RegisterOnGameplayLoadEnd(Action func) => _onGameplayLoadEnd += func;

    public void RegisterGraphController(NavigationGraphController controller)
    {
        _graphController = controller;
        if (controller.Graph is not null && !controller.IsActive) controller.Activate();
    }

    public void UnregisterGraphController() => _graphController = null;

    /// <summary>Copies a level button's world, level and best score, and stores the display name.</summary>
    public void SetGameplaySettings(UI.Menu.UILevelButton button, string levelName)
    {
        if (button.WorldData is null || button.LevelData is null) return;
        SetGameplaySettings(button.WorldData, button.LevelData, button.Highscore, levelName);
    }

    /// <summary>What a level button knows: its world, its level and the best score, plus the display name.</summary>
    public void SetGameplaySettings(WorldData world, LevelData level, int highscore, string levelName)
    {
        currentWorld = world;
        currentLevel = level;
        currentHighScore = highscore;
        _levelName = levelName ?? "";
    }

    public bool IsLoading() => _loadingRoutine is { IsRunning: true };

    /// <summary>Builds the gameplay of the selected world and level, unless a load is running.</summary>
    public void CreateGameplayScene()
    {
        if (IsLoading()) return;
        if (currentWorld is null || currentLevel is null)
        {
            DebugMessage.DevError("CreateGameplayScene without a selected world and level.");
            return;
        }
        _loadingRoutine = StartRoutine(_gameplayLoad.Run(currentWorld, currentLevel));
        GameplayLoadStarted?.Invoke();
    }

    /// <summary>Raised when a gameplay load begins.</summary>
    public event Action? GameplayLoadStarted;

    /// <summary>Brings the main menu back and tells it what to open, unless a load is running.</summary>
    public void LoadMainMenu(MenuLoadType menuLoadType)
    {
        if (IsLoading()) return;
        StartMainMenuLoad(menuLoadType, loadFailed: false);
    }
}
