using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinrise.Desktop.Audio;
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Input;
using Twinrise.Desktop.Rendering;
using Twinrise.Desktop.Text;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Storage;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Text;
using Twinrise.Game.App;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Runs a game in the window: opens the window, sound and fonts, builds the world, and loops until the window
/// closes. Each display frame samples input, runs the fixed 1/60 s game steps that real time has paid for and
/// draws once; a scripted run (--frames, --screenshot, --bench-frames) runs exactly one step per drawn frame.
/// </summary>
internal sealed class DesktopHost(GameSettings game, WindowSettings window, IHostedGame hostedGame, TextWriter output)
{
    private const int MaxReportedDrawErrors = 5;

    /// <summary>Frames a benchmark lets pass before it counts allocations (first-use caches, JIT).</summary>
    private const int WarmUpFrames = 60;
    private volatile bool _quitRequested;
    private int _drawErrors;

    public int Run()
    {
        string dataFolder;
        try { dataFolder = UserDataFolder.Resolve(game.DataDirectory); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logs.Error($"The data folder '{game.DataDirectory}' cannot be used: {exception.Message}");
            return ExitCodes.Failure;
        }
        // The world first: its preferences (the player's quality level among them) decide how the window opens.
        var world = GameWorld.Create(game.Seed ?? Environment.TickCount, dataFolder);
        var preferences = world.Preferences;
        var quality = new QualityLevels(RenderScene.Of(world), QualityLevels.Stored(preferences));
        world.Services.Register(quality);

        RaylibLog.Install();
        // The fonts are read and measured on worker threads while the window opens.
        var fonts = new FontLibrary(LocateFonts());
        // Listening before the window shows: a termination request in the moment after it appears still closes cleanly.
        using var signals = ListenForTermination();
        using var gameWindow = GameWindow.Open(window, quality.Settings.Antialiasing);
        if (gameWindow is null)
        {
            Logs.Error("The game's window could not be opened: no display is available (is DISPLAY set?).");
            return ExitCodes.Failure;
        }
        // Declared after the window, so the atlases are freed while the graphics device still exists.
        using var fontScope = fonts;

        using var audio = DesktopAudio.Open();
        AudioSystem.Install(world, audio, GameAudio.ClipLibrary(AssetsFolder.Locate(), dataFolder));
        using var sprites = new SpriteTextures(() => world.Services.TryGet<SpriteLibrary>());
        using var effects = new SpriteEffects();
        var drawList = new RaylibDrawList(sprites, new TextPainter(fonts), effects);
        var measurer = new FontTextMeasurer(fonts);
        world.Services.Register<ITextMeasurer>(measurer);
        UiSystem.Of(world).TextMeasurer = measurer;
        if (window.LogInput) world.AddSystem(FrameStage.BeginFrame, new InputLogger(output));

        var box = gameWindow.Letterbox;
        world.Input.SetScreenSize(box.Width, box.Height);
        hostedGame.Start(new HostContext(world, preferences, dataFolder, game, () => _quitRequested = true));

        var resources = new FramePreparation(hostedGame, sprites, fonts);
        var exitCode = Loop(gameWindow, world, drawList, resources, fonts);
        hostedGame.Stop();
        preferences.Save();
        return exitCode;
    }

    private int Loop(GameWindow gameWindow, World world, RaylibDrawList drawList, FramePreparation resources, FontLibrary fonts)
    {
        var driver = new RealTimeDriver(world);
        var router = new InputRouter();
        var raw = new RawInputFrame();
        var watcher = new WindowStateWatcher(
            focused =>
            {
                if (!focused) router.CancelAll(world.Input);
                world.SetApplicationFocus(focused);
            },
            world.SetApplicationPaused);
        var times = window.Benchmark ? new FrameTimes(window.Frames ?? 0) : null;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var drawn = 0;
        double startupMilliseconds = 0;
        long allocatedAtWarmUp = 0;

        while (!_quitRequested && !gameWindow.ShouldClose)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            var elapsed = frameStart - last;
            last = frameStart;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) gameWindow.ToggleFullscreen();
            fonts.PixelDensity = gameWindow.PixelDensity;
            if (gameWindow.UpdateLayout())
            {
                world.Input.SetScreenSize(gameWindow.Letterbox.Width, gameWindow.Letterbox.Height);
                resources.Invalidate();
            }
            var box = gameWindow.Letterbox;
            watcher.Update(gameWindow.IsFocused, gameWindow.IsMinimized);
            RaylibInputReader.Read(raw);
            router.Apply(raw, box, world.Input);

