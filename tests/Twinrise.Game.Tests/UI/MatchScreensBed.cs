/*
 * Opens a match in a fresh world and gives the HUD tests short ways to reach its parts. The
 * constructor sets the screen size, opens the session, adds the bot if wanted and runs two frames,
 * so a test starts with the HUD already built. Later time passes only when a test steps the
 * driver.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.UI.EndLevel;
using Twinrise.Game.UI.Hud;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.UI;

/// <summary>A real match opened the way the window and the simulation open one, with its HUD from the shipped templates.</summary>
internal sealed class MatchScreensBed
{
    /// <summary>
    /// Loaded once and shared by every bed, so a test must not change the catalog.
    /// </summary>
    private static readonly Lazy<GameCatalog> SharedCatalog = new(GameCatalog.LoadDefault);

    public MatchScreensBed(int levelId = 101, int width = 540, int height = 960, bool bot = true, int seed = 3)
    {
        World = new World(seed);
        World.Input.SetScreenSize(width, height);
        Session = LevelSession.Open(World, SharedCatalog.Value, SharedCatalog.Value.Level(levelId)!);
        if (bot) World.CreateObject("bot").AddComponent<AutoPlayer>();
        Driver = new FixedStepDriver(World);
        Driver.Step(2);
    }

    public World World { get; }
    public LevelSession Session { get; }
    public FixedStepDriver Driver { get; }
    public ModalityManager Controller => Session.Controller;

    /// <summary>
    /// Inactive objects are searched too, because screens such as the pause screen exist before
    /// they are shown. A missing widget throws with its type name.
    /// </summary>
    public T Hud<T>() where T : class => World.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"the match has no {typeof(T).Name}");

    public GameObject HudObject(string path) => Hud<UIMatchHud>().Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no HUD object {path}");

    public UIPopupEndLevel EndLevel => Hud<UIPopupEndLevel>();

    /// <summary>
    /// Fails with the phase the match is stuck in when gameplay does not begin within the limit.
    /// </summary>
    public void RunToGameplay() => Assert.True(Driver.RunUntil(() => Controller.CurrentPhase == Phase.Gameplay, 600), $"phase {Controller.CurrentPhase}");

    /// <summary>Takes every life at once, as a last hit would.</summary>
    public void LoseAllLives() => Controller.lifePoints!.Damage(Controller.Statistics.Lives);
}
