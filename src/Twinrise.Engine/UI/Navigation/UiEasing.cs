/*
 * Turns an animation's elapsed fraction into a blend weight, which UiView.Advance uses to
 * interpolate between two poses.
 */
namespace Twinrise.Engine.UI.Navigation;

/// <summary>The curves view animations can follow; every one starts at 0 and ends at 1.</summary>
public enum UiEase
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    OutBack,
}

public static class UiEasing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(UiEase ease, float t)
    {
        // Out-of-range times hold at the end values.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UiEase.InQuad: return t * t;
            case UiEase.OutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves meet at 0.5 when t is 0.5, so the motion doesn't jump.
            case UiEase.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case UiEase.InCubic: return t * t * t;
            case UiEase.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case UiEase.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case UiEase.OutBack:
                var u = t - 1f;
                // Rises past 1 before settling: t = 0.5 gives about 1.09, so a pose briefly
                // overshoots its target.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            // Linear lands here, as does any value without a case.
            default: return t;
        }
    }
}
