using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Debug;

/// <summary>
/// A frame-rate readout, hidden until a double tap (outside a running match, or while paused) and hidden
/// again by a five-fold tap. Its text changes every sixth frame.
/// </summary>
public sealed class UIFPSView : Component
{
    [Authored] public Label? myText;
    [Authored] public int frameSkip;

    public bool IsShown { get; private set; }

    protected override void Awake()
    {
        frameSkip = 0;
        SetShown(false);
    }

    protected override void Update()
    {
        var controller = ModalityManager.Of(World);
        var input = World.Input;
        if ((controller is null || controller.CurrentPhase == Phase.Pause) && input.TouchCount > 0)
        {
            var taps = input.GetTouch(0).TapCount;
            if (taps >= 5) SetShown(false);
            else if (taps >= 2) SetShown(true);
        }
        if (!IsShown) return;
        if (frameSkip == 0 && myText is not null)
        {
            var dt = World.Clock.UnscaledDeltaTime;
            myText.Text = dt > 0f ? (1f / dt).ToString("F1", CultureInfo.InvariantCulture) : "";
        }
        frameSkip = (frameSkip + 1) % 6;
    }

    private void SetShown(bool shown)
    {
        IsShown = shown;
        if (myText is not null) myText.Enabled = shown;
    }
}
