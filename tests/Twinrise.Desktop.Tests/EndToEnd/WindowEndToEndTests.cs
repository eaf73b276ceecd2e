using System.Diagnostics;
using StbImageSharp;

namespace Twinrise.Desktop.Tests.EndToEnd;

/// <summary>
/// Starts the real executable in a real window (on Xvfb where there is no display), sends it real mouse and key
/// events through the X server, and checks its pictures and its own report of the input it received.
/// </summary>
public sealed class WindowEndToEndTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-e2e-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [XFact]
    public void The_window_shows_the_scene_and_mouse_and_keys_reach_the_game()
    {
        var display = XDisplay.Get().Name;
        const string frames = "420";

        // The same seeded run twice, once untouched: a scripted run steps one frame per drawn frame, so the two
        // pictures differ only where the input left its mark.
        var baselinePath = Path.Combine(_folder, "baseline.png");
        using (var baseline = new GameProcess(display, "attract", "--frames", frames, "--screenshot", baselinePath, "--seed", "3", "--data-dir", Path.Combine(_folder, "a")))
            Assert.Equal(0, baseline.WaitForExit());

        var touchedPath = Path.Combine(_folder, "touched.png");
        using var game = new GameProcess(display, "attract", "--frames", frames, "--screenshot", touchedPath, "--seed", "3", "--log-input", "--data-dir", Path.Combine(_folder, "b"));
        var window = FindWindow(display, game);
        game.WaitForLine(l => l == "input: ready, screen 540x960");
        var geometry = Tools.Run(display, "xdotool", "getwindowgeometry", "--shell", window);
        Assert.Contains("WIDTH=540", geometry);
        Assert.Contains("HEIGHT=960", geometry);
        Tools.Run(display, "xdotool", "windowfocus", window);

        // A click, a quick double click, the tap key and the pause key.
        // Clicks last a few frames, as a hand's do (a click shorter than a frame is not seen by the window library):
        // the first is held until the game saw it, however slowly the frames come.
        Tools.Run(display, "xdotool", "mousemove", "--window", window, "400", "300", "mousedown", "1");
        game.WaitForLine(l => l.Contains("touch 0 Began at 400,660"));
        Tools.Run(display, "xdotool", "mouseup", "1");
        game.WaitForLine(l => l.Contains("touch 0 Ended at 400,660"));
        Tools.Run(display, "xdotool", "mousemove", "--window", window, "300", "700", "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.06", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
        game.WaitForLine(l => l.Contains("touch 0 Began at 300,260 taps 2"));
        Tools.Run(display, "xdotool", "key", "space");
        game.WaitForLine(l => l.Contains("touch 102 Began at 270,480"));
        game.WaitForLine(l => l.Contains("key Space down"));
        // T (the boss's phase skip for content testing) reaches debug builds only; it goes before Escape, so once
        // Escape has been let go (a later frame), a T the game read has been reported too.
        Tools.Run(display, "xdotool", "key", "t");
        Tools.Run(display, "xdotool", "key", "Escape");
        game.WaitForLine(l => l.Contains("key Escape down"));
        game.WaitForLine(l => l.Contains("key Escape up"));
#if DEBUG
        Assert.Contains(game.Output, l => l.Contains("key T down"));
#else
        Assert.DoesNotContain(game.Output, l => l.Contains("key T down"));
#endif

        // A finger held by the mouse and one held by W stay down until the run ends, so the last picture shows them.
        // They are let go even when a wait fails, so the shared display has no button or key stuck down.
        int exitCode;
        try
        {
            Tools.Run(display, "xdotool", "mousemove", "--window", window, "100", "560", "mousedown", "1");
            game.WaitForLine(l => l.Contains("touch 0 Began at 100,400"));
            Tools.Run(display, "xdotool", "keydown", "w");
            game.WaitForLine(l => l.Contains("touch 100 Began at 135,816"));
            exitCode = game.WaitForExit();
        }
        finally
        {
            Tools.Run(display, "xdotool", "mouseup", "1", "keyup", "w");
        }
        Assert.Equal(0, exitCode);

        var before = Picture.Load(baselinePath);
        var after = Picture.Load(touchedPath);
        AssertShowsTheAttractScene(before);
        // The interface at the top is not touched by either finger: the runs drew the same frames.
        Assert.True(after.ShareDifferent(before, 0, 0, 540, 100) < 0.01, "the untouched top of the screen should match the baseline");
        Assert.True(after.RingAround(before, 100, 560) >= 0.6, "a ring should show under the held mouse finger");
        Assert.True(after.RingAround(before, 135, 960 - 816) >= 0.5, "a ring should show under the W key's finger");
        Assert.True(before.RingAround(after, 100, 560) < 0.2, "the baseline has no ring");
    }

    [XFact]
    public void Terminating_the_game_closes_it_cleanly_with_one_line_about_the_missing_sound_device()
    {
        var display = XDisplay.Get().Name;
        using var game = new GameProcess(display, "--data-dir", Path.Combine(_folder, "c"));
        FindWindow(display, game);

        Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.Errors, line => line.StartsWith("ALSA", StringComparison.Ordinal));
        var soundLines = game.Errors.Count(line => line.Contains("sound device", StringComparison.OrdinalIgnoreCase));
        Assert.True(soundLines <= 1, string.Join('\n', game.Errors));
    }

    [XFact]
    public void The_game_opens_the_first_level_and_the_space_key_starts_the_match()
    {
        var display = XDisplay.Get().Name;
        const string frames = "1500";
        var untouchedPath = Path.Combine(_folder, "level-untouched.png");
        // A player who has answered the terms and played the tutorial: the flow goes from the menu straight to the level.
        foreach (var player in new[] { "d", "e" }) ReturningPlayer(Path.Combine(_folder, player));
        using (var untouched = new GameProcess(display, "play", "--level", "101", "--frames", frames, "--screenshot", untouchedPath, "--seed", "5", "--data-dir", Path.Combine(_folder, "d")))
            Assert.Equal(0, untouched.WaitForExit());

        var startedPath = Path.Combine(_folder, "level-started.png");
        using var game = new GameProcess(display, "play", "--level", "101", "--frames", frames, "--screenshot", startedPath, "--seed", "5", "--log-input", "--data-dir", Path.Combine(_folder, "e"));
        var window = FindWindow(display, game);
        game.WaitForLine(l => l == "input: ready, screen 540x960");
        Tools.Run(display, "xdotool", "windowfocus", window);
        // Once the level is on screen (after the start-up scenes, the menu and the match request), tap with Space
        // now and then until the run ends, however long its frames take (a tap in a running match steers nothing).
        WaitForScreen(Path.Combine(_folder, "e"), "GamePlay", game);
        game.WaitUntil(() =>
        {
            Thread.Sleep(500);
            if (game.HasExited) return true;
            try { Tools.Run(display, "xdotool", "key", "--window", window, "space"); }
            catch (InvalidOperationException) when (ClosingWithin(game, TimeSpan.FromSeconds(5))) { }
            return game.HasExited;
        }, "twinrise did not finish its run");
        game.WaitForLine(l => l.Contains("key Space down"));
        Assert.Equal(0, game.WaitForExit());

        // The run's settings were written to the player's preferences file, for the next run to find.
        var preferences = Twinrise.Engine.Storage.Preferences.OpenInFolder(Path.Combine(_folder, "e"));
        foreach (var key in new[] { "version", "quality", "HelpMode", "lastWorldPlayed", "language", "adsGoldUsed" })
            Assert.True(preferences.HasKey(key), $"preferences.json should hold '{key}'");

        var before = Picture.Load(untouchedPath);
        var after = Picture.Load(startedPath);
        foreach (var picture in new[] { before, after })
        {
            // The teal left bar, the pink right bar and the top bar of the interface.
            Assert.True(picture.Count(10, 400, 40, 300, c => c.G > 150 && c.B > 140 && c.R < 110) > 300, "the left bar");
            Assert.True(picture.Count(490, 400, 40, 300, c => c.R > 200 && c.G < 140 && c.B > 100) > 300, "the right bar");
        }
        // Untouched, the start hint stands in the middle; once Space has started the match it is gone.
        bool Cream((int R, int G, int B) c) => c.R > 230 && c.G > 225 && c.B > 200;
        Assert.True(before.Count(180, 640, 180, 60, Cream) > 150, "the start hint before the first touch");
        Assert.True(after.Count(180, 640, 180, 60, Cream) < 40, "no start hint once the match runs");
    }

    /// <summary>
    /// A new player in the real window: the terms accepted with a click, the tutorial level played by the bot, its
    /// end popup left with a click on Menu, world 1 level 1 reached through the worlds page and the play view and
    /// won, the next level from the end popup and won, back to the menu, the quit question answered from home, and
    /// a second start on the same folder that opens the menu at once, with neither the terms nor the tutorial
    /// again and both levels in the save file.
    /// </summary>
    [XFact]
    public void ANewPlayerAcceptsTheTermsPlaysTheTutorialAndTwoLevelsThroughTheMenuQuitsAndStartsAgainAtTheMenu()
    {
        var display = XDisplay.Get().Name;
        var data = Path.Combine(_folder, "newcomer");
        using (var game = new GameProcess(display, "--bot", "--seed", "4", "--data-dir", data))
        {
            var window = FindWindow(display, game);
            Tools.Run(display, "xdotool", "windowfocus", window);
            WaitForScreen(data, "TermsOfUsePopUp", game);
            // Positions on the 540 x 960 window: Accept, the end popup's Menu, the reward popup's button, Quit.
            ClickUntil(display, window, game, 270, 604, () => Screens(data).Contains("GamePlay"));
            WaitForScreen(data, "PopupEndLevelWon", game);
            ClickUntil(display, window, game, 135, 838, () => Screens(data).SkipWhile(s => s != "GamePlay").Contains("Home"));
            // Positions: home's Worlds, the first level's button, the play view's Play, the end popup's Next.
            // Escape first closes any reward popup that came up over home.
            CloseRewardPopups(display, window, data, game);
            ClickUntil(display, window, game, 185, 679, () => Screens(data).SkipWhile(s => s != "Home").Contains("Worlds"));
            ClickUntil(display, window, game, 105, 262, () => Screens(data).SkipWhile(s => s != "Worlds").Contains("Play"));
            ClickUntil(display, window, game, 270, 815, () => Screens(data).Count(s => s == "GamePlay") >= 2);
            WaitForScreen(data, "PopupEndLevelWon", game, count: 2);
            ClickUntil(display, window, game, 405, 838, () => Screens(data).Count(s => s == "GamePlay") >= 3);
            WaitForScreen(data, "PopupEndLevelWon", game, count: 3);
            ClickUntil(display, window, game, 135, 838, () => Screens(data).Count(s => s == "Home") >= 2);
            // Escape closes what is on top (a reward popup), and on home asks whether to quit.
            game.WaitUntil(() =>
            {
                if (Screens(data).Contains("QuitConfirmPopUp") || game.HasExited) return true;
                Tools.Run(display, "xdotool", "key", "--window", window, "Escape");
                Thread.Sleep(1500);
                return Screens(data).Contains("QuitConfirmPopUp");
            }, "the quit question did not come");
            Thread.Sleep(800);
            ClickUntil(display, window, game, 369, 532, () => game.HasExited);
            Assert.Equal(0, game.WaitForExit());
        }
        var first = Screens(data);
        Assert.Equal(3, first.Count(s => s == "GamePlay"));
        var preferences = Twinrise.Engine.Storage.Preferences.OpenInFolder(data);
        Assert.Equal(1, preferences.GetInt("tutorial", 0));
        var save = File.ReadAllText(Path.Combine(data, "saveData.xml"));
        Assert.Contains("levelId>101<", save);
        Assert.Contains("levelId>102<", save);

        using (var again = new GameProcess(display, "--frames", "600", "--data-dir", data))
            Assert.Equal(0, again.WaitForExit());
        var second = Screens(data).Skip(first.Count).ToList();
        Assert.Contains("Home", second);
        Assert.DoesNotContain("TermsOfUsePopUp", second);
        Assert.DoesNotContain("GamePlay", second);
    }

    /// <summary>Presses Escape while a reward popup (a level-up gift) covers home, as a player closes it.</summary>
    private static void CloseRewardPopups(string display, string window, string data, GameProcess game)
    {
        Thread.Sleep(1500);
        for (var press = 0; press < 5 && IsRewardOnTop(Screens(data)); press++)
        {
            Tools.Run(display, "xdotool", "key", "--window", window, "Escape");
            Thread.Sleep(1000);
        }
    }

    private static bool IsRewardOnTop(List<string> screens) =>
        screens.Count > 0 && screens[^1].Contains("Reward", StringComparison.OrdinalIgnoreCase);

    /// <summary>Clicks a point of the window now and then until the condition holds (a control may still be sliding in).</summary>
    private static void ClickUntil(string display, string window, GameProcess game, int x, int y, Func<bool> condition) =>
        game.WaitUntil(() =>
        {
            if (condition() || game.HasExited) return true;
            try { Tools.Run(display, "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.08", "mouseup", "1"); }
            catch (InvalidOperationException) when (ClosingWithin(game, TimeSpan.FromSeconds(5))) { }
            Thread.Sleep(700);
            return condition() || game.HasExited;
        }, $"clicks at {x},{y} did not get the game on");

    /// <summary>True when the game exits within the time: its window may go a moment before the process does.</summary>
    private static bool ClosingWithin(GameProcess game, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < time) Thread.Sleep(50);
        return game.HasExited;
    }

    /// <summary>The screens the game recorded in its analytics file, in order.</summary>
    private static List<string> Screens(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "analytics.jsonl");
        var screens = new List<string>();
        if (!File.Exists(path)) return screens;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var start = line.IndexOf("\"Screen:", StringComparison.Ordinal);
            if (start >= 0) screens.Add(line[(start + 8)..line.IndexOf('"', start + 1)]);
        }
        return screens;
    }

    /// <summary>Waits until the game has shown a screen <paramref name="count"/> times in all.</summary>
    private static void WaitForScreen(string dataFolder, string screen, GameProcess game, int count = 1, double seconds = 300)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Screens(dataFolder).Count(s => s == screen) >= count) return;
            if (game.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The game did not show {screen} ({count}). Screens: {string.Join(", ", Screens(dataFolder))}\nErrors:\n{string.Join('\n', game.Errors)}");
    }

    /// <summary>A data folder of a player who accepted the terms and played the tutorial.</summary>
    /// <summary>
    /// A benchmark run steps the game exactly once per drawn frame whichever order its loop takes: on a software
    /// rasteriser the next frame's steps run while the last one is presented, and the report says so.
    /// </summary>
    [XFact]
    public void A_benchmark_run_steps_once_per_drawn_frame_in_either_frame_order()
    {
        var display = XDisplay.Get().Name;
        var data = Path.Combine(_folder, "bench");
        ReturningPlayer(data);
        using var game = new GameProcess(display, "play", "--level", "101", "--bot", "--seed", "2", "--bench-frames", "300", "--data-dir", data);
        Assert.True(game.WaitForExit() == 0, string.Join('\n', game.Errors.TakeLast(20)));
        var output = game.Output;

        Assert.Contains("bench: 300 frames at 540x960, 300 game steps", output);
        var window = output.Single(l => l.StartsWith("window: ", StringComparison.Ordinal));
        var renderer = window[(window.IndexOf("renderer ", StringComparison.Ordinal) + "renderer ".Length)..];
        Assert.Equal(Twinrise.Desktop.Rendering.GraphicsRenderer.IsSoftware(renderer), window.EndsWith(", next steps while presenting", StringComparison.Ordinal));
        // The five longest frames after the first, and what each was made of, frame by frame in the same order.
        var longest = output.Single(l => l.StartsWith("longest frames after the first: ", StringComparison.Ordinal));
        var sections = output.Single(l => l.StartsWith("longest frames' sections ms (step / draw / present, of it collecting): ", StringComparison.Ordinal));
        var frames = System.Text.RegularExpressions.Regex.Matches(longest, @"\(frame (\d+)\)").Select(m => m.Groups[1].Value).ToArray();
        var described = System.Text.RegularExpressions.Regex.Matches(sections, @"frame (\d+) [\d.]+ / [\d.]+ / [\d.]+, [\d.]+").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(5, frames.Length);
        Assert.Equal(frames, described);
    }

    /// <summary>
    /// A benchmark run makes its sprites and font atlases in the background and sends them to the graphics device a
    /// share per frame; a screenshot run makes each at once. Once the menu has been up a while, both show it alike.
    /// </summary>
    [XFact]
    public void The_menu_made_in_the_background_over_several_frames_looks_as_the_menu_made_at_once()
    {
        var display = XDisplay.Get().Name;
        var pictures = new List<Picture>();
        foreach (var mode in new[] { "--frames", "--bench-frames" })
        {
            var data = Path.Combine(_folder, "menu" + mode);
            ReturningPlayer(data);
            var path = Path.Combine(_folder, $"menu{mode}.png");
            using var game = new GameProcess(display, mode, "900", "--screenshot", path, "--seed", "4", "--data-dir", data);
            Assert.True(game.WaitForExit() == 0, string.Join('\n', game.Errors.TakeLast(20)));
            pictures.Add(Picture.Load(path));
        }

        foreach (var picture in pictures)
        {
            // The orange play button, and the cream title above it.
            Assert.True(picture.Count(120, 460, 300, 100, c => c.R > 230 && c.G > 110 && c.G < 190 && c.B < 110) > 10000, "the play button");
            Assert.True(picture.Count(130, 270, 280, 70, c => c.R > 230 && c.G > 225 && c.B > 200) > 1500, "the title");
        }
        Assert.True(pictures[0].ShareDifferent(pictures[1], 0, 0, pictures[0].Width, pictures[0].Height) < 0.005, "the two menus differ");
    }

    private static void ReturningPlayer(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ad-consent.json"), """{"consent":true,"setUtc":"2026-01-01T00:00:00Z"}""");
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"tutorial":{"int":1}}""");
    }

    /// <summary>A match played in the window is recorded in its fixed steps and plays again headless, in another process, to the same result.</summary>
    [XFact]
    public void A_match_recorded_in_the_window_plays_again_headless_to_the_same_result()
    {
        var display = XDisplay.Get().Name;
        var path = Path.Combine(_folder, "window.twr");
        var data = Path.Combine(_folder, "replayer");
        // A returning player: the flow goes from the menu straight to the level, which then plays for a while.
        ReturningPlayer(data);
        using (var window = new GameProcess(display, "play", "--level", "101", "--bot", "--frames", "1800", "--seed", "5", "--record", path, "--data-dir", data))
        {
            var code = window.WaitForExit();
            Assert.True(code == 0, $"exit code {code}: {string.Join('\n', window.Errors.TakeLast(20))}");
        }

        var replay = Twinrise.Game.Match.Replays.ReplayFile.Read(path);
        Assert.Equal((101, Twinrise.Game.Match.Replays.ReplayHost.Window, true), (replay.LevelId, replay.Host, replay.Bot));
        Assert.True(replay.StepCount > 300, $"only {replay.StepCount} steps of the match were recorded");
        var recent = Directory.GetFiles(Path.Combine(data, "replays", "recent"));
        Assert.True(recent.Length == 1, $"the recent replays: {string.Join(", ", recent.Select(Path.GetFileName))}");
        Assert.False(replay.ResultJson.Contains("\"bounces\":0,", StringComparison.Ordinal), $"no bounce in {replay.StepCount} steps: {replay.ResultJson}");

        using var again = new GameProcess(display, "sim", "--replay", path, "--json");
        Assert.True(again.WaitForExit() == 0, string.Join('\n', again.Errors));
        var output = again.Output;
        Assert.True(output.Count == 1, $"the replay's output, one line expected:\n{string.Join('\n', output)}\nerrors:\n{string.Join('\n', again.Errors)}");
        Assert.Equal(replay.ResultJson, output[0]);
    }

    private static string FindWindow(string display, GameProcess game)
    {
        string? id = null;
        game.WaitUntil(() =>
        {
            if (game.HasExited) throw new InvalidOperationException($"twinrise exited before its window appeared. Errors:\n{string.Join('\n', game.Errors)}");
            try
            {
                var ids = Tools.Run(display, "xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Twinrise ");
                id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            }
            catch (InvalidOperationException)
            {
                // xdotool exits with 1 while no window matches yet.
            }
            if (id is null) Thread.Sleep(100);
            return id is not null;
        }, "the game's window did not appear");
        // The first frame is drawn once the window is mapped; give the loop that moment.
        Thread.Sleep(300);
        return id!;
    }

    private static void AssertShowsTheAttractScene(Picture picture)
    {
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The orange play button, the cream title, the red hearts and the night-sky background.
        var button = picture.At(270, 750);
        Assert.True(button.R > 220 && button.G is > 90 and < 200 && button.B < 110, $"play button colour {button}");
        Assert.True(picture.Count(90, 130, 360, 70, c => c.R > 230 && c.G > 225 && c.B > 200) > 2000, "the title's letters");
        var heart = picture.At(50, 58);
        Assert.True(heart.R > 220 && heart.G < 110, $"heart colour {heart}");
        var sky = picture.At(20, 300);
        Assert.True(sky.B > sky.R && sky.B > sky.G && sky.B < 160, $"sky colour {sky}");
    }

    private sealed class Picture(ImageResult image)
    {
        public int Width => image.Width;
        public int Height => image.Height;

        public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int Count(int x, int y, int width, int height, Func<(int R, int G, int B), bool> match)
        {
            var count = 0;
            for (var row = y; row < y + height; row++)
            {
                for (var column = x; column < x + width; column++)
                    if (match(At(column, row))) count++;
            }

            return count;
        }

        public double ShareDifferent(Picture other, int x, int y, int width, int height)
        {
            var differing = 0;
            for (var row = y; row < y + height; row++)
            {
                for (var column = x; column < x + width; column++)
                {
                    var (a, b) = (At(column, row), other.At(column, row));
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) differing++;
                }
            }

            return (double)differing / (width * height);
        }

        /// <summary>
        /// Share of 24 directions around a point in which a bright ring pixel (27 to 33 pixels out) appears here but
        /// not in the other picture.
        /// </summary>
        public double RingAround(Picture other, int cx, int cy)
        {
            var hits = 0;
            for (var step = 0; step < 24; step++)
            {
                var angle = step * Math.Tau / 24;
                for (var radius = 22; radius <= 38; radius++)
                {
                    var x = cx + (int)Math.Round(radius * Math.Cos(angle));
                    var y = cy + (int)Math.Round(radius * Math.Sin(angle));
                    if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                    var here = At(x, y);
                    var there = other.At(x, y);
                    if (Math.Min(here.R, Math.Min(here.G, here.B)) > 200 && here.R + here.G + here.B - there.R - there.G - there.B > 120)
                    {
                        hits++;
                        break;
                    }
                }
            }
            return hits / 24.0;
        }
    }
}
