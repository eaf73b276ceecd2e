using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Hud;

/// <summary>The distance counter: the match's height reached, in whole metres.</summary>
public sealed class UIMatchDistance : Component
{
    [Authored] public Label? distanceText;

    private int _shown = int.MinValue;

    protected override void Update()
    {
        if (distanceText is null || ModalityManager.Of(World) is not { } controller) return;
        var metres = (int)MathF.Round(controller.Statistics.Distance, MidpointRounding.AwayFromZero);
        if (metres == _shown) return;
        _shown = metres;
        // Written into the label's buffer: the counter changes every metre of a climb.
        Span<char> digits = stackalloc char[12];
        metres.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        distanceText.SetText(digits[..written]);
    }
}
