using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

/// <summary>
/// Hands the world and the level to a new match controller once the controller has had its first frame:
/// that frame clears the area settings, so an earlier hand-over would leave the match without them.
/// </summary>
internal sealed class LevelHandover : Component
{
    private ModalityManager? _controller;
    private WorldData? _world;
    private LevelData? _level;

    public void Set(ModalityManager controller, WorldData world, LevelData level)
    {
        _controller = controller;
        _world = world;
        _level = level;
    }

    protected override void Update()
    {
        if (!_controller.IsAlive())
        {
            Enabled = false;
            return;
        }
        if (!_controller.HasHadFirstFrame) return;
        _controller.Init(_world!, _level!);
        Enabled = false;
    }
}
