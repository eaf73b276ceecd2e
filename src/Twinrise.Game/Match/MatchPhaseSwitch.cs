/*
 * Sets Enabled on registered behaviours from the controller's current phase; nothing here watches
 * that phase, so a caller must apply again after changing it.
 */
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>The match's phase-gated components: each is enabled exactly while the match's phase is in its mask.</summary>
internal sealed class MatchPhaseSwitch(ModalityManager controller)
{
    private readonly HashSet<PhaseBehaviour> _registered = [];

    public int Count => _registered.Count;

    /// <summary>
    /// The phases are bit flags: a mask of 0, or one sharing no bit with the current phase, gives
    /// false.
    /// </summary>
    public bool RunsNow(PhaseBehaviour behaviour) => (controller.currentPhase & behaviour.RunInPhases) != 0;

    public void Apply(PhaseBehaviour behaviour) => behaviour.Enabled = RunsNow(behaviour);

    public void Register(PhaseBehaviour behaviour)
    {
        _registered.Add(behaviour);
        Apply(behaviour);
    }

    public void Unregister(PhaseBehaviour behaviour) => _registered.Remove(behaviour);

    public void ApplyToAll()
    {
        // Switching a behaviour must not register a new one, as adding during enumeration throws.
        foreach (var behaviour in _registered) Apply(behaviour);
    }

    public void ApplyToBars()
    {
        foreach (var behaviour in _registered)
            if (behaviour is BarController) Apply(behaviour);
    }
}
