/*
 * Registers two popup templates with the navigation, both made by one Build method whose retry
 * flag decides the name, the button layout and the extra button. Register has to run before either
 * popup is asked for by name. Both buttons hide the popup, and the retry button also carries a
 * UIRetryConnection.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Temporary;

/// <summary>
/// Plain versions of the two no-network popups until the real screens exist: a message with a close button,
/// and the same with a retry button that connects again.
/// </summary>
public static class ConnectionPopups
{
    /// <summary>What the popups say when the caller gives no text of its own.</summary>
    public const string DefaultMessage = "No connection to the game server.";

    public static void Register(World world)
    {
        var navigation = world.Ui().Navigation;
        navigation.RegisterPopupTemplate("NoNetworkMessagePopUp", parent => Build(parent, retry: false));
        navigation.RegisterPopupTemplate("NoNetworkRetryPopUp", parent => Build(parent, retry: true));
    }

    private static UiPopup Build(RectTransform parent, bool retry)
    {
        // The name matches the one the template is registered under, so the two places must change
        // together.
        var panel = parent.CreateChild(retry ? "NoNetworkRetryPopUp" : "NoNetworkMessagePopUp", new UiRect(140, 760, 800, 420));
        panel.Add<Image>(i => i.Color = Color.FromHex("#1E1847F2"));
        var popup = panel.Add<UiPopup>();
        var message = panel.CreateChild("Message", new UiRect(40, 200, 720, 180)).Add<Label>(l =>
        {
            l.FontSize = 52;
            l.Wrap = true;
            l.Alignment = UiAlignment.MiddleCenter;
            l.Color = Color.FromHex("#FFF7E8");
            l.RaycastTarget = false;
            l.Text = DefaultMessage;
        });
        // The slot gives the popup access to the message label, so a caller's text can take the
        // place of the default.
        popup.TextSlots.Add(message);
        // Alone, the button is centred in the 800 wide panel: 240 + 320 + 240. With retry, the two
        // buttons span 60 to 380 and 420 to 740, leaving a gap of 40.
        var close = Button(panel, "Close", retry ? new UiRect(60, 50, 320, 120) : new UiRect(240, 50, 320, 120), "#6C5CE7",
            Common.GameText.Get(LocalizedStringID.ButtonConfirm));
        close.OnClick.AddListener(() => popup.Hide());
        if (retry)
        {
            var again = Button(panel, "Retry", new UiRect(420, 50, 320, 120), "#FF7A45", "↻");
            again.GameObject.AddComponent<UIRetryConnection>();
            // This listener just closes the popup; connecting again is the job of the component
            // added above.
            again.OnClick.AddListener(() => popup.Hide());
        }
        return popup;
    }

    private static Button Button(RectTransform parent, string name, UiRect rect, string color, string text)
    {
        var element = parent.CreateChild(name, rect);
        element.Add<Image>(i => i.Color = Color.FromHex(color));
        element.CreateChild("Label", new UiRect(0, 0, rect.Width, rect.Height)).Add<Label>(l =>
        {
            l.FontSize = 52;
            l.Alignment = UiAlignment.MiddleCenter;
            // The label covers the whole button, so it must not be a raycast target or it could
            // take the press meant for the button.
            l.Color = Color.FromHex("#FFF7E8");
            l.RaycastTarget = false;
            l.Text = text;
        });
        return element.Add<Button>();
    }
}