            // The first frame always shows a stepped world; a scripted run steps once per frame whatever the clock says.
            if (window.Scripted || drawn == 0) world.Step(driver.StepSeconds);
            else driver.Advance(elapsed);

            if (gameWindow.IsMinimized && !window.Scripted)
            {
                // Nothing to see: keep listening to the window without spinning.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                continue;
            }

            if (drawn == 0 || resources.IsStale) resources.Prepare(new ScreenView(box.Width, box.Height));
            Raylib.BeginDrawing();
            drawList.BeginFrame(box);
            DrawGame(drawList, box);
            drawList.EndFrame();
            var last1 = window.Frames is { } total && drawn + 1 >= total;
            if (last1 && window.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                Raylib.EndDrawing();
                return ExitCodes.Failure;
            }
            Raylib.EndDrawing();
            drawn++;
            if (drawn == 1)
            {
                startupMilliseconds = StartupClock.MillisecondsSinceStart();
                // Input sent before the first frame would arrive all at once; this line says the game now listens.
                if (window.LogInput) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input: ready, screen {box.Width}x{box.Height}"));
            }
            times?.Add((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
            if (drawn == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            if (last1) break;
        }

        if (times is not null)
        {
            var steadyFrames = drawn - WarmUpFrames;
            var allocated = steadyFrames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)steadyFrames : double.NaN;
            ReportBenchmark(times, gameWindow.Letterbox, startupMilliseconds, allocated);
        }
        return ExitCodes.Ok;
    }

    private void DrawGame(RaylibDrawList drawList, in Letterbox box)
    {
        try
        {
            hostedGame.Draw(drawList, new ScreenView(box.Width, box.Height));
        }
        catch (Exception exception)
        {
            // A fault in one frame's picture must not end the game; the first few are reported.
            if (++_drawErrors <= MaxReportedDrawErrors) Logs.Error($"Drawing the frame failed: {exception}");
            drawList.Recover();
        }
    }

    private bool SaveScreenshot(string path)
    {
        if (ScreenCapture.SavePng(path)) return true;
        Logs.Error($"The screenshot could not be written to '{path}'.");
        return false;
    }

    private void ReportBenchmark(FrameTimes times, Letterbox box, double startupMilliseconds, double allocatedPerFrame)
    {
        using var process = Process.GetCurrentProcess();
        var peakMegabytes = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {times.Count} frames at {box.Width}x{box.Height}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame ms: p50 {times.Percentile(50):0.00}  p95 {times.Percentile(95):0.00}  p99 {times.Percentile(99):0.00}  max {times.Max:0.00}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory: {peakMegabytes:0.0} MB"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to first frame: {startupMilliseconds:0} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated per frame after {WarmUpFrames} frames: {allocatedPerFrame:0} bytes"));
        output.Flush();
    }

    private FontFiles LocateFonts()
    {
        var configured = window.FontPath ?? Environment.GetEnvironmentVariable(FontLocator.FontVariable);
        var search = FontLocator.System().Locate(configured);
        if (search.Warning is not null) Logs.Warn(search.Warning);
        return search.Files;
    }

    /// <summary>Ctrl+C and a termination request close the game the same way the close button does.</summary>
    private IDisposable ListenForTermination()
    {
        void Handler(PosixSignalContext context)
        {
            context.Cancel = true;
            _quitRequested = true;
        }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler));
    }

    private sealed class Registrations(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }
}
