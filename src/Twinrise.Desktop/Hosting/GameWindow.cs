using Raylib_cs;
using Twinrise.Desktop.Commands;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// The native window: portrait 540 x 960 by default, resizable, high-DPI aware, anti-aliased at the higher quality levels, synced to the display
/// (a benchmark run turns the sync and the frame cap off). Full screen is a borderless window over the monitor, so
/// the desktop's resolution is kept and F11 switches back and forth quickly.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MinimumWidth = 180;
    private const int MinimumHeight = 320;

    private GameWindow() { }

    public Letterbox Letterbox { get; private set; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Device pixels per window unit: 1, or more where the window system scales for a high-DPI screen.</summary>
    public float PixelDensity => Math.Max(1f, Raylib.GetWindowScaleDPI().Y);

    /// <summary>
    /// Opens the window, multisampled when <paramref name="antialiasing"/> (the player's quality level asks for it);
    /// null (after one error line) when there is no display to open it on.
    /// </summary>
    public static GameWindow? Open(WindowSettings settings, bool antialiasing = true)
    {
        Raylib.SetConfigFlags(Flags(settings, antialiasing));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, GameVersion.Title);
        if (!Raylib.IsWindowReady()) return null;

        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Escape is the game's pause key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.Benchmark ? 0 : TargetFramesPerSecond());
        var window = new GameWindow();
        if (settings.Fullscreen) window.ToggleFullscreen();
        window.UpdateLayout();
        return window;
    }

    /// <summary>The window's flags: always resizable and high-DPI aware; synced unless benchmarking; 4x MSAA on request.</summary>
    internal static ConfigFlags Flags(WindowSettings settings, bool antialiasing)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (!settings.Benchmark) flags |= ConfigFlags.VSyncHint;
        return flags;
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Refits the game's screen into the window; true when its size changed.</summary>
    public bool UpdateLayout()
    {
        var fitted = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (fitted == Letterbox) return false;
        Letterbox = fitted;
        return true;
    }

    public void Dispose() => Raylib.CloseWindow();

    /// <summary>One drawn frame per display refresh: the monitor's rate, or 60 Hz where it is unknown.</summary>
    private static int TargetFramesPerSecond()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate >= 60 ? rate : 60;
    }
}
