using Twinrise.Engine.Assets;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>
/// The hub of one match: owns the phase and switches every phase-gated component with it. The modes
/// (story, endless) derive from it; the rest of the match reaches its managers through it. The work behind its
/// operations is done by small classes: the phase switch, the submission, the bar pair, the touch zones and the
/// managers' set-up.
/// </summary>
public abstract partial class ModalityManager : Singleton<ModalityManager>, IMatchRevival, IPhaseRegistry
{
    /// <summary>The phase the match starts in; changing it in a template changes the start phase.</summary>
    [Authored] public Phase currentPhase = Phase.PreMatch;

    private readonly MatchPhaseSwitch _phases;
    private readonly MatchSubmission _submission;
    private readonly BarPair _bars;

    protected ModalityManager()
    {
        _phases = new MatchPhaseSwitch(this);
        _submission = new MatchSubmission(this);
        _bars = new BarPair(this, _phases);
    }

    public Phase CurrentPhase => currentPhase;

    /// <summary>Switches the phase and enables exactly the components whose mask holds it.</summary>
    public void ChangePhase(Phase phase)
    {
        if (phase == currentPhase) return;
        currentPhase = phase;
        _phases.ApplyToAll();
    }

    public void ChangePhase(int phase) => ChangePhase((Phase)phase);

    public void RegisterToPhase(PhaseBehaviour behaviour) => _phases.Register(behaviour);

    public void UnregisterToPhase(PhaseBehaviour behaviour) => _phases.Unregister(behaviour);

    internal int RegisteredPhaseCount => _phases.Count;

    /// <summary>Applies the current phase again to every registered component of the bars (after the start re-enables them).</summary>
    internal void UpdateBarPhases() => _phases.ApplyToBars();
}
