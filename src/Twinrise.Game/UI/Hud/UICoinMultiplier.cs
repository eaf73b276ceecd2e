/*
 * Keeps a badge and its label in step with the coin factor, listening to the match's coins manager
 * from Start until the component is destroyed.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Hud;

/// <summary>What a coin-multiplier bonus makes every coin worth ("×1.5"); hidden while coins count once.</summary>
public sealed class UICoinMultiplier : Component
{
    [Authored] public Label? multiplierText;
    [Authored] public GameObject? badge;

    private string _toFormat = "×{0}";
    private ModalityManager? _controller;

    protected override void Awake()
    {
        if (multiplierText is not null) _toFormat = multiplierText.Text;
        badge?.SetActive(false);
    }

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        _controller?.coinsManager?.RegisterOnMultiplierChange(OnMultiplierChange);
    }

    protected override void OnDestroy()
    {
        // The manager can be destroyed before this component, so it is checked before
        // unsubscribing.
        if (_controller.IsAlive()) _controller.coinsManager?.UnregisterOnMultiplierChange(OnMultiplierChange);
    }

    private void OnMultiplierChange(float factor)
    {
        // Only a factor of exactly 1 hides the badge.
        badge?.SetActive(factor != 1f);
        // At most two decimals and no trailing zeros: 1.5 gives "1.5", 2 gives "2".
        if (multiplierText is not null) multiplierText.Text = LocalizedFormat.Fill(_toFormat, [factor.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)]);
    }
}
