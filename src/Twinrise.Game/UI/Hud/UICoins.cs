using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The coin counter. In a story level it shows "picked / total" (the label's authored text is the format) and
/// turns from <see cref="negativeColor"/> to the label's own colour once the share passes the level's minimum
/// for a star; in the endless mode it shows the bare count.
/// </summary>
public sealed class UICoins : Component
{
    [Authored] public Color negativeColor = Color.FromHex("#FF4D5E");
    [Authored] public Label? coinsText;
    [Authored] public float firstPercentage;
    [Authored] public bool isStory = true;

    private Color _defaultColor;
    private string _toFormat = "{0}/{1}";
    private System.Text.CompositeFormat? _format = System.Text.CompositeFormat.Parse("{0}/{1}");
    private readonly char[] _buffer = new char[64];
    private ModalityManager? _controller;
    private bool _subscribed;

    public Color DefaultColor => _defaultColor;

    protected override void Awake()
    {
        if (coinsText is null) return;
        _toFormat = coinsText.Text;
        _format = LocalizedFormat.Compile(_toFormat);
        _defaultColor = coinsText.Color;
        isStory = ModalityManager.Of(World) is ModalityStory;
        if (isStory) coinsText.Color = negativeColor;
    }

    protected override void Start() => StartRoutine(CoSubscribe());

    private IEnumerator CoSubscribe()
    {
        _controller = ModalityManager.Of(World);
        while (_controller.IsAlive() && _controller.levelData is null) yield return null;
        if (!_controller.IsAlive()) yield break;
        firstPercentage = _controller.levelData!.MinCompletionCoinPercentage;
        _controller.coinsManager?.RegisterOnCoinChange(OnCoinChange);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _controller.IsAlive()) _controller.coinsManager?.UnregisterOnCoinChange(OnCoinChange);
    }

    private void OnCoinChange(int current, int total)
    {
        if (coinsText is null) return;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // The counter is written into the label's buffer: taking a coin makes no new string.
        if (!isStory)
        {
            if (current.TryFormat(_buffer, out var digits, default, culture)) coinsText.SetText(_buffer.AsSpan(0, digits));
            else coinsText.Text = current.ToString(culture);
            return;
        }
        if (_format is not null && _buffer.AsSpan().TryWrite(culture, _format, out var written, current, total))
            coinsText.SetText(_buffer.AsSpan(0, written));
        else
            coinsText.Text = LocalizedFormat.Fill(_toFormat, [current, total]);
        coinsText.Color = firstPercentage < current / (float)total ? _defaultColor : negativeColor;
    }
}
