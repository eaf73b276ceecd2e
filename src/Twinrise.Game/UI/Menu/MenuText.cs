using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>Texts of the menu in the current language (the key's name when the text manager is not running).</summary>
public static class MenuText
{
    public static string Get(World world, LocalizedStringID id) => Localization.Of(world) is { } texts ? texts.GetString(id) : id.ToString();

    public static string Get(World world, LocalizedStringID id, params object?[] values) =>
        Localization.Of(world) is { } texts ? texts.GetString(id, values) : id + " " + string.Join(" ", values);
}
