/*
 * Checks the app-wide GameManager with its stored settings, the on-screen debug aids and the
 * start-up scenes. The settings tests run a GameApp and compare what the manager reports with what
 * the preferences hold. The debug tests build a bare World and advance it with a FixedStepDriver,
 * so times can be counted in frames. The start-up test goes from the Splash scene to the finished
 * app object, with a template file it writes itself.
 */
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Tests.Support;
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.App;
using Twinrise.Game.App.Debug;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App;

public class GameManagerTests
{
    [Fact]
    public void A_first_start_fills_the_missing_keys_and_turns_help_on()
    {
        using var game = new GameApp();
        var manager = game.GameManager;
        var prefs = game.Preferences;
        // The key doubles as the assertion message, so a failure names the one that is missing.
        foreach (var key in new[] { PlayerPrefKey.Version, PlayerPrefKey.Quality, PlayerPrefKey.AdsGoldUsed, PlayerPrefKey.AdsBronzeUsed, PlayerPrefKey.HelpMode, PlayerPrefKey.LastWorldPlayed })
            Assert.True(prefs.HasKey(key), key);
        Assert.Equal(1, prefs.GetInt(PlayerPrefKey.HelpMode));
        Assert.Equal(0, prefs.GetInt(PlayerPrefKey.LastWorldPlayed));
        Assert.True(manager.IsHelpModeOn());
        Assert.True(manager.IsNewVersion);
        Assert.Equal(AppInfo.VersionStamp, prefs.GetString(PlayerPrefKey.Version));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_different_version_stamp_counts_as_a_new_version(bool sameStamp)
    {
        // The stamp is written through the constructor's callback because it has to be stored
        // before GameManager compares it. The foreign stamp begins with the current version, so a
        // match at the front alone must not count as the same version.
        using var game = new GameApp(world =>
            world.Preferences.SetString(PlayerPrefKey.Version, sameStamp ? AppInfo.VersionStamp : AppInfo.Version + ".otherbuild"));
        Assert.Equal(!sameStamp, game.GameManager.IsNewVersion);
    }

    [Fact]
    public void Help_mode_changes_are_told_and_stored()
    {
        // A first start would turn help on, so 0 is stored beforehand to make SetHelpMode(true) a
        // real change.
        using var game = new GameApp(world => world.Preferences.SetInt(PlayerPrefKey.HelpMode, 0));
        var manager = game.GameManager;
        Assert.False(manager.IsHelpModeOn());
        // Null means that the event was not raised, which a plain bool could not tell from a
        // reported false.
        bool? told = null;
        manager.OnHelpModeChange += v => told = v;
        manager.SetHelpMode(true);
        Assert.True(told);
        Assert.Equal(1, game.Preferences.GetInt(PlayerPrefKey.HelpMode));
    }

    /// <summary>
    /// Level n is drawn as n + 1 sprites. The game starts at 2 with three of them; one press goes
    /// past the highest level to 0, which leaves one.
    /// </summary>
    [Fact]
    public void The_quality_control_wraps_from_the_highest_level_and_the_next_start_applies_it()
    {
        using var game = new GameApp();
        var button = game.World.CreateObject("quality").AddComponent<UIQualityButton>();
        Assert.Equal(2, game.GameManager.Quality.Current);
        Assert.Equal("Quality\n<sprite=0><sprite=0><sprite=0>", button.LabelText);
        button.Press();
        Assert.Equal(0, game.Preferences.GetInt(PlayerPrefKey.Quality));
        Assert.Equal("Quality\n<sprite=0>", button.LabelText);

        // Closing the game writes the preferences file; the next start in the same folder reads it.
        game.Preferences.Save();
        using var next = game.NextRun();
        Assert.Equal(0, next.GameManager.Quality.Current);
    }

    /// <summary>
    /// Bar maps to "ballSkin" and Ball to "barSkin", so callers have to go through GetKey instead
    /// of building the key from the object's name. A value outside the enum gives null, not an
    /// exception.
    /// </summary>
    [Fact]
    public void Skin_keys_are_crossed()
    {
        Assert.Equal("ballSkin", Twinrise.Game.Content.Skins.SkinKeys.GetKey(SkinObject.Bar));
        Assert.Equal("barSkin", Twinrise.Game.Content.Skins.SkinKeys.GetKey(SkinObject.Ball));
        Assert.Null(Twinrise.Game.Content.Skins.SkinKeys.GetKey((SkinObject)7));
    }
}

public class DebugAidTests
{
    /// <summary>
    /// The first message lasts until 1.0 s and the second from there to about 1.5 s. The checks at
    /// 1.05 s and 1.65 s lie just past each change. The first text is there as soon as AddMessage
    /// returns, before any frame.
    /// </summary>
    [Fact]
    public void Console_messages_show_one_after_another_for_their_real_time()
    {
        var world = new World();
        var driver = new FixedStepDriver(world);
        var canvas = world.CreateCanvas("debug");
        var label = canvas.GetComponent<RectTransform>()!.CreateChild("text").Add<Label>();
        var console = world.CreateObject("console").AddComponent<DebugLogCustom>(c => c.myText = label);
        console.AddMessage("first", 1f);
        console.AddMessage("second", 0.5f);
        Assert.Equal("first", label.Text);
        driver.RunSeconds(1.05);
        Assert.Equal("second", label.Text);
        driver.RunSeconds(0.6);
        Assert.Equal("", label.Text);
        Assert.False(console.IsShowing);
    }

