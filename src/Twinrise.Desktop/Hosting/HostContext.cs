using Twinrise.Desktop.Commands;
using Twinrise.Engine.Core;
using Twinrise.Engine.Storage;

namespace Twinrise.Desktop.Hosting;

/// <summary>What the host hands a game at start: the world it steps, the player's files and the host's services.</summary>
public sealed class HostContext(World world, Preferences preferences, string dataFolder, GameSettings settings, Action requestQuit)
{
    public World World { get; } = world;
    public Preferences Preferences { get; } = preferences;

    /// <summary>The player's data folder (already created).</summary>
    public string DataFolder { get; } = dataFolder;

    public GameSettings Settings { get; } = settings;

    /// <summary>Closes the window at the end of the current frame, as the close button does.</summary>
    public void Quit() => requestQuit();
}
