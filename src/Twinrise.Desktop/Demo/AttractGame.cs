using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Demo;

/// <summary>The attract scene: the attract level played by the autoplayer under the title and the controls.</summary>
internal sealed class AttractGame(GameCatalog catalog) : IHostedGame
{
    private RenderScene? _render;
    private UiSystem? _ui;
    private Twinrise.Game.Match.Attract.AttractMatch? _attract;

    /// <summary>The course's sprite and animation libraries are read while the window opens.</summary>
    public void BeforeWindow() => Twinrise.Game.Match.ContentLibraries.StartReading(catalog.Assets);

    public void Start(HostContext host)
    {
        _attract = AttractScene.Build(host.World, catalog, AttractTexts.For(host.Settings.Language, GameVersion.Title), host.Settings.Seed ?? 1);
        _render = RenderScene.Of(host.World);
        _ui = UiSystem.Of(host.World);
    }

    /// <summary>The attract level's match frames are the ones a benchmark run reports apart.</summary>
    public bool IsPlaying => _attract?.Session is { } session && session.Root.IsAlive()
        && session.Controller.CurrentPhase is Twinrise.Game.Foundation.Phase.Gameplay or Twinrise.Game.Foundation.Phase.PreMatch;

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        _render?.Draw(drawList);
        _ui?.Draw(drawList);
    }
}
