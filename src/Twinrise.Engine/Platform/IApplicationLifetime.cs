namespace Twinrise.Engine.Platform;

/// <summary>The game asks to quit; the host sees it after the frame and closes the window.</summary>
public interface IApplicationLifetime
{
    bool IsQuitRequested { get; }

    event Action? QuitRequested;

    void Quit();
}
