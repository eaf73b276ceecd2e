using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tutorial;

/// <summary>A text by key in the player's language; the English text of the content's table while the text manager is not running.</summary>
public static class GameText
{
    private static readonly Lazy<LocalizationTable> English = new(() =>
    {
        try { return LocalizationTable.LoadDefault(); }
        catch (Exception) { return LocalizationTable.Empty; }
    });

    public static string Get(World world, LocalizedStringID id)
    {
        if (Localization.Of(world) is { } texts) return texts.GetString(id);
        return English.Value.TryGetEntry(id, out var entry) && entry.languages.English is { } english ? english : Localization.MissingText(id);
    }
}
