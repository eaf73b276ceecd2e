using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// An exit button of the end popup. "Next" hides itself when there is no next level to play. Where the game runs
/// without the scene flow (the window's single-level play), the button leaves through the <see cref="IMatchExit"/>
/// service; with the scene flow its <c>UILoadMainMenuButton</c> does.
/// </summary>
public sealed class UIEndLevelExitButton : Component
{
    [Authored] public MenuLoadType menuLoadType = MenuLoadType.Default;

    private Button? _button;

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Leave);
        if (menuLoadType == MenuLoadType.PlayNextLevel && ModalityManager.Of(World) is { } controller && (controller.NextLevel is null || !controller.hasWon))
            GameObject.SetActive(false);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Leave);

    private void Leave()
    {
        if (App.Flow.SceneLoader.Of(World) is null) World.Services.TryGet<IMatchExit>()?.Leave(menuLoadType);
    }
}
