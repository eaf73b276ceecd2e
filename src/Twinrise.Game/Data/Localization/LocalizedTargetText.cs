namespace Twinrise.Game.Data;

/// <summary>Supplies a key's text filled with a fixed value, for labels whose value some other code sets.</summary>
public sealed class LocalizedTargetText : ILocalizable
{
    private readonly Localization _localization;

    public LocalizedTargetText(Localization localization, string thisText = "")
    {
        _localization = localization;
        this.thisText = thisText;
    }

    public string thisText;

    public string ProcessLocalizedString(LocalizedStringID localizedStringID) =>
        _localization.GetString(localizedStringID, thisText);
}
