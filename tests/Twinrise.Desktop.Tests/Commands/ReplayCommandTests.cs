/*
 * Runs the command line in process and checks what it prints, which exit code it gives and which
 * game it hands to the launcher. Recorded writes a bot match to a file in the test's folder;
 * Viewer gives that file to the replay command and starts the game it hosts in a World of its own.
 * The tests then step that host and read the game's steps, speed, status and statistics, or draw
 * it into a recording list that ScreenBoxes turns into visible boxes. The game must be started
 * before the host is stepped, since the host's steps and input drive the playback.
 */
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Playback;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;

namespace Twinrise.Desktop.Tests.Commands;

/// <summary><c>twinrise sim --record</c>, <c>sim --replay</c> and <c>replay</c>: replays written, played again and refused.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so they do not share files,
    /// and Dispose removes whatever a case wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-replay-commands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each call has its own launcher and writers, so the output of two runs can be compared whole
    /// and Hosted tells of this run alone.
    /// </summary>
    private static (int Code, string Output, string Error, CommandLineTests.RecordingLauncher Launcher) Run(params string[] args)
    {
        var launcher = new CommandLineTests.RecordingLauncher();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TwinriseCommandLine.Run(args, launcher, output, error);
        return (code, output.ToString(), error.ToString(), launcher);
    }

    /// <summary>
    /// Level, seed and bot are fixed, so callers get the same match; the seconds bound its length,
    /// 20 s being about 1200 steps at 60 a second. A failed recording stops the test here with the
    /// command's own error text.
    /// </summary>
    private string Recorded(string name = "match.twr", string seconds = "20")
    {
        var path = Path.Combine(_folder, name);
        var (code, _, error, _) = Run("sim", "--level", "101", "--seed", "3", "--bot", "--max-seconds", seconds, "--json", "--record", path);
        Assert.True(code == ExitCodes.Ok, error);
        return path;
    }

    [Fact]
    public void A_simulated_match_written_with_record_prints_the_same_json_when_replayed()
    {
        var path = Path.Combine(_folder, "won.twr");
        // No time limit is given, so the match runs on to its own end and the replay has a win to
        // reproduce.
        var first = Run("sim", "--level", "101", "--seed", "3", "--bot", "--json", "--record", path);
        Assert.Equal(ExitCodes.Ok, first.Code);
        Assert.Contains("\"result\":\"won\"", first.Output);
        var again = Run("sim", "--replay", path, "--json");
        Assert.True(again.Code == ExitCodes.Ok, again.Error);
        // The whole text is compared, so a field that differs between the live run and its replay
        // fails the test.
        Assert.Equal(first.Output, again.Output);
    }

    /// <summary>
    /// The data is static and exists before an instance has its folder, so paths carry a {folder}
    /// mark that the test replaces. The case with both --replay and --level expects the complaint
    /// about the options, although its file is garbage too.
    /// </summary>
    public static TheoryData<string[], string> Refusals() => new()
    {
        { ["sim", "--replay", "{folder}/missing.twr"], "no replay file" },
        { ["sim", "--replay", "{folder}/garbage.twr"], "not a replay file" },
        { ["sim", "--replay", "{folder}/garbage.twr", "--level", "101"], "leave out --level" },
        { ["sim"], "needs --level" },
        { ["replay", "{folder}/garbage.twr"], "not a replay file" },
        { ["replay", "{folder}/missing.twr"], "no replay file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_missing_or_bad_replay_is_refused_with_its_reason(string[] args, string reason)
    {
        // Written for each case, also those that do not use it; missing.twr is left unwritten,
        // which is what its cases rely on.
        File.WriteAllText(Path.Combine(_folder, "garbage.twr"), "garbage");
        var (code, _, error, launcher) = Run(args.Select(a => a.Replace("{folder}", _folder)).ToArray());
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(reason, error);
        // A refusal must come before a game is handed to the window, not only end in the right
        // exit code.
        Assert.Null(launcher.Hosted);
    }

    /// <summary>
    /// Used both as the host's input screen and as the view drawn into, so taps and drawn boxes are
    /// in the same pixels.
    /// </summary>
    private static readonly ScreenView Window = new(540, 960);

    /// <summary>The viewer the <c>replay</c> command hands the window, started in a window world of the window's size.</summary>
    private (ReplayGame Game, World Host) Viewer(string path)
    {
        var (code, _, error, launcher) = Run("replay", path);
        Assert.True(code == ExitCodes.Ok, error);
        var game = Assert.IsType<ReplayGame>(launcher.Hosted);
        var host = new World(1);
        host.Input.SetScreenSize(Window.Width, Window.Height);
        // Preferences go to a subfolder of the test's own folder. A test that opens two viewers
        // shares it, which works because creating an existing directory does nothing.
        var folder = Path.Combine(_folder, "host");
        Directory.CreateDirectory(folder);
        game.Start(new HostContext(host, Twinrise.Engine.Storage.Preferences.OpenInFolder(folder), folder, new GameSettings(null, null, null, null), () => { }));
        return (game, host);
    }

    [Fact]
    public void The_window_plays_a_replay_back_pausing_and_at_half_to_four_times_speed_to_the_recorded_end()
    {
        var path = Recorded();
        var replay = ReplayFile.Read(path);
        var (game, host) = Viewer(path);

        // Steps and draws the host at 60 frames a second and returns how many match steps that
        // played, so the result divided by count is the playback speed.
        int Frames(int count)
        {
            var before = game.StepsPlayed;
            for (var i = 0; i < count; i++)
            {
                host.Step(1f / 60f);
                game.Draw(new RecordingDrawList(), Window);
            }
            return game.StepsPlayed - before;
        }
        // The key is down for one host step and up for the next, so that a repeated press counts
        // as a new one. Those two steps can play the match on as well, which is why Frames counts
        // from its own start.
        void Press(Key key)
        {
            host.Input.SetKey(key, true);
            host.Step(1f / 60f);
            host.Input.SetKey(key, false);
            host.Step(1f / 60f);
        }

        // At normal speed 60 frames play 60 steps; the range allows one step either way. The later
        // checks work alike: 60 frames at 2 give 120, 30 at 4 give 120, and 60 at 0.5 give 30.
        Assert.InRange(Frames(60), 59, 61);
        Press(Key.Right);
        Assert.Equal(2.0, game.Speed);
        Assert.InRange(Frames(60), 119, 121);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(4.0, game.Speed);
        Assert.InRange(Frames(30), 119, 121);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0.5, game.Speed);
        Assert.InRange(Frames(60), 29, 31);
        Press(Key.Space);
        Assert.True(game.Paused);
        // No tolerance here: the host goes on stepping, but a paused match may not advance at all.
        Assert.Equal(0, Frames(60));
        Assert.Contains("paused", game.Status);
        Press(Key.Space);
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Up);
        // Long enough at any speed from a half up: 1800 frames at 0.5 play 900 steps, which with
        // the roughly 330 counted above passes the 1200 or so of a 20 s recording. Equality with
        // StepCount then also shows that playback stops at the end.
        Frames(60 * 30);
        Assert.Equal(replay.StepCount, game.StepsPlayed);
        Assert.Contains("end", game.Status);
        var controller = game.Session.Controller;
        // The result stored in the replay is the yardstick. Distance is compared as an exact
        // float, so pausing and changing speed may not alter the simulation in the least.
        var recorded = System.Text.Json.JsonDocument.Parse(replay.ResultJson).RootElement;
        Assert.Equal(recorded.GetProperty("distanceReached").GetSingle(), controller.Statistics.Distance);
        Assert.Equal(recorded.GetProperty("bounces").GetInt32(), controller.Statistics.Bounces);
    }

    /// <summary>
    /// <c>sim</c> records on its own 1080x1920 screen and the window is half that: the viewer must still show the
    /// HUD (hearts, clock, pause button, coins, distance) where a match played in that window shows it, inside the
    /// picture, and keep its playback panel off it.
    /// </summary>
    [Fact]
    public void The_viewer_shows_the_HUD_where_a_match_played_in_the_window_shows_it_and_its_panel_beside_it()
    {
        var path = Recorded();
        var replay = ReplayFile.Read(path);
        var (game, host) = Viewer(path);
        for (var i = 0; i < Steps; i++) host.Step(1f / 60f);
        var viewed = new RecordingDrawList();
        game.Draw(viewed, Window);
        // Must hold exactly, or the two pictures compared below would show different moments of
        // the match.
        Assert.Equal(Steps, game.StepsPlayed);

        var catalog = GameCatalog.LoadDefault();
        // The comparison match takes seed, level and area from the replay but the window's size
        // for its screen, so its HUD is laid out for the window directly.
        var world = Twinrise.Game.App.GameWorld.CreateHeadless(replay.Seed, Window.Width, Window.Height);
        // Played in the window by the autoplayer, as the recorded match was.
        var session = LevelSession.Open(world, catalog, catalog.Level(replay.LevelId)!, replay.EndlessArea, replay.Seed);
        session.Root.AddComponent<Twinrise.Game.Match.Bots.AutoPlayer>();
        var driver = new Twinrise.Engine.Timing.FixedStepDriver(world);
        for (var i = 0; i < Steps; i++) driver.Step();
        var played = new RecordingDrawList();
        world.Ui().Draw(played);

        // Only the interface of the played match was drawn, so its HUD is the first screen pass;
        // the viewer has to draw the HUD in its first pass too, and its panel in the second.
        var hud = ScreenBoxes(played, pass: 0, DrawKind.Image);
        var shown = ScreenBoxes(viewed, pass: 0, DrawKind.Image);
        // Without this the loop below would pass on an empty HUD.
        Assert.True(hud.Count >= 5, $"the played match's HUD draws only {hud.Count} images");
        // Checked one way only: the viewer may draw further images, but must have each one of the
        // played match, by name and within a pixel.
        foreach (var image in hud)
        {
            Assert.True(shown.Any(s => s.Name == image.Name && Near(s.Box, image.Box)),
                $"{image.Name} at {image.Box} in a played match is not there in the viewer: {string.Join(", ", shown.Where(s => s.Name == image.Name).Select(s => s.Box))}");
        }
        // Y grows upwards, so on 960 pixels the top check wants a box reaching above 864 and the
        // bottom check one starting below 96.
        var window = new ScreenRect(0, 0, Window.Width, Window.Height);
        // The top HUD (hearts, clock, pause) and the distance panel at the bottom are both on the picture.
        Assert.Contains(hud, image => image.Box.YMax > Window.Height * 0.9f && Inside(image.Box, window));
        Assert.Contains(hud, image => image.Box.Y < Window.Height * 0.1f && Inside(image.Box, window));

        // The first rectangle of the second pass is taken as the panel's background, so the panel
        // has to draw it before its other rectangles.
        var panel = ScreenBoxes(viewed, pass: 1, DrawKind.Rect)[0].Box;
        Assert.True(Inside(panel, window), $"the playback panel at {panel} lies outside the window");
        Assert.All(hud, image => Assert.False(Overlap(image.Box, panel), $"the playback panel at {panel} covers {image.Name} at {image.Box}"));
        var texts = viewed.OfKind(DrawKind.Text).Select(t => t.Text!).ToList();
        Assert.True(texts.Any(t => t.Contains("Replay 101")) && texts.Any(t => t.Contains("playing")), $"the playback panel says: {string.Join(" | ", texts)}");
    }

    /// <summary>
    /// A press on the seek bar (the panel's bottom line, in window pixels) plays the match to that share of the
    /// replay, backwards as well as forwards, and shows it as a straight playback shows it at that step.
    /// </summary>
    [Fact]
    public void The_seek_bar_jumps_back_and_forth_to_the_match_as_it_was_at_that_point()
    {
        var path = Recorded();
        var replay = ReplayFile.Read(path);
        // Integer division rounds down, and the seek must land on that same step. With 1200 steps
        // the targets are 300, 900, 600 and 0, which mixes jumps back and forward.
        var seeks = new (float Share, int Step)[] { (0.25f, replay.StepCount / 4), (0.75f, replay.StepCount * 3 / 4), (0.5f, replay.StepCount / 2), (0f, 0) };

        // The match as straight playback shows it at each of those steps.
        var (straight, straightHost) = Viewer(path);
        var expected = new Dictionary<int, (float, int, System.Numerics.Vector3)>();
        // Ascending, because straight playback only moves forward; step 0 is noted before the host
        // has stepped at all.
        foreach (var step in seeks.Select(s => s.Step).Order())
        {
            while (straight.StepsPlayed < step) straightHost.Step(1f / 60f);
            expected[step] = Seen(straight);
        }

        var (game, host) = Viewer(path);
        // Starts a little past the middle, so the first seek has to go back and the later one to
        // the middle is no return to the starting step.
        for (var i = 0; i < replay.StepCount / 2 + 17; i++) host.Step(1f / 60f);
        PressSpace(host);
        Assert.True(game.Paused);
        foreach (var (share, step) in seeks)
        {
            Tap(host, share);
            Assert.Equal(step, game.StepsPlayed);
            Assert.Equal(expected[step], Seen(game));
            // For step 300 of 1200 the status must hold "5.0 / 20.0 s", with a decimal point
            // whatever the machine's culture.
            Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{step / 60.0:0.0} / {replay.StepCount / 60.0:0.0} s"), game.Status);
            // Paused before the seek, paused after it.
            host.Step(1f / 60f);
            Assert.Equal(step, game.StepsPlayed);
        }
        Tap(host, 1f);
        Assert.Equal(replay.StepCount, game.StepsPlayed);
        Assert.Contains("end", game.Status);
    }

    /// <summary>What the player sees of the match at this point: the distance climbed, the bounces, the ball's place.</summary>
    private static (float, int, System.Numerics.Vector3) Seen(ReplayGame game)
    {
        var controller = game.Session.Controller;
        return (controller.Statistics.Distance, controller.Statistics.Bounces, controller.GetFirstBall().Transform.Position);
    }

    /// <summary>A click at that share along the seek bar: finger down, one window step, finger up.</summary>
    private static void Tap(World host, float share)
    {
        // The same id must be released as was put down. A share of 0.25 presses at x = 10 + 41.25
        // = 51.25, and y = 6 pixels is 12 canvas units, within the bar's 26.
        const int finger = 7;
        // The bar runs from 20 to 350 canvas units (10 to 175 window pixels) along the panel's bottom 26 units.
        host.Input.SetContact(finger, new System.Numerics.Vector2(10f + 165f * share, 6f));
        host.Step(1f / 60f);
        host.Input.ReleaseContact(finger);
        host.Step(1f / 60f);
    }

    private static void PressSpace(World host)
    {
        host.Input.SetKey(Key.Space, true);
        host.Step(1f / 60f);
        host.Input.SetKey(Key.Space, false);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Four seconds at 60 steps a second, well inside the 20 s recording; the viewer and the played
    /// match both run this long before they are drawn.
    /// </summary>
    private const int Steps = 240;

    /// <summary>
    /// The images or rectangles of one screen pass that the player can see, named by sprite, with their boxes in
    /// window pixels cut to the clips they are drawn in (what a clip hides whole is left out).
    /// </summary>
    private static List<(string Name, ScreenRect Box)> ScreenBoxes(RecordingDrawList frame, int pass, DrawKind kind)
    {
        var boxes = new List<(string, ScreenRect)>();
        var clips = new Stack<ScreenRect>();
        // Raised before it is compared, so the first BeginScreen is pass 0.
        var passes = -1;
        var inPass = false;
        foreach (var record in frame.Records)
        {
            switch (record.Kind)
            {
                case DrawKind.BeginScreen:
                    inPass = ++passes == pass;
                    clips.Clear();
                    // A clip too large to cut anything lies at the bottom of the stack, so Peek
                    // has a value even for images drawn under no clip.
                    clips.Push(new ScreenRect(-1e6f, -1e6f, 2e6f, 2e6f));
                    break;
                case DrawKind.EndScreen:
                    inPass = false;
                    break;
                case DrawKind.PushClip:
                    // Nested clips narrow each other: an inner clip from 50 to 150 inside one from
                    // 0 to 100 leaves 50 to 100.
                    clips.Push(Intersect(clips.Peek(), record.As<ScreenRect>()));
                    break;
                case DrawKind.PopClip:
                    clips.Pop();
                    break;
                default:
                    if (!inPass || record.Kind != kind) break;
                    // Only images and rectangles carry a box here; asking for another kind, such
                    // as text, throws instead of returning an empty list.
                    var (name, rect, transform) = record.Command switch
                    {
                        ImageCommand image => (image.Sprite, image.Rect, image.Transform),
                        RectCommand box => ("", box.Rect, box.Transform),
                        _ => throw new InvalidOperationException(record.Kind.ToString()),
                    };
                    // Two opposite corners are enough while the transform keeps edges parallel to
                    // the axes; Min and Max put them in order again if it mirrors the image.
                    var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.X, rect.Y), transform);
                    var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.XMax, rect.YMax), transform);
                    var min = System.Numerics.Vector2.Min(a, b);
                    var max = System.Numerics.Vector2.Max(a, b);
                    var seen = Intersect(clips.Peek(), new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                    if (seen.Width > 0 && seen.Height > 0) boxes.Add((name, seen));
                    break;
            }
        }
        return boxes;
    }

    /// <summary>
    /// Rectangles that do not meet give size 0, not a negative one: 0 to 10 against 20 to 30 gives
    /// x = 20 and width max(0, 10 - 20) = 0, which ScreenBoxes drops.
    /// </summary>
    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }

    private static bool Near(ScreenRect a, ScreenRect b) =>
        MathF.Abs(a.X - b.X) <= 1 && MathF.Abs(a.Y - b.Y) <= 1 && MathF.Abs(a.Width - b.Width) <= 1 && MathF.Abs(a.Height - b.Height) <= 1;

    /// <summary>
    /// Allows one pixel beyond each edge, so rounding in the layout does not count as leaving the
    /// window.
    /// </summary>
    private static bool Inside(ScreenRect box, ScreenRect window) =>
        box.X >= window.X - 1 && box.Y >= window.Y - 1 && box.XMax <= window.XMax + 1 && box.YMax <= window.YMax + 1;

    /// <summary>
    /// Strict comparisons: boxes that only share an edge, one ending at 100 and the other starting
    /// there, do not overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
