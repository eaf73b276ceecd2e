using Twinrise.Engine.Storage;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The graphics renderer the window draws through, by the name OpenGL gives it. Mesa's software rasterisers
/// (llvmpipe, softpipe, swrast: machines without a graphics driver, virtual displays) draw every pixel on the
/// processor, so the window chooses the lighter quality for them. The last name seen is kept in the preferences,
/// so the next start opens the window the right way at once.
/// </summary>
internal static class GraphicsRenderer
{
    /// <summary>Preference key of the renderer name the window last drew through.</summary>
    public const string PreferenceKey = "graphicsRenderer";

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    /// <summary>True for a software rasteriser's name; false for a graphics processor's, and for an unknown (empty) name.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The renderer name the last start saw, or null on a first start.</summary>
    public static string? Remembered(Preferences preferences)
    {
        var name = preferences.GetString(PreferenceKey, "");
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    /// <summary>
    /// Whether to ask for multisampling when the window opens. Only a renderer known from the last start to be a
    /// graphics processor gets it: on a first start the window opens plain, and reopens multisampled once it
    /// turns out to be a processor worth it (<see cref="NeedsReopen"/>).
    /// </summary>
    public static bool OpenMultisampled(bool qualityWantsAntialiasing, string? remembered) =>
        qualityWantsAntialiasing && remembered is not null && !IsSoftware(remembered);

    /// <summary>Whether the window opened the wrong way for the renderer it got (and the player's quality level).</summary>
    public static bool NeedsReopen(bool openedMultisampled, bool qualityWantsAntialiasing, string? actual)
    {
        var wanted = qualityWantsAntialiasing && actual is not null && !IsSoftware(actual);
        return wanted != openedMultisampled;
    }
}
