using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// A view that appears over the screens, usually through the popup queue, so two popups never cover each
/// other by accident. Its image and text slots let callers fill it without knowing its layout.
/// </summary>
public class UiPopup : UiView
{
    public UiPopup()
    {
        ShowAnimation = ViewAnimation.Pop();
        HideAnimation = ViewAnimation.Fade(0.2f);
    }

    public string PopupName
    {
        get => ViewName;
        set => ViewName = value;
    }

    /// <summary>The back key hides this popup before it moves any navigation.</summary>
    public bool HideOnBack { get; set; } = true;

    /// <summary>The popup's pictures that callers may replace, in order.</summary>
    public List<Image> ImageSlots { get; } = [];

    /// <summary>The popup's texts that callers may replace, in order (the first is its message).</summary>
    public List<Label> TextSlots { get; } = [];

    /// <summary>Whatever the caller gives the popup to show (a reward list, an offer).</summary>
    public object? Data { get; set; }

    /// <summary>Gives the image slots their sprites, in order; extra sprites are ignored, a null leaves a slot as it is.</summary>
    public void SetImages(IReadOnlyList<string?> sprites)
    {
        for (var i = 0; i < sprites.Count && i < ImageSlots.Count; i++)
            if (sprites[i] is { } sprite) ImageSlots[i].Sprite = sprite;
    }

    /// <summary>Replaces the texts of the text slots, in order.</summary>
    public void SetTexts(params string?[] texts)
    {
        for (var i = 0; i < texts.Length && i < TextSlots.Count; i++)
            if (texts[i] is { } text) TextSlots[i].Text = text;
    }
}
