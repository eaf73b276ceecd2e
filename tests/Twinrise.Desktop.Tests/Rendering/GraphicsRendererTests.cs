/*
 * Checks how the name of the graphics renderer decides between full and lighter drawing. The name
 * remembered in the preferences is used to guess, before the window opens, whether multisampling
 * is worthwhile; the name the window then reports confirms the guess or calls for reopening.
 * Separate cases check that QualityLevels lightens the drawing when software rendering is on.
 */
using Raylib_cs;
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Rendering;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Storage;
using Twinrise.Game.App;

namespace Twinrise.Desktop.Tests.Rendering;

public sealed class GraphicsRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa DRI swrast", true)]
    [InlineData("LLVMPIPE (LLVM 17.0.6, 128 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_the_renderer_name(string? renderer, bool software)
    {
        // Letter case does not matter, and LLVM alone is not enough: the Radeon name contains it
        // and is still hardware. A missing name is not called software.
        Assert.Equal(software, GraphicsRenderer.IsSoftware(renderer));
    }

    [Theory]
    // remembered renderer, quality level, opened multisampled, the renderer the window got, reopened
    [InlineData(null, 2, false, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, 2, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(null, 0, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 2, false, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 2, true, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 1, true, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 0, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 2, true, null, true)]
    public void The_window_opens_multisampled_only_for_a_graphics_processor_and_reopens_when_the_guess_was_wrong(
        string? remembered, int level, bool opensMultisampled, string? actual, bool reopens)
    {
        var preferences = new Preferences();
        if (remembered is not null) preferences.SetString(GraphicsRenderer.PreferenceKey, remembered);
        var wants = QualityLevels.Levels[level].Antialiasing;

        // With no remembered name the window opens without multisampling, even if the level wants
        // it.
        var multisampled = GraphicsRenderer.OpenMultisampled(wants, GraphicsRenderer.Remembered(preferences));

        Assert.Equal(opensMultisampled, multisampled);
        Assert.Equal(opensMultisampled, GameWindow.Flags(new WindowSettings(), multisampled).HasFlag(ConfigFlags.Msaa4xHint));
        // Reopening is due when the choice made from the actual name differs from the one opened
        // with. At level 2 a plain window on the NVIDIA name reopens, and so does a multisampled
        // one whose name is null.
        Assert.Equal(reopens, GraphicsRenderer.NeedsReopen(multisampled, wants, actual));
    }

    [Theory]
    [InlineData(0, 0.35f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    public void A_software_renderer_draws_every_level_without_antialiasing_and_with_fewer_particles(int level, float density)
    {
        var drawing = RenderScene.Of(new Twinrise.Engine.Core.World(1));
        // The initializer sets SoftwareRendering after the constructor has run with the level, so
        // the setter itself has to bring the lower density to the scene.
        var quality = new QualityLevels(drawing, level) { SoftwareRendering = true };

        Assert.False(quality.Settings.Antialiasing);
        Assert.Equal(density, quality.Settings.ParticleDensity);
        Assert.Equal(density, drawing.ParticleDensity);
        // Trails keep the length of the chosen level; software drawing reduces particles and
        // antialiasing only among the values checked here.
        Assert.Equal(QualityLevels.Levels[level].TrailLength, drawing.TrailLength);

        // The player's level still moves, and the lighter drawing stays with it.
        quality.SetLevel(0);
        Assert.Equal(0.35f, drawing.ParticleDensity);
        quality.SoftwareRendering = false;
        // With software rendering off, level 2 gives density 1, against the 0.5 expected above for
        // the same level.
        quality.SetLevel(2);
        Assert.Equal(1f, drawing.ParticleDensity);
        Assert.True(quality.Settings.Antialiasing);
    }
}
