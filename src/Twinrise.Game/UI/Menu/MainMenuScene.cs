using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The main-menu scene: one canvas with the home, worlds, play, options and credits views and the plain panels
/// of the screens to come, moved between by the navigation graph in <c>assets/UI/MainMenuGraph.json</c>.
/// </summary>
public static class MainMenuScene
{
    public const string GraphPath = "UI/MainMenuGraph.json";

    /// <summary>
    /// The menu is built a few screens per frame behind the loading screen, so no frame carries all of it; the
    /// template it instantiates is read on a worker thread from now on, so its step only instantiates it.
    /// </summary>
    public static void Register(World world, GameCatalog catalog)
    {
        world.Scenes.Register(SceneLoader.MainMenuSceneName, scene => BuildInSteps(world, catalog, scene));
        if (catalog.Assets.ContentExists(new Engine.Assets.AssetReference(HomeScreen.LevelBarTemplate)))
            catalog.Assets.LoadTemplateAsync(HomeScreen.LevelBarTemplate);
    }

    /// <summary>Builds the whole menu now (the same objects as the staged build, in the same order).</summary>
    public static GameObject Build(World world, GameCatalog catalog, Scene scene)
    {
        foreach (var _ in BuildInSteps(world, catalog, scene)) { }
        return scene.Roots.Last(r => r.Name == RootName);
    }

    private const string RootName = "MainMenu";

    /// <summary>
    /// The menu's building in frame-sized steps, each yielding the share done: the canvas and the top of the home
    /// screen, the rest of it, the worlds screen, the play and options screens, the plain panels, the navigation
    /// graph; the scene wakes in a frame of its own after that. Nothing of the scene wakes before its last step
    /// (the scene runs once it is loaded), so the steps make the same menu as one go.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(World world, GameCatalog catalog, Scene scene)
    {
        var menu = scene.CreateObject(RootName);
        var root = menu.AddComponent<Canvas>().RectTransform;
        var sky = MenuStyle.Fill(root, "Sky");
        sky.Add<Image>(i => { i.Sprite = "menu/sky"; i.RaycastTarget = false; });
        foreach (var share in HomeScreen.BuildInSteps(root, catalog)) yield return 0.2f * share;

        WorldsScreen.Build(root, catalog);
        yield return 0.4f;

        PlayScreen.Build(root);
        OptionsScreen.Build(root);
        yield return 0.6f;

        PanelScreen.Build(root, "CreditsView", LocalizedStringID.ButtonCredits, () => MenuText.Get(root.World, LocalizedStringID.TextCreditsBody));
        PanelScreen.Build(root, "EquipmentView", LocalizedStringID.ButtonEquipment, ComingSoon(root.World, LocalizedStringID.ButtonEquipment));
        PanelScreen.Build(root, "BonusesView", LocalizedStringID.ButtonBonuses, ComingSoon(root.World, LocalizedStringID.ButtonBonuses));
        PanelScreen.Build(root, "QuestsView", LocalizedStringID.TextQuest, ComingSoon(root.World, LocalizedStringID.TextQuest));
        PanelScreen.Build(root, "ShopView", LocalizedStringID.ShopTitle, ComingSoon(root.World, LocalizedStringID.ShopTitle));
        PanelScreen.Build(root, "AccountView", LocalizedStringID.ButtonAccount, ComingSoon(root.World, LocalizedStringID.ButtonAccount));
        yield return 0.8f;

        var graph = menu.AddComponent<NavigationGraphController>();
        graph.LoadJson(catalog.Assets.LoadText(GraphPath).Text);
        menu.AddComponent<GraphControllerManager>();
        menu.AddComponent<MenuBackKey>();
        yield return 0.9f;
    }

    private static Func<string> ComingSoon(World world, LocalizedStringID what) => () => MenuText.Get(world, LocalizedStringID.TextComingSoon, MenuText.Get(world, what));
}
