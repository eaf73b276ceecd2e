/*
 * Runs one coroutine per enabling, which writes the first string to the label and then loops
 * through the list without end.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Game.App.Flow;

/// <summary>A "loading" text animated frame by frame: every <see cref="frameChangeCount"/> frames the next string.</summary>
public sealed class UILoadingSimple : Component
{
    [Authored] public string[] frameByFrameString = ["Loading", "Loading.", "Loading..", "Loading..."];
    [Authored] public int frameChangeCount = 30;
    [Authored] public Label? loadingText;

    protected override void OnEnable() => StartRoutine(CoAnimate());

    private IEnumerator CoAnimate()
    {
        // An empty list must stop here, since the modulo below would divide by zero.
        if (loadingText is null || frameByFrameString.Length == 0) yield break;
        var index = 0;
        loadingText.Text = frameByFrameString[0];
        while (true)
        {
            // Math.Max keeps at least one yield per pass; with a count of 0 the endless loop would
            // otherwise never hand back the frame.
            for (var i = 0; i < Math.Max(1, frameChangeCount); i++) yield return null;
            index = (index + 1) % frameByFrameString.Length;
            loadingText.Text = frameByFrameString[index];
        }
    }
}
