/*
 * Handles the consent popup's actions through services looked up at each call, so a service that
 * is not registered does not stop the rest of the action.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;

namespace Twinrise.Game.App.Flow;

/// <summary>The consent popup's controller: the two links, and accepting, which records the consent and closes the popup.</summary>
public sealed class UIToS : Component
{
    public const string PopupName = "TermsOfUsePopUp";

    public const string DefaultTermsOfServiceLink = "https://www.twinrise.example/terms";
    public const string DefaultPrivacyPolicyLink = "https://www.twinrise.example/privacy";

    [Authored] public string termsOfServiceLink = DefaultTermsOfServiceLink;
    [Authored] public string privacyPolicyLink = DefaultPrivacyPolicyLink;

    public void OpenToS() => Open(termsOfServiceLink);

    public void OpenPP() => Open(privacyPolicyLink);

    public void Accept()
    {
        DebugLog.Log("ACCEPTED TOS");
        // Consent is passed on before the popup is hidden; without an advertising service this
        // step is skipped and the popup still closes.
        World.Services.TryGet<IAdvertising>()?.SetConsent(true);
        var popup = GetComponentInParent<UiPopup>();
        if (popup is not null) UiSystem.Of(World).Navigation.HidePopup(popup);
    }

    private void Open(string url)
    {
        // Comparing with true covers both failures: null when no opener is registered, and false
        // when the opener reports that it did not open the link.
        if (World.Services.TryGet<IUrlOpener>()?.OpenUrl(url) != true) Logs.Warn($"Could not open {url}.");
    }
}
