/*
 * Supplies the builders for named popups that other screens open by name through the UI
 * navigation, as the options screen does with the quit and reset questions. Register ties each
 * name to a builder that receives a parent transform and returns a finished UiPopup. Message,
 * Question and BuildTermsOfUse each start from Frame, which makes the root and panel, and then add
 * texts and buttons at fixed offsets. Texts that other code may replace go into the popup's
 * TextSlots. Nothing is stored here; a popup's state lives in the components attached to it.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The popups of the game's popup queue, in the menu's look and the player's language: the terms of use, the two
/// no-network messages, a level that failed to load, the energy shortfall and the quit and reset questions.
/// </summary>
public static class MenuPopups
{
    public const string NoNetworkMessage = "NoNetworkMessagePopUp";
    public const string NoNetworkRetry = "NoNetworkRetryPopUp";
    /// <summary>
    /// Takes its name from FlowPopups, so the code that asks for this popup there and the template
    /// registered here share one string.
    /// </summary>
    public const string LevelLoadFailed = FlowPopups.LoadFailed;
    public const string EnergyShortfall = "EnergyShortfallPopUp";
    public const string QuitConfirm = "QuitConfirmPopUp";
    public const string ResetConfirm = "ResetConfirmPopUp";
    public const string ComingSoon = "ComingSoonPopUp";

    /// <summary>
    /// The localized texts are fetched inside the lambdas, so they are in the language current when
    /// a builder runs, not when Register runs.
    /// </summary>
    public static void Register(World world)
    {
        var navigation = world.Ui().Navigation;
        navigation.RegisterPopupTemplate(UIToS.PopupName, BuildTermsOfUse);
        navigation.RegisterPopupTemplate(NoNetworkMessage, parent => Message(parent, NoNetworkMessage, MenuText.Get(world, LocalizedStringID.TextServerUnreachable), retry: false));
        navigation.RegisterPopupTemplate(NoNetworkRetry, parent => Message(parent, NoNetworkRetry, MenuText.Get(world, LocalizedStringID.TextServerUnreachableRetry), retry: true));
        navigation.RegisterPopupTemplate(LevelLoadFailed, parent => Message(parent, LevelLoadFailed, MenuText.Get(world, LocalizedStringID.TextLevelLoadFailed), retry: false));
        navigation.RegisterPopupTemplate(EnergyShortfall, parent => Message(parent, EnergyShortfall, MenuText.Get(world, LocalizedStringID.TextEnergy), retry: false));
        // The text starts empty; the label is in TextSlots, so a caller can supply the wording
        // before showing the popup.
        navigation.RegisterPopupTemplate(ComingSoon, parent => Message(parent, ComingSoon, "", retry: false));
        // Without an application lifetime service the confirm button does nothing, because both
        // lookups are null-conditional.
        navigation.RegisterPopupTemplate(QuitConfirm, parent => Question(parent, QuitConfirm, MenuText.Get(world, LocalizedStringID.TextQuitQuestion), LocalizedStringID.ButtonQuit,
            popup => popup.World.Services.TryGet<Twinrise.Engine.Platform.IApplicationLifetime>()?.Quit()));
        // Finds the UICloseApp that Question puts on the confirm button for this popup name only.
        // The two places must stay in step, or the null-conditional call silently does nothing.
        navigation.RegisterPopupTemplate(ResetConfirm, parent => Question(parent, ResetConfirm, MenuText.Get(world, LocalizedStringID.TextResetQuestion), LocalizedStringID.ButtonReset,
            popup => popup.GameObject.GetComponentInChildren<UICloseApp>(includeInactive: true)?.Quit()));
    }

    /// <summary>A dimmed screen with a centred panel; returns the popup and its panel.</summary>
    private static (UiPopup Popup, RectTransform Panel) Frame(RectTransform parent, string name, float height)
    {
        var root = MenuStyle.Fill(parent, name);
        MenuStyle.Block(root, MenuStyle.Dim);
        var popup = root.Add<UiPopup>(p => p.PopupName = name);
        // The panel is 860 wide in every popup, which leaves 50 units on both sides of the
        // 760-wide texts. Only the height varies, and it must fit the fixed offsets the callers
        // use.
        var panel = MenuStyle.Element(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, height));
        MenuStyle.Panel(panel);
        return (popup, panel);
    }

    /// <summary>
    /// The height of 520 fits the content closely: the text covers 50 to 320 from the top, and the
    /// buttons begin at 520 - 60 - 130 = 330.
    /// </summary>
    private static UiPopup Message(RectTransform parent, string name, string text, bool retry)
    {
        var (popup, panel) = Frame(parent, name, 520);
        var message = MenuStyle.Text(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(760, 270), text, 52, MenuStyle.Cream);
        popup.TextSlots.Add(message);
        // A lone close button is centred and has the primary look. With a retry button beside it,
        // it moves to 27% of the width and turns secondary, so that retry stands out.
        var close = MenuStyle.Button(panel, "Close", new Vector2(retry ? 0.27f : 0.5f, 0f), new Vector2(0, 60), new Vector2(340, 130),
            MenuText.Get(parent.World, LocalizedStringID.ButtonConfirm), primary: !retry);
        close.OnClick.AddListener(() => popup.Hide());
        if (retry)
        {
            var again = MenuStyle.Button(panel, "Retry", new Vector2(0.73f, 0f), new Vector2(0, 60), new Vector2(340, 130), MenuText.Get(parent.World, LocalizedStringID.ButtonRetry));
            // The listener below only hides the popup; this method starts no connection attempt
            // itself and leaves that side to the attached component.
            again.GameObject.AddComponent<UIRetryConnection>();
            again.OnClick.AddListener(() => popup.Hide());
        }
        return popup;
    }

    /// <summary>
    /// The action receives the popup as an argument because callers define it at registration,
    /// before any popup exists. Cancel hides the popup; confirm runs only the given action.
    /// </summary>
    private static UiPopup Question(RectTransform parent, string name, string text, LocalizedStringID confirm, Action<UiPopup> onConfirm)
    {
        var (popup, panel) = Frame(parent, name, 460);
        popup.TextSlots.Add(MenuStyle.Text(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(760, 200), text, 58, MenuStyle.Cream));
        var cancel = MenuStyle.Button(panel, "Cancel", new Vector2(0.27f, 0f), new Vector2(0, 60), new Vector2(340, 130), MenuText.Get(parent.World, LocalizedStringID.ButtonCancel), primary: false);
        cancel.OnClick.AddListener(() => popup.Hide());
        var yes = MenuStyle.Button(panel, "Confirm", new Vector2(0.73f, 0f), new Vector2(0, 60), new Vector2(340, 130), MenuText.Get(parent.World, confirm));
        // Must sit below the popup's root, since the reset action registered above searches the
        // popup's children for it.
        if (name == ResetConfirm) yes.GameObject.AddComponent<UICloseApp>();
        yes.OnClick.AddListener(() => onConfirm(popup));
        return popup;
    }

    private static UiPopup BuildTermsOfUse(RectTransform parent)
    {
        var (popup, panel) = Frame(parent, UIToS.PopupName, 760);
        // The game cannot be played without an answer: going back does not close it.
        popup.HideOnBack = false;
        // Created before the buttons because its methods are their click listeners.
        var tos = panel.Add<UIToS>();
        MenuStyle.Text(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(760, 100), "Twinrise", 80, MenuStyle.Gold);
        popup.TextSlots.Add(MenuStyle.Text(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(760, 230),
            MenuText.Get(parent.World, LocalizedStringID.TosMessage), 50, MenuStyle.Cream));
        // The two link buttons stand 230 above the bottom edge, clear of the accept button, which
        // covers 60 to 200.
        var terms = MenuStyle.Button(panel, "TermsButton", new Vector2(0.27f, 0f), new Vector2(0, 230), new Vector2(360, 110),
            MenuText.Get(parent.World, LocalizedStringID.ButtonTermsOfService), primary: false, fontSize: 40);
        terms.OnClick.AddListener(tos.OpenToS);
        var privacy = MenuStyle.Button(panel, "PrivacyButton", new Vector2(0.73f, 0f), new Vector2(0, 230), new Vector2(360, 110),
            MenuText.Get(parent.World, LocalizedStringID.ButtonPrivacy), primary: false, fontSize: 40);
        privacy.OnClick.AddListener(tos.OpenPP);
        var accept = MenuStyle.Button(panel, "AcceptButton", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(480, 140), MenuText.Get(parent.World, LocalizedStringID.ButtonAccept));
        accept.OnClick.AddListener(tos.Accept);
        return popup;
    }
}
