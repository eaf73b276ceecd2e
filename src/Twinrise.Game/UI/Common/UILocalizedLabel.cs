using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Common;

/// <summary>
/// Shows a table text on the label of its object and follows language changes. With <see cref="keepAsFormat"/>
/// the text becomes the label's format for a widget beside it (which fills it), so the label is left alone here.
/// </summary>
public sealed class UILocalizedLabel : Component
{
    [Authored] public LocalizedStringID localizationID;

    private Label? _label;
    private Localization? _texts;

    /// <summary>The label's text in the current language; the label's own text when no text manager runs.</summary>
    public static string TextOf(World world, LocalizedStringID id, string fallback) =>
        Localization.Of(world) is { } texts ? texts.GetString(id) : fallback;

    protected override void Awake()
    {
        _label = GameObject.GetComponent<Label>();
        _texts = Localization.Of(World);
        Refresh();
        if (_texts is not null) _texts.onLanguageChanged += Refresh;
    }

    protected override void OnDestroy()
    {
        if (_texts is not null) _texts.onLanguageChanged -= Refresh;
    }

    private void Refresh()
    {
        if (_label is not null && _texts is not null) _label.Text = _texts.GetString(localizationID);
    }
}
