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

    public static void Register(World world, GameCatalog catalog) =>
        world.Scenes.Register(SceneLoader.MainMenuSceneName, scene => Build(world, catalog, scene));

    public static GameObject Build(World world, GameCatalog catalog, Scene scene)
    {
        var menu = scene.CreateObject("MainMenu");
        var root = menu.AddComponent<Canvas>().RectTransform;
        var sky = MenuStyle.Fill(root, "Sky");
        sky.Add<Image>(i => { i.Sprite = "menu/sky"; i.RaycastTarget = false; });

        HomeScreen.Build(root, catalog);
        WorldsScreen.Build(root, catalog);
        PlayScreen.Build(root);
        OptionsScreen.Build(root);
        PanelScreen.Build(root, "CreditsView", LocalizedStringID.ButtonCredits, () => MenuText.Get(root.World, LocalizedStringID.TextCreditsBody));
        PanelScreen.Build(root, "EquipmentView", LocalizedStringID.ButtonEquipment, ComingSoon(root.World, LocalizedStringID.ButtonEquipment));
        PanelScreen.Build(root, "BonusesView", LocalizedStringID.ButtonBonuses, ComingSoon(root.World, LocalizedStringID.ButtonBonuses));
        PanelScreen.Build(root, "QuestsView", LocalizedStringID.TextQuest, ComingSoon(root.World, LocalizedStringID.TextQuest));
        PanelScreen.Build(root, "ShopView", LocalizedStringID.ShopTitle, ComingSoon(root.World, LocalizedStringID.ShopTitle));
        PanelScreen.Build(root, "AccountView", LocalizedStringID.ButtonAccount, ComingSoon(root.World, LocalizedStringID.ButtonAccount));

        var graph = menu.AddComponent<NavigationGraphController>();
        graph.LoadJson(catalog.Assets.LoadText(GraphPath).Text);
        menu.AddComponent<GraphControllerManager>();
        menu.AddComponent<MenuBackKey>();
        return menu;
    }

    private static Func<string> ComingSoon(World world, LocalizedStringID what) => () => MenuText.Get(world, LocalizedStringID.TextComingSoon, MenuText.Get(world, what));
}
