/*
 * Shows the match's extra-coin count in a label. Awake keeps the label's authored text as the
 * format, Start registers for count changes, and each change fills that format afresh.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Hud;

/// <summary>The extra-coin counter: the label's authored text is the format, filled with the count.</summary>
public sealed class UIExtraCoins : Component
{
    [Authored] public Label? coinsText;

    private string _toFormat = "{0}";
    private ModalityManager? _controller;

    protected override void Awake()
    {
        // Must be read before the first count arrives, because filling the label overwrites its
        // placeholder.
        if (coinsText is not null) _toFormat = coinsText.Text;
    }

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        _controller?.coinsManager?.RegisterOnExtraCoinChange(OnExtraCoinChange);
    }

    protected override void OnDestroy()
    {
        // Skipped when the match was destroyed first.
        if (_controller.IsAlive()) _controller.coinsManager?.UnregisterOnExtraCoinChange(OnExtraCoinChange);
    }

    private void OnExtraCoinChange(int count)
    {
        if (coinsText is not null) coinsText.Text = LocalizedFormat.Fill(_toFormat, [count]);
    }
}
