using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;

namespace Twinrise.Desktop.Demo;

/// <summary>The attract scene the window shows until the game's own scenes are plugged in.</summary>
internal sealed class AttractGame : IHostedGame
{
    private RenderScene? _render;
    private UiSystem? _ui;

    public void Start(HostContext host)
    {
        AttractScene.Build(host.World, AttractTexts.For(host.Settings.Language, GameVersion.Title));
        _render = RenderScene.Of(host.World);
        _ui = UiSystem.Of(host.World);
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        _render?.Draw(drawList);
        _ui?.Draw(drawList);
    }
}
