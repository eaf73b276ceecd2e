using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Rendering;

namespace Twinrise.Desktop.Demo;

/// <summary>The attract scene the window shows until the game's own scenes are plugged in.</summary>
internal sealed class AttractGame : IHostedGame
{
    private HostContext? _host;

    public void Start(HostContext host) => _host = host;

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        drawList.BeginWorld(new CameraView(new System.Numerics.Vector2(0, 0), 8f, screen.Width / (float)screen.Height, Color.FromHex("#1B2A4A"), screen.Width, screen.Height));
        drawList.DrawCircle(new CircleCommand(new System.Numerics.Vector2(0, (float)Math.Sin(_host!.World.Clock.Time * 3) * 3), 0.6f, Color.FromHex("#FFB43C")));
        drawList.EndWorld();
        drawList.BeginScreen(screen);
        drawList.DrawText(new TextCommand { Text = "Twinrise — Привет".AsMemory(), Position = new(20, screen.Height - 20), FontSize = 40 });
        drawList.EndScreen();
    }
}
