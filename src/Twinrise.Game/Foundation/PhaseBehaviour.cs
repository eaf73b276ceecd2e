using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>
/// Base of every component that runs only in some match phases: it is enabled exactly while the current
/// phase is in <see cref="runInPhases"/>. A match controller must exist before such a component is created.
/// </summary>
public abstract class PhaseBehaviour : Component
{
    [Authored] public Phase runInPhases = Phase.Gameplay;

    public Phase RunInPhases => runInPhases;

    protected override void Awake()
    {
        var controller = PhaseRegistry.Of(World);
        if (controller is null)
        {
            DebugMessage.DevError($"{GetType().Name} on '{Name}' was created without a match controller.");
            return;
        }
        controller.RegisterToPhase(this);
    }

    protected override void OnDestroy()
    {
        PhaseRegistry.Of(World)?.UnregisterToPhase(this);
    }
}
