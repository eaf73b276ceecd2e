using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.UI.Temporary;

namespace Twinrise.Desktop.Play;

/// <summary>
/// Opens one level straight in the window with the match overlay, and starts it again when the player taps
/// or presses Space after the result. The autoplayer can play instead of the player.
/// </summary>
internal sealed class LevelGame(GameCatalog catalog, LevelData level, bool bot) : IHostedGame
{
    private const double RestartDelaySeconds = 1.5;

    private World _world = null!;
    private LevelSession? _session;
    private MatchOverlay? _overlay;
    private double _resultSince = -1;

    public void Start(HostContext host)
    {
        _world = host.World;
        _world.CreateObject("Level restarter").AddComponent<Restarter>(r => r.Owner = this);
        Open();
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        RenderScene.Of(_world).Draw(drawList);
        _world.Ui().Draw(drawList);
    }

    private void Open()
    {
        _session = LevelSession.Open(_world, catalog, level);
        _overlay = _session.Root.AddComponent<MatchOverlay>();
        if (bot) _session.Root.AddComponent<AutoPlayer>();
        _resultSince = -1;
    }

    private void CheckRestart()
    {
        if (_overlay is null || !_overlay.IsShowingResult)
        {
            _resultSince = -1;
            return;
        }
        var now = _world.Clock.RealTime;
        if (_resultSince < 0) _resultSince = now;
        if (now - _resultSince < RestartDelaySeconds) return;
        var input = _world.Input;
        var tapped = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || (bot && now - _resultSince > 3);
        for (var i = 0; i < input.TouchCount && !tapped; i++)
            tapped = input.GetTouch(i).Phase == TouchPhase.Began && !_world.Ui().Input.IsConsumed(input.GetTouch(i).FingerId);
        if (!tapped) return;
        var scene = _session!.Root.Scene;
        _world.Scenes.UnloadSceneAsync(scene).OnCompleted(_ => Open());
        _overlay = null;
    }

    /// <summary>Watches for the restart tap from inside the frame.</summary>
    private sealed class Restarter : Component
    {
        public LevelGame? Owner;
        protected override void Update() => Owner?.CheckRestart();
    }
}
