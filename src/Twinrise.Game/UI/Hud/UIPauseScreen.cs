/*
 * Connects the pause button, the pause view and the countdown to the match's pause utilities.
 * Awake attaches the click handlers, Start hands the widgets over, and Update turns Escape or P
 * into a press of one of the two buttons, so keys and clicks share one path.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The pause button, the pause screen and the resume countdown of the match, handed to the match's pause
/// utilities; Escape or P presses the pause button in play and the resume button on the pause screen.
/// </summary>
public sealed class UIPauseScreen : Component
{
    [Authored] public Button? pauseButton;
    [Authored] public Button? resumeButton;
    [Authored] public UiView? pauseView;
    [Authored] public GameObject? countdownView;
    [Authored] public Label? countdownLabel;

    private ModalityManager? _controller;

    protected override void Awake()
    {
        pauseButton?.OnClick.AddListener(OnPausePressed);
        resumeButton?.OnClick.AddListener(OnResumePressed);
        countdownView?.SetActive(false);
    }

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        if (_controller?.pauseUtilities is not { } pause) return;
        pause.pauseButton = pauseButton;
        pause.resumeButton = resumeButton;
        pause.pauseView = pauseView?.GameObject;
        pause.countdownView = countdownView;
        pause.countdownLabel = countdownLabel;
    }

    protected override void OnDestroy()
    {
        pauseButton?.OnClick.RemoveListener(OnPausePressed);
        resumeButton?.OnClick.RemoveListener(OnResumePressed);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P)) return;
        // Outside play the key counts only while the pause view is visible and not yet hiding, so
        // a second press during the hide does nothing.
        if (_controller?.CurrentPhase == Phase.Gameplay) pauseButton?.Press();
        else if (pauseView is not null && pauseView.IsVisible && !pauseView.IsHiding) resumeButton?.Press();
    }

    private void OnPausePressed()
    {
        var controller = _controller;
        // A press in any other phase, or without pause utilities, is ignored and the view stays as
        // it is.
        if (controller is null || controller.CurrentPhase is not (Phase.Gameplay or Phase.Pause) || controller.pauseUtilities is not { } pause) return;
        pause.Pause();
        pauseView?.Show();
        pause.Resume();
    }

    /// <summary>
    /// Only hides the view; the call to Resume was already made when pause was pressed.
    /// </summary>
    private void OnResumePressed() => pauseView?.Hide();
}
