namespace Twinrise.Game.Data;

/// <summary>The label a localized text is written into (a rich-text label of the interface).</summary>
public interface ITextTarget
{
    string Text { set; }
}

/// <summary>The picture a flag is shown in.</summary>
public interface IImageTarget<in TSprite>
{
    TSprite? Sprite { set; }
}
