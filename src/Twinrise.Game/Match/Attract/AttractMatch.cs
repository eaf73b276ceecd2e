using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Game.Match.Attract;

/// <summary>
/// The attract level (<c>assets/App/AttractLevel.json</c>, its course in <c>assets/Levels/Attract</c>): a short course
/// in the game's night look, opened by the same level loader as every match and played by the autoplayer, again and
/// again. It belongs to no world of the catalog, so it is never reported, ranked or offered in the menus.
/// </summary>
public sealed class AttractMatch : Component
{
    public const string LevelPath = "App/AttractLevel";

    /// <summary>Real seconds the finished match stays on screen before the course starts again.</summary>
    [Authored] public float restartDelay = 2f;

    private GameCatalog? _catalog;
    private int _seed;

    /// <summary>The match on screen now.</summary>
    public LevelSession? Session { get; private set; }

    /// <summary>How many times the course has been started.</summary>
    public int Runs { get; private set; }

    /// <summary>Starts the attract level in <paramref name="world"/> and keeps it playing; the player's touches steer nothing.</summary>
    public static AttractMatch Start(World world, GameCatalog catalog, int seed)
    {
        var holder = world.CreateObject("Attract");
        world.Scenes.DontDestroyOnLoad(holder);
        var attract = holder.AddComponent<AttractMatch>(a => (a._catalog, a._seed) = (catalog, seed));
        attract.OpenCourse();
        return attract;
    }

    /// <summary>The attract level's record, read by the loader that reads every level.</summary>
    public static LevelData LoadLevel(GameCatalog catalog) => catalog.Assets.Load<LevelData>(LevelPath);

    protected override void Awake() => StartRoutine(CoLoop());

    private void OpenCourse()
    {
        if (_catalog is null) return;
        var world = World;
        var level = LoadLevel(_catalog);
        LevelSession.RegisterContent(world, _catalog.Assets);
        var course = _catalog.Assets.LoadTemplate(level.LevelTemplateRef.Path);
        Session = LevelSession.Open(world, new WorldData { Levels = [level] }, level, parent => course.Instantiate(world, parent), seed: _seed + Runs);
        Session.Root.AddComponent<AutoPlayer>();
        Runs++;
    }

    private IEnumerator CoLoop()
    {
        while (true)
        {
            while (Session is null || IsPlaying(Session)) yield return null;
            yield return Wait.RealSeconds(restartDelay);
            var finished = Session.Root.Scene;
            var unload = World.Scenes.UnloadSceneAsync(finished);
            while (!unload.IsDone) yield return null;
            OpenCourse();
        }
    }

    private static bool IsPlaying(LevelSession session) =>
        session.Root.IsAlive() && (session.Controller.CurrentPhase & (Phase.EndLevel | Phase.GameLost)) == 0;
}
