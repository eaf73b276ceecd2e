using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;

namespace Twinrise.Game.App.Flow;

/// <summary>A button that brings the main menu back and tells it what to open (on the end-of-match screens).</summary>
public sealed class UILoadMainMenuButton : Component
{
    [Authored] public MenuLoadType menuLoadType = MenuLoadType.Default;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClick);
    }

    public void OnClick() => SceneLoader.Of(World)?.LoadMainMenu(menuLoadType);
}
