using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>
/// Switches the match into pause and back through a short countdown: for the pause button, an application
/// pause and a revive.
/// </summary>
public sealed class PauseUtilities : Component
{
    [Authored] public int count = 3;
    [Authored] public Button? pauseButton;
    [Authored] public Button? resumeButton;
    [Authored] public GameObject? pauseView;
    [Authored] public GameObject? countdownView;
    [Authored] public Label? countdownLabel;

    [Authored] public Phase beforePhase = Phase.Gameplay;
    private Routine? _resume;

    public int Count => count;

    private ModalityManager? Controller => ModalityManager.Of(World);

    public void Pause()
    {
        StopResume();
        var controller = Controller;
        if (controller is null) return;
        if (controller.CurrentPhase != Phase.Pause) beforePhase = controller.CurrentPhase;
        controller.ChangePhase(Phase.Pause);
    }

    /// <summary>Pauses and opens the pause screen as if the player had pressed the button.</summary>
    public void FakePause()
    {
        Pause();
        pauseButton?.Press();
    }

    public void Resume() => Resume(waitFor: null);

    public void Resume(Phase phaseToReturnTo)
    {
        beforePhase = phaseToReturnTo;
        Resume();
    }

    /// <summary>Resumes once the given screen has closed (the pause screen when none is given).</summary>
    public void Resume(GameObject? waitFor)
    {
        StopResume();
        _resume = StartRoutine(CoResume(waitFor ?? pauseView));
    }

    public void FakeResume()
    {
        Resume();
        resumeButton?.Press();
    }

    private void StopResume()
    {
        if (_resume is not null) StopRoutine(_resume);
        _resume = null;
        countdownView?.SetActive(false);
    }

    private IEnumerator CoResume(GameObject? waitFor)
    {
        Controller?.ChangePhase(Phase.Pause);
        if (waitFor.IsAlive())
            while (waitFor.IsAlive() && waitFor.ActiveInHierarchy) yield return null;
        else yield return new WaitSeconds(0.5f);

        for (var i = count; i > 0; i--)
        {
            if (countdownLabel is not null) countdownLabel.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            countdownView?.SetActive(true);
            yield return new WaitSeconds(1f);
        }
        countdownView?.SetActive(false);
        Controller?.ChangePhase(beforePhase);
        _resume = null;
    }

    /// <summary>Whether a resume countdown is running.</summary>
    public bool IsResuming => _resume is { IsRunning: true };
}
