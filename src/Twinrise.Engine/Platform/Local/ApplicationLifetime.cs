namespace Twinrise.Engine.Platform.Local;

/// <summary>A quit request that the window host polls after each frame (or hears through the event).</summary>
public sealed class ApplicationLifetime : IApplicationLifetime
{
    public bool IsQuitRequested { get; private set; }

    public event Action? QuitRequested;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }
}
