using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The account's connection on the home view: "Connecting…", "Online", or "Offline" with the seconds until the
/// next automatic try and a retry button, so a wait for the server is always seen and can be cut short.
/// </summary>
public sealed class UIConnectionStatus : Component
{
    [Authored] public Label? label;
    [Authored] public Image? dot;
    [Authored] public Button? retryButton;
    private ConnectionState? _shown;
    private int _shownSeconds = -1;

    protected override void Update()
    {
        var connection = ConnectionManager.Of(World);
        var state = connection?.State ?? ConnectionState.Offline;
        var seconds = connection is null || double.IsInfinity(connection.SecondsToRetry) ? -1 : (int)Math.Ceiling(connection.SecondsToRetry);
        if (state == _shown && seconds == _shownSeconds) return;
        _shown = state;
        _shownSeconds = seconds;
        if (label is not null)
        {
            label.Text = state switch
            {
                ConnectionState.Connecting => MenuText.Get(World, LocalizedStringID.TextConnecting),
                ConnectionState.Online => MenuText.Get(World, LocalizedStringID.TextOnline),
                _ => MenuText.Get(World, LocalizedStringID.TextOffline) + (seconds > 0 ? $"  ({seconds} s)" : ""),
            };
        }

        var color = state switch
        {
            ConnectionState.Online => MenuStyle.Mint,
            ConnectionState.Connecting => MenuStyle.Lilac,
            _ => MenuStyle.Orange,
        };
        if (label is not null) label.Color = color;
        if (dot is not null) dot.Color = color;
        retryButton?.GameObject.SetActive(state == ConnectionState.Offline);
    }
}
