using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

/// <summary>Which levels end in a boss fight, read from their courses.</summary>
public static class BossLevels
{
    /// <summary>"boss" for a level with the main boss, "miniboss" for one with a mini-boss, else null.</summary>
    public static string? KindOf(GameCatalog catalog, LevelData level)
    {
        if (!level.LevelTemplateRef.IsSet || !catalog.Assets.ContentExists(level.LevelTemplateRef)) return null;
        if (!catalog.Assets.LoadTemplate(level.LevelTemplateRef.Path).Declares(typeof(Cursatron))) return null;
        // The boss's kind is a field of the course: build the course once, headless, and read it.
        var session = LevelSession.Open(new World(), catalog, level);
        var boss = session.Controller.GetComponentInChildren<Cursatron>(includeInactive: true);
        return boss is null ? null : boss.isMainBoss ? "boss" : "miniboss";
    }
}
