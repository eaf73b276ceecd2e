using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.App;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Common;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// Opens the end-of-match popup when the match ends: the won popup, or the lost one when the player ran out of
/// lives, earned no star or left the boss alive. It decides the stars shown and hands the panel its values.
/// </summary>
public sealed class UIPopupEndLevel : PhaseBehaviour
{
    [Authored] public string popupName = "";
    [Authored] public string[] sprites = [];
    [Authored] public AssetReference buttonsParent;
    [Authored] public ScriptableSound? endLineSound;
    [Authored] public UIPopupRevive? revive;

    private UiPopup? _shown;

    public UIPopupEndLevel() => runInPhases = Phase.EndLevel;

    /// <summary>The popup opened for this match, once the match has ended.</summary>
    public UiPopup? Shown => _shown;

    /// <summary>The panel of the opened popup.</summary>
    public UIShowMatchVariables? Panel => _shown?.GameObject.GetComponentInChildren<UIShowMatchVariables>(includeInactive: true);

    public int Stars { get; private set; }

    protected override void OnEnable()
    {
        if (_shown is not null || ModalityManager.Of(World) is not { } controller) return;
        var lostName = revive?.LostName ?? "";
        var scores = controller.CalculateScore();
        var picked = controller.Statistics.PickedCoins;
        var time = controller.Statistics.Time;
        var coins = controller.Statistics.Coins;

        var stars = controller.Statistics.Lives <= 0 ? 0 : controller.GetStars();
        if (!controller.IsEndless && controller.Statistics.TotalCoins == 0) stars = 3;
        controller.RecordOutcome(stars > 0);
        var bossAlive = World.Services.TryGet<IBossHealth>() is { RemainingHp: > 0 };
        if (bossAlive || stars == 0)
        {
            if (lostName.Length > 0) popupName = lostName;
            controller.RecordOutcome(false);
            stars = 0;
        }
        Stars = stars;

        var navigation = World.Ui().Navigation;
        var popup = navigation.GetPopup(popupName);
        if (popup is null)
        {
            DebugMessage.DevError($"the end-of-match popup '{popupName}' does not exist.");
            return;
        }
        var panel = popup.GameObject.GetComponentInChildren<UIShowMatchVariables>(includeInactive: true);
        UiSounds.StopSoundtracks(World);
        var collected = controller.IsEndless ? Invariant(picked) : Invariant(picked) + " / " + Invariant(controller.Statistics.TotalCoins);
        panel?.ShowMatchVariables(collected, time, scores, stars, coins, controller.Statistics.ExtraCoins);
        var best = World.Services.TryGet<IGameplaySceneFlow>()?.CurrentHighscore ?? 0;
        if (controller.hasWon && scores.Length > 0) panel?.ShowNewRecord(scores[^1] > best);
        if (sprites.Length > 0) popup.SetImages(sprites);
        if (buttonsParent.IsSet && popup.GameObject.GetComponentInChildren<UIEndLevelButtonsSlot>(includeInactive: true) is { } slot)
            Foundation.Templates.Spawn(World, buttonsParent, slot.Transform);
        navigation.ShowPopup(popup);
        _shown = popup;

        endLineSound = controller.areaSettings?.EndLineSfx;
        UiSounds.Play(World, endLineSound);
    }

    /// <summary>The popup lives on the popup canvas, outside the match: it goes with the match.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_shown.IsAlive()) World.Ui().Navigation.HidePopup(_shown, instantly: true);
        _shown = null;
    }

    private static string Invariant(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
