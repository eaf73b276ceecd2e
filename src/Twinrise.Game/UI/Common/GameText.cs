using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Common;

/// <summary>The game's texts for code that builds screens, with an English fallback for worlds that run no text manager.</summary>
public static class GameText
{
    /// <summary>The text of <paramref name="id"/> in the current language, or its English text when the text manager is not running.</summary>
    public static string Get(World world, LocalizedStringID id) =>
        Localization.Of(world) is { } texts ? texts.GetString(id) : English(id);

    private static string English(LocalizedStringID id) => id switch
    {
        LocalizedStringID.TextPause => "Paused",
        LocalizedStringID.ButtonResume => "Resume",
        LocalizedStringID.ButtonConfirm => "OK",
        LocalizedStringID.TextEnergy => "Energy",
        _ => id.ToString(),
    };
}
