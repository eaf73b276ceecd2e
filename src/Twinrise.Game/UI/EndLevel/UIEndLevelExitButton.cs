using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>An exit button of the end popup: it leaves the match with its load type. "Next" hides itself when there is no next level.</summary>
public sealed class UIEndLevelExitButton : Component
{
    public MenuLoadType menuLoadType = MenuLoadType.Default;

    private Button? _button;

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Leave);
        if (menuLoadType == MenuLoadType.PlayNextLevel && ModalityManager.Instance is { } controller && (controller.NextLevel is null || !controller.hasWon))
            GameObject.SetActive(false);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Leave);

    private void Leave() => World.Services.TryGet<IMatchExit>()?.Leave(menuLoadType);
}
