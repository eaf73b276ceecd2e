using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// Places the touch-zone lines for the way this match is steered: following the finger, the edges of the two
/// full-speed zones (as authored); with the screen zones, one line across the middle, where climbing turns to sinking.
/// </summary>
public sealed class UIInputZones : Component
{
    [Authored] public RectTransform? lower;
    [Authored] public RectTransform? upper;

    /// <summary>Whether the lines show the screen zones.</summary>
    public bool ShowsScreenZones { get; private set; }

    protected override void Start()
    {
        ShowsScreenZones = ModalityManager.Of(World)?.inputController?.areaMode == InputAreaMode.ScreenArea;
        if (!ShowsScreenZones) return;
        if (upper is not null)
        {
            upper.AnchorMin = upper.AnchorMin with { Y = 0.5f };
            upper.AnchorMax = upper.AnchorMax with { Y = 0.5f };
            upper.AnchoredPosition = Vector2.Zero;
        }
        lower?.GameObject.SetActive(false);
    }
}
