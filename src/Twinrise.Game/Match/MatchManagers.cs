/*
 * Fills the controller's manager fields from a single spawned hierarchy; a manager missing from it
 * leaves its field null, so readers must allow for that.
 */
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>Builds the per-match managers under the controller (from its template, or its builder in code) and hands each to it.</summary>
internal static class MatchManagers
{
    public static void Attach(ModalityManager controller)
    {
        // The builder wins when both are set; with neither, the controller's fields keep what they
        // held.
        var managers = controller.sceneManagersBuilder is not null ? controller.sceneManagersBuilder(controller.Transform)
            : controller.sceneManagers.IsSet ? Templates.Spawn(controller.World, controller.sceneManagers, controller.Transform) : null;
        if (managers is null) return;
        // Inactive objects are searched too, so a manager that starts switched off is still found.
        controller.matchTime = managers.GetComponentInChildren<MatchTime>(includeInactive: true);
        controller.coinsManager = managers.GetComponentInChildren<CoinsManager>(includeInactive: true);
        controller.cameraManager = managers.GetComponentInChildren<CameraManager>(includeInactive: true);
        controller.inputController = managers.GetComponentInChildren<InputController>(includeInactive: true);
        controller.lifePoints = managers.GetComponentInChildren<LifePoints>(includeInactive: true);
        controller.backgroundManager = managers.GetComponentInChildren<IAreaBackground>(includeInactive: true);
    }
}
