namespace Twinrise.Game.Data;

/// <summary>A widget that supplies the text of a label from a key, usually the key's text filled with its own value.</summary>
public interface ILocalizable
{
    string ProcessLocalizedString(LocalizedStringID localizedStringID);
}
