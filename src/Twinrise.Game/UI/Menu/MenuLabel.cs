/*
 * Ties a label to a function that yields its text. Bind adds the component and writes the text at
 * once; while enabled, it runs the function again on every language change.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>Keeps a label's text in the player's language: written when shown and again when the language changes.</summary>
public sealed class MenuLabel : Component
{
    [Authored] public Func<string>? text;
    private Localization? _subscribed;

    public static MenuLabel Bind(Label label, Func<string> text)
    {
        var binding = label.GameObject.AddComponent<MenuLabel>(b => b.text = text);
        binding.Refresh();
        return binding;
    }

    public static MenuLabel Bind(Label label, LocalizedStringID id) => Bind(label, () => MenuText.Get(label.World, id));

    public void Refresh()
    {
        if (text is not null && GetComponent<Label>() is { } label) label.Text = text();
    }

    protected override void OnEnable()
    {
        Refresh();
        // The check against the stored instance keeps Refresh from being added twice to the same
        // source.
        if (Localization.Of(World) is { } texts && _subscribed != texts)
        {
            texts.onLanguageChanged += Refresh;
            _subscribed = texts;
        }
    }

    protected override void OnDisable()
    {
        // Unsubscribes from the remembered instance, so the handler leaves the object it was added
        // to.
        if (_subscribed is not null) _subscribed.onLanguageChanged -= Refresh;
        _subscribed = null;
    }
}
