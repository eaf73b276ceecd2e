using System.CommandLine;

namespace Twinrise.Desktop.Commands;

/// <summary>How the window runs: full screen, a scripted screenshot or benchmark run, input logging, the font.</summary>
public sealed record WindowSettings
{
    public bool Fullscreen { get; init; }

    /// <summary>PNG file to write after the last frame of a scripted run.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Uncapped run that reports frame times; exits after <see cref="Frames"/> frames.</summary>
    public bool Benchmark { get; init; }

    /// <summary>Prints every touch and key the game receives, for tests and for checking a mouse or touch screen.</summary>
    public bool LogInput { get; init; }

    /// <summary>TrueType font file to use instead of the one fontconfig finds.</summary>
    public string? FontPath { get; init; }

    /// <summary>A scripted run steps exactly one game frame per drawn frame, so its pictures do not depend on the machine's speed.</summary>
    public bool Scripted => Frames is not null;
}

/// <summary>The options behind <see cref="WindowSettings"/>, for every command that opens the game's window.</summary>
internal sealed class WindowOptions
{
    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start in full screen (F11 toggles it)." };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save the window's picture as PNG after --frames frames (default 60), then exit.",
        HelpName = "file",
    };

    public Option<int?> Frames { get; } = new("--frames") { Description = "Run this many frames, then exit.", HelpName = "count" };

    public Option<int?> BenchFrames { get; } = new("--bench-frames")
    {
        Description = "Run this many frames without vertical sync or frame cap, print frame-time percentiles and peak memory, then exit.",
        HelpName = "count",
    };

    public Option<bool> LogInput { get; } = new("--log-input") { Description = "Print every touch and key the game receives." };

    public Option<string?> Font { get; } = new("--font")
    {
        Description = "TrueType font file for the texts (default: DejaVu Sans through fontconfig).",
        HelpName = "file",
    };

    public const int DefaultScreenshotFrames = 60;

    public void AddTo(Command command)
    {
        command.Options.Add(Fullscreen);
        command.Options.Add(Screenshot);
        command.Options.Add(Frames);
        command.Options.Add(BenchFrames);
        command.Options.Add(LogInput);
        command.Options.Add(Font);
        Frames.Validators.Add(r => RequirePositive(r, "--frames"));
        BenchFrames.Validators.Add(r => RequirePositive(r, "--bench-frames"));
        command.Validators.Add(r =>
        {
            if (r.GetResult(Frames) is not null && r.GetResult(BenchFrames) is not null)
                r.AddError("--frames and --bench-frames cannot be combined: --bench-frames already says how many frames to run.");
        });
    }

    public WindowSettings Read(ParseResult result)
    {
        var screenshot = result.GetValue(Screenshot);
        var bench = result.GetValue(BenchFrames);
        var frames = bench ?? result.GetValue(Frames) ?? (screenshot is null ? null : DefaultScreenshotFrames);
        return new WindowSettings
        {
            Fullscreen = result.GetValue(Fullscreen),
            ScreenshotPath = screenshot,
            Frames = frames,
            Benchmark = bench is not null,
            LogInput = result.GetValue(LogInput),
            FontPath = result.GetValue(Font),
        };
    }

    private static void RequirePositive(System.CommandLine.Parsing.OptionResult result, string name)
    {
        if (result.Tokens.Count == 0) return;
        if (!int.TryParse(result.Tokens[0].Value, out var value) || value < 1)
            result.AddError($"{name} needs a whole number of frames of at least 1, not '{result.Tokens[0].Value}'.");
    }
}