    [Fact]
    public void The_frame_rate_readout_opens_on_a_double_tap_and_closes_on_five()
    {
        var world = new World();
        var driver = new FixedStepDriver(world);
        var canvas = world.CreateCanvas("debug");
        var label = canvas.GetComponent<RectTransform>()!.CreateChild("fps").Add<Label>();
        var view = world.CreateObject("fps").AddComponent<UIFPSView>(v => v.myText = label);
        // One tap is a contact held for one frame and lifted for the next. Without the step in
        // between, press and release would fall into the same frame.
        void Tap()
        {
            world.Input.SetContact(1, new Vector2(500, 500));
            driver.Step();
            world.Input.ReleaseContact(1);
            driver.Step();
        }
        Tap();
        Assert.False(view.IsShown);
        Tap();
        Assert.True(view.IsShown);
        // The driver steps at 60 frames a second, so the readout settles on exactly 60.0 once a
        // few frames have been measured.
        driver.Step(6);
        Assert.Equal("60.0", label.Text);
        // The two taps that opened the readout count towards the five, so three more close it.
        Tap(); Tap(); Tap();
        Assert.False(view.IsShown);
    }

    /// <summary>
    /// The two checks lie on either side of the limit, at 9.9 s and 10.1 s. The label is disabled
    /// and not emptied, so Enabled is what has to be read.
    /// </summary>
    [Fact]
    public void The_version_label_hides_after_ten_seconds()
    {
        var world = new World();
        var driver = new FixedStepDriver(world);
        var canvas = world.CreateCanvas("debug");
        var element = canvas.GetComponent<RectTransform>()!.CreateChild("version");
        var label = element.Add<Label>();
        // Added after the label on the same element, and the text is expected at once, before the
        // first frame.
        element.Add<UIVersion>();
        Assert.Equal("v" + AppInfo.Version, label.Text);
        driver.RunSeconds(9.9);
        Assert.True(label.Enabled);
        driver.RunSeconds(0.2);
        Assert.False(label.Enabled);
    }

    /// <summary>
    /// The widget finds its target by the names given as strings, so renaming the component or the
    /// field breaks it without a compile error. Two increases and one decrease of 0.5 add 0.5 to
    /// the starting speed of 10. The result is stored under object, class and field name joined by
    /// bars.
    /// </summary>
    [Fact]
    public void The_tuning_widget_changes_a_registered_field_and_stores_it()
    {
        var world = new World();
        var bar = world.CreateObject("Bar");
        var controller = bar.AddComponent<Twinrise.Game.Actors.BarController>();
        var widget = world.CreateObject("tune").AddComponent<TunableVariable>(t =>
        {
            t.componentOwner = bar;
            t.componentClass = "BarController";
            t.variableName = "movementSpeed";
            t.increment = 0.5f;
            t.decimals = 1;
        });
        Assert.True(widget.Initialize());
        widget.Increase();
        widget.Increase();
        widget.Decrease();
        Assert.Equal(10.5f, controller.movementSpeed);
        Assert.Equal(10.5f, world.Preferences.GetFloat("Bar|BarController|movementSpeed"));
        Assert.Contains("movementSpeed", widget.GetVariables());
    }
}

public class StartUpTests
{
    [Fact]
    public void Splash_loads_the_bootstrap_scene_which_instantiates_the_app_object_after_the_fade()
    {
        var folder = Directory.CreateTempSubdirectory("twinrise-boot-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "App"));
            // A minimal template with nothing but a GameManager keeps the test independent of the
            // game's real assets. The reference below names it by its path without the extension.
            File.WriteAllText(Path.Combine(folder, "App", "AppObject.json"),
                """{ "$type": "Template", "root": { "name": "App", "components": [ { "$type": "GameManager" } ] } }""");
            var world = new World();
            // The loader has to be registered before the first scene is loaded, because the
            // bootstrap resolves its template through it.
            world.Services.Register(new AssetLoader(folder, GameDataTypes.CreateRegistry()));
            var driver = new FixedStepDriver(world);
            // Filled in by the Bootstrap scene's own callback. It stays null while the splash is
            // showing, which is why the wait condition uses a null-conditional access.
            BootstrapTemplates? bootstrap = null;
            world.Scenes.Register("Splash", scene => scene.CreateObject("splash").AddComponent<SplashLoad>());
            world.Scenes.Register("Bootstrap", scene =>
                bootstrap = scene.CreateObject("bootstrap").AddComponent<BootstrapTemplates>(b => { b.gameManagerTemplate = new AssetReference("App/AppObject"); b.splashTime = 0.5f; }));
            world.Scenes.LoadScene("Splash");
            // The template is read on a worker thread; the pump waits for it between frames.
            Assert.True(BackendPump.RunUntil(driver, () => bootstrap?.IsDone == true, TimeSpan.FromSeconds(20)),
                $"the bootstrap did not finish ({BackendPump.Describe(world)})");
            Assert.Equal("Bootstrap", world.Scenes.ActiveScene.Name);
            Assert.NotNull(bootstrap!.AppObject);
            Assert.NotNull(GameManager.Of(world));
            // However quickly the template is read, the app object must not appear before the
            // splash time of 0.5 s is over.
            Assert.True(world.Clock.Time >= 0.5);
        }
        finally
        {
            TemporaryFolder.DeleteWhenFree(folder);
        }
    }
}
