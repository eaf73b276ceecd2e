using System.Numerics;

namespace Twinrise.Engine.UI;

/// <summary>How a canvas fits its reference resolution to the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the canvas grows on one axis.</summary>
    Expand,
    /// <summary>The reference area fills the window; the canvas shrinks on one axis.</summary>
    Shrink,
}

/// <summary>The pure maths of canvas scaling, kept apart so a table of window sizes can test it.</summary>
public static class CanvasScaling
{
    /// <summary>Screen pixels per canvas unit.</summary>
    public static float ScaleFactor(Vector2 screenSize, Vector2 referenceResolution, ScreenMatchMode mode, float matchWidthOrHeight)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f || referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        var byWidth = screenSize.X / referenceResolution.X;
        var byHeight = screenSize.Y / referenceResolution.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            // A logarithmic blend makes a window twice as wide and half as tall come out even at 0.5.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>The canvas size in canvas units for a window.</summary>
    public static Vector2 CanvasSize(Vector2 screenSize, float scaleFactor) => screenSize / scaleFactor;
}
