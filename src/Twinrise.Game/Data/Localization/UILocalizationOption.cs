/*
 * Passes each arrow press straight to the Localization it was given and keeps no language state of
 * its own.
 */
namespace Twinrise.Game.Data;

/// <summary>The language arrows of the options screen.</summary>
public sealed class UILocalizationOption
{
    private readonly Localization _localization;

    public UILocalizationOption(Localization localization) => _localization = localization;

    public void NextLanguage() => _localization.NextLanguage();

    public void PreviousLanguage() => _localization.PreviousLanguage();
}
