using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The root of the match screens: it makes the end-of-match popups of its templates known by name, and names the
/// bands at the top and bottom of the screen that the HUD keeps to, so the course in between stays free.
/// </summary>
public sealed class UIMatchHud : Component
{
    [Authored] public string wonPopupName = "PopupEndLevelWon";
    [Authored] public AssetReference wonPopupTemplate;
    [Authored] public string lostPopupName = "PopupEndLevelLost";
    [Authored] public AssetReference lostPopupTemplate;

    /// <summary>Share of the screen height at the top that the HUD may cover.</summary>
    [Authored] public float topBand = 0.1f;

    /// <summary>Share of the screen height at the bottom that the HUD may cover.</summary>
    [Authored] public float bottomBand = 0.075f;

    protected override void Awake()
    {
        var navigation = World.Ui().Navigation;
        Register(navigation, wonPopupName, wonPopupTemplate);
        Register(navigation, lostPopupName, lostPopupTemplate);
    }

    private void Register(UiNavigation navigation, string name, AssetReference template)
    {
        if (name.Length == 0 || !template.IsSet) return;
        var world = World;
        // Read now, so the end of the match does not wait for the file.
        Foundation.Templates.LoaderOf(world).LoadTemplate(template.Path);
        navigation.RegisterPopupTemplate(name, parent =>
        {
            var instance = Foundation.Templates.Spawn(world, template, parent.Transform);
            return instance.GetComponent<UiPopup>() ?? throw new InvalidOperationException($"The popup template '{template.Path}' has no popup on its root.");
        });
    }
}
