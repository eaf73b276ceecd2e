using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Commands;

/// <summary>Opens the window and runs a game in it until it closes; returns the process exit code.</summary>
internal interface IGameLauncher
{
    int RunWindow(GameSettings game, WindowSettings window, IHostedGame hostedGame);
}

/// <summary>The real launcher: the Raylib window host.</summary>
internal sealed class DesktopLauncher : IGameLauncher
{
    public int RunWindow(GameSettings game, WindowSettings window, IHostedGame hostedGame) =>
        new DesktopHost(game, window, hostedGame, Console.Out).Run();
}
