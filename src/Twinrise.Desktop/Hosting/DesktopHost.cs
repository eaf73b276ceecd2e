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

    private volatile bool _quitRequested;
    private string? _renderer;
    private bool _multisampled;
    private bool _softwareRendering;
    private int _drawErrors;

    public int Run()
    {
        StartupClock.Mark("host");
        hostedGame.BeforeWindow();
        // The fonts are found, read and measured on worker threads while the world is made and the window opens.
        var fontsLoading = Task.Run(() => new FontLibrary(LocateFonts()));
        string dataFolder;
        try { dataFolder = UserDataFolder.Resolve(Game.App.AppInfo.DataFolderName, game.DataDirectory); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logs.Error($"The data folder '{game.DataDirectory}' cannot be used: {exception.Message}");
            return ExitCodes.Failure;
        }
        // The world first: its preferences (the player's quality level among them) decide how the window opens.
        var world = GameWorld.Create(game.Seed ?? Environment.TickCount, dataFolder);
        StartupClock.Mark("world");
        var preferences = world.Preferences;
        // The frames do not wait for the disk: the preferences' writes are made on a worker thread, and the last
        // one is waited for before the game ends.
        preferences.WritesInBackground = true;
        var quality = new QualityLevels(RenderScene.Of(world), QualityLevels.Stored(preferences));
        world.Services.Register(quality);

        RaylibLog.Install();
        // Listening before the window shows: a termination request in the moment after it appears still closes cleanly.
        using var signals = ListenForTermination();
        using var gameWindow = OpenWindow(quality, preferences);
        if (gameWindow is null)
        {
            Logs.Error("The game's window could not be opened: no display is available (is DISPLAY set?).");
            return ExitCodes.Failure;
        }
        StartupClock.Mark("window");
        if (hostedGame.StartProblem() is { } problem)
        {
            Logs.Error(problem);
            return ExitCodes.Failure;
        }
        StartupClock.Mark("catalog");
        // Declared after the window, so the atlases are freed while the graphics device still exists.
        using var fonts = fontsLoading.GetAwaiter().GetResult();

        StartupClock.Mark("fonts");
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
        StartupClock.Mark("sound and drawing");
        hostedGame.Start(new HostContext(world, preferences, dataFolder, game, () => _quitRequested = true));
        StartupClock.Mark("game");

        var resources = new FramePreparation(hostedGame, sprites, fonts);
        var exitCode = Loop(gameWindow, world, drawList, resources, fonts, sprites);
        hostedGame.Stop();
        preferences.Save();
        preferences.Flush();
        return exitCode;
    }

    /// <summary>
    /// Opens the window the way its graphics renderer wants it: multisampled only on a graphics processor (and at a
    /// quality level that asks for it), the lighter quality on a software rasteriser. The renderer is known once
    /// the window is open; the name remembered from the last start usually makes the first opening right, and a
    /// wrong one is opened again before anything was drawn.
    /// </summary>
    private GameWindow? OpenWindow(QualityLevels quality, Preferences preferences)
    {
        var wantsAntialiasing = QualityLevels.Levels[quality.Current].Antialiasing;
        var multisampled = GraphicsRenderer.OpenMultisampled(wantsAntialiasing, GraphicsRenderer.Remembered(preferences));
        GameWindow? opened;
        using (RaylibLog.ListenForRenderer()) opened = GameWindow.Open(window, multisampled);
        if (opened is null) return null;
        var renderer = RaylibLog.Renderer;
        if (GraphicsRenderer.NeedsReopen(multisampled, wantsAntialiasing, renderer))
        {
            opened.Dispose();
            multisampled = !multisampled;
            using (RaylibLog.ListenForRenderer()) opened = GameWindow.Open(window, multisampled);
            if (opened is null) return null;
            renderer = RaylibLog.Renderer ?? renderer;
        }
        quality.SoftwareRendering = _softwareRendering = GraphicsRenderer.IsSoftware(renderer);
        if (renderer is not null) preferences.SetString(GraphicsRenderer.PreferenceKey, renderer);
        _renderer = renderer;
        _multisampled = multisampled;
        return opened;
    }

    private int Loop(GameWindow gameWindow, World world, RaylibDrawList drawList, FramePreparation resources, FontLibrary fonts, SpriteTextures sprites)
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
        var benchmark = window.Benchmark ? new FrameBenchmark(window.Frames ?? 0) : null;
        var loadGarbage = new LoadGarbage();
        var clock = Stopwatch.StartNew();
        var lastStep = clock.Elapsed.TotalSeconds;
        var steps = 0;
        var drawn = 0;
        double startupMilliseconds = 0;
        // A benchmark counts what each frame draws, for the minimal window program to draw the same.
        RlPainter.Load = benchmark?.FrameLoad;
        // A software rasteriser fills in the picture on its own threads while this one waits for the swap, so there
        // the next frame's input and steps run in that wait: the frames and their order stay the same, and input
        // reaches the screen one frame later. A graphics processor keeps the plain order and its latency.
        var stepDuringPresent = _softwareRendering;
        var steppedAhead = false;

        // The window's size and input as it last sampled them, then the fixed steps: the first frame always shows a
        // stepped world, and a scripted run steps once per frame whatever the clock says.
        void StepWorld()
        {
            fonts.PixelDensity = gameWindow.PixelDensity;
            if (gameWindow.UpdateLayout())
            {
                world.Input.SetScreenSize(gameWindow.Letterbox.Width, gameWindow.Letterbox.Height);
                resources.Invalidate();
            }
            watcher.Update(gameWindow.IsFocused, gameWindow.IsMinimized);
            RaylibInputReader.Read(raw);
            router.Apply(raw, gameWindow.Letterbox, world.Input);
            var now = clock.Elapsed.TotalSeconds;
            if (window.Scripted || steps == 0) world.Step(driver.StepSeconds);
            else driver.Advance(now - lastStep);
            lastStep = now;
            steps++;
            benchmark?.Lap(FrameSection.Step);
        }

        while (!_quitRequested && !gameWindow.ShouldClose)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            benchmark?.BeginFrame();
            fonts.BeginFrame();
            sprites.BeginFrame();

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) gameWindow.ToggleFullscreen();
            if (!steppedAhead) StepWorld();
            steppedAhead = false;

            if (gameWindow.IsMinimized && !window.Scripted)
            {
                // Nothing to see: keep listening to the window without spinning.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                continue;
            }

            var box = gameWindow.Letterbox;
            if (drawn == 0 || resources.IsStale) resources.Prepare(new ScreenView(box.Width, box.Height));
            Raylib.BeginDrawing();
            drawList.BeginFrame(box);
            DrawGame(drawList, box);
            drawList.EndFrame();
            benchmark?.Lap(FrameSection.Draw);
            var last1 = window.Frames is { } total && drawn + 1 >= total;
            if (last1 && window.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                Raylib.EndDrawing();
                return ExitCodes.Failure;
            }
            if (stepDuringPresent && !last1)
            {
                GlSubmit.Frame();
                benchmark?.Lap(FrameSection.Present);
                StepWorld();
                steppedAhead = true;
            }
            Raylib.EndDrawing();
            benchmark?.Lap(FrameSection.Present);
            drawn++;
            // The first frame is drawn whole; sprites first seen later are made without stalling a frame (except in a
            // run for screenshots, whose pictures must not depend on the machine's speed).
            if (drawn == 1 && (!window.Scripted || window.Benchmark))
            {
                sprites.RasterizeInBackground = true;
                fonts.WaitForAtlases = false;
            }
            if (drawn == 1)
            {
                startupMilliseconds = StartupClock.MillisecondsSinceStart();
                StartupClock.Mark("first frame");
                sprites.OpenAtlas();
                // Input sent before the first frame would arrive all at once; this line says the game now listens.
                if (window.LogInput) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input: ready, screen {box.Width}x{box.Height}"));
            }
            var playing = hostedGame.IsPlaying;
            loadGarbage.Observe(playing);
            benchmark?.EndFrame(drawn, (clock.Elapsed.TotalSeconds - frameStart) * 1000.0, playing);
            if (last1) break;
        }
        RlPainter.Load = null;

        var order = stepDuringPresent ? ", next steps while presenting" : "";
        benchmark?.Report(output, gameWindow.Letterbox, world.Clock.FrameCount, startupMilliseconds, $"{(_multisampled ? "multisampled" : "plain")}, renderer {_renderer ?? "unknown"}{order}");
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
