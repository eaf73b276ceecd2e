using System.Numerics;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Where the game's portrait screen sits in the window: the largest rectangle of the game's aspect that fits,
/// centred, with bars on the other sides. The game draws at the rectangle's own pixel size (so text stays crisp
/// at any window size), and touches are measured in those pixels from its bottom-left corner.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>Fits a rectangle of aspect <paramref name="aspectWidth"/>:<paramref name="aspectHeight"/> into the window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int aspectWidth = AspectWidth, int aspectHeight = AspectHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var scale = Math.Min((double)windowWidth / aspectWidth, (double)windowHeight / aspectHeight);
        var width = Math.Clamp((int)Math.Round(aspectWidth * scale), 1, windowWidth);
        var height = Math.Clamp((int)Math.Round(aspectHeight * scale), 1, windowHeight);
        return new Letterbox(windowWidth, windowHeight, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window point (pixels, origin top left, y down) in game screen pixels (origin bottom left, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game screen point back in window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);

    /// <summary>Whether a window point lies on the game's screen (not on a bar).</summary>
    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A window point mapped to the screen and held inside it, for a drag that strays onto a bar.</summary>
    public Vector2 WindowToScreenClamped(Vector2 window)
    {
        var screen = WindowToScreen(window);
        return new Vector2(Math.Clamp(screen.X, 0, Width - 1), Math.Clamp(screen.Y, 0, Height - 1));
    }
}
