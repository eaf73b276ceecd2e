/*
 * Follows a stored quality level through QualityLevels into the window flags, with and without
 * benchmark mode.
 */
using Raylib_cs;
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Storage;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Desktop.Tests.Hosting;

public sealed class WindowFlagsTests
{
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(2, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(7, true, true)]
    public void The_window_is_multisampled_at_the_stored_quality_levels_that_ask_for_it(int? stored, bool benchmark, bool multisampled)
    {
        var preferences = new Preferences();
        // A null case leaves the key unset, so it covers the default level, which must
        // multisample.
        if (stored is { } level) preferences.SetInt(PlayerPrefKey.Quality, level);
        var quality = new QualityLevels(level: QualityLevels.Stored(preferences));

        var flags = GameWindow.Flags(new WindowSettings { Benchmark = benchmark }, quality.Settings.Antialiasing);

        // Level 7 still multisamples in a benchmark and level 0 does not, so the quality level
        // decides this flag, while benchmark mode alone decides vsync below.
        Assert.Equal(multisampled, flags.HasFlag(ConfigFlags.Msaa4xHint));
        Assert.Equal(!benchmark, flags.HasFlag(ConfigFlags.VSyncHint));
        Assert.True(flags.HasFlag(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow));
    }
}
