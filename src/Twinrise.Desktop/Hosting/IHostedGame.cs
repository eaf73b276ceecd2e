using Twinrise.Engine.Rendering;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// A game the window host runs: the real scene flow, a level opened directly, or the attract scene. The host owns
/// the world, the window, input, sound and the frame loop; the game builds its scenes into the world once, and for
/// every drawn frame describes its picture as a world pass and screen passes on the draw list.
/// </summary>
public interface IHostedGame
{
    /// <summary>Called first, before the window opens: work that needs neither the window nor the world starts here, on worker threads.</summary>
    void BeforeWindow() { }

    /// <summary>Asked once the window is open, before <see cref="Start"/>: why the game cannot start, or null when it can.</summary>
    string? StartProblem() => null;

    /// <summary>Called once, before the first frame, with the world and the host's services.</summary>
    void Start(HostContext host);

    /// <summary>Called once the first frame is on screen: work that would only slow the start-up down starts here, on worker threads.</summary>
    void FirstFrameShown() { }

    /// <summary>Describes the current picture. Called once per drawn frame, after the frame's game steps.</summary>
    void Draw(IDrawList drawList, ScreenView screen);

    /// <summary>Whether a match is in play (a benchmark run reports those frames apart).</summary>
    bool IsPlaying => false;

    /// <summary>Called when the window closes, before the preferences are saved.</summary>
    void Stop() { }
}
