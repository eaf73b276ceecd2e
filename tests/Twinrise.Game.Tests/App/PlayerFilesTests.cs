/*
 * Follows the player's files from one run of the game to the next and through damaged or left-over
 * files. Run plays one short session on the test's folder and saves at the end; a second call on
 * the same folder acts as the next start. Tests prepare the folder by an earlier run or by writing
 * files by hand, then look at the new world and at what is left on disk.
 */
using System.Diagnostics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Storage;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App;

/// <summary>
/// The player's files across runs, through the world the window and the online simulation build
/// (<see cref="GameWorld.Create"/>) and the app-wide object on it.
/// </summary>
public sealed class PlayerFilesTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>One run of the game on the folder: the world, the app-wide object and a few frames.</summary>
    private World Run(Action<World>? play = null)
    {
        var world = GameWorld.Create(seed: 1, _folder);
        AppObjects.Create(world, _folder, fixture.Catalog, backendBaseUrl: null);
        var driver = new FixedStepDriver(world);
        driver.RunSeconds(0.2);
        // The world has already run for 0.2 s, so the manager and the localization are up when the
        // callback uses them, and it runs on afterwards to let changes take effect.
        play?.Invoke(world);
        driver.RunSeconds(0.2);
        // Closing the game writes the preferences; no window is closed here, so the run saves them
        // itself.
        world.Preferences.Save();
        return world;
    }

    [Fact]
    public void Settings_changed_in_one_run_are_there_in_the_next_and_the_version_counts_as_known()
    {
        var first = Run(world =>
        {
            Assert.True(GameManager.Of(world)!.IsNewVersion);
            GameManager.Of(world)!.SetHelpMode(false);
            Localization.Of(world)!.NextLanguage();
        });
        var chosen = Localization.Of(first)!.CurrentLanguage;
        Assert.True(File.Exists(Path.Combine(_folder, Preferences.FileName)));

        var next = Run();

        Assert.False(GameManager.Of(next)!.IsNewVersion);
        Assert.False(GameManager.Of(next)!.IsHelpModeOn());
        Assert.Equal(chosen, Localization.Of(next)!.CurrentLanguage);
        Assert.Equal(AppInfo.VersionStamp, next.Preferences.GetString(PlayerPrefKey.Version));
        // The world and its services must share one instance, or a value set through one would be
        // missing from the other.
        Assert.Same(next.Preferences, next.Services.Get<Preferences>());
    }

    /// <summary>
    /// The rows hold a null where a number belongs, a key given twice, and a value given twice
    /// inside one entry. Each makes the whole file unreadable; a repeated key is not settled by
    /// taking the last value.
    /// </summary>
    [Theory]
    [InlineData("""{"language":{"int":null}}""")]
    [InlineData("""{"HelpMode":{"int":0},"HelpMode":{"int":1}}""")]
    [InlineData("""{"HelpMode":{"int":0,"int":1}}""")]
    public void An_unreadable_preferences_file_is_moved_aside_and_the_game_starts_from_defaults(string content)
    {
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), content);
        // Opened before the run, since the message is logged while the world is being created.
        using var log = new MemoryLogSink();

        var world = Run();

        var moved = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(moved));
        Assert.True(GameManager.Of(world)!.IsHelpModeOn());
        // Reopening the folder reads the file again, which proves that a new, valid one was
        // written in place of the damaged one.
        Assert.Equal(1, Preferences.OpenInFolder(_folder).GetInt(PlayerPrefKey.HelpMode));
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(log.Contains("preferences.json could not be read"));
    }

    [Fact]
    public void A_profile_with_a_key_given_twice_is_moved_aside_and_sign_in_makes_a_new_one()
    {
        const string secret = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
        var content = $$"""{"playerId":"local-0123456789abcdef01234567","playerId":"local-76543210fedcba9876543210","displayName":"a","secret":"{{secret}}"}""";
        File.WriteAllText(Path.Combine(_folder, "profile.json"), content);

        var world = Run();

        var services = world.Services.Get<IGameServices>();
        var signedIn = false;
        services.SignIn(ok => signedIn = ok);
        // No frame is stepped after SignIn, so without a backend address the callback has to run
        // within the call.
        Assert.True(signedIn);
        // The old content holds two ids, and the new one may be neither of them.
        Assert.DoesNotContain(services.PlayerId!, content);
        Assert.Single(Directory.GetFiles(_folder, "profile.json.corrupt-*"));
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// A temporary is named by a leading dot, the target file, a process id, 32 hex digits and
    /// .tmp. It goes at once if its process has ended, whatever its age. If the process is alive,
    /// or the name has no process id, only age decides: two hours is old enough, a fresh file
    /// stays.
    /// </summary>
    [Fact]
    public void Temporaries_of_interrupted_writes_are_removed_at_start_and_everything_else_is_kept()
    {
        var gone = ExitedProcessId();
        string File_(string name, TimeSpan age)
        {
            var path = Path.Combine(_folder, name);
            File.WriteAllText(path, "half");
            // Set after the text is written, because writing would reset the time to now.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        var hex = new string('a', 32);
        var stale = new[]
        {
            File_($".preferences.json.{gone}.{hex}.tmp", TimeSpan.Zero),
            File_($".saveData.xml.{gone}.{Guid.NewGuid():N}.tmp", TimeSpan.FromSeconds(5)),
            File_($".profile.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp", TimeSpan.FromHours(2)),
            File_($".profile.json.{Guid.NewGuid():N}.tmp", TimeSpan.FromHours(2)),
        };
        // The last three are two hours old, so it is their names that save them: no target and id,
        // no leading dot, or an ending other than .tmp.
        var kept = new[]
        {
            // A write in progress in this very process, one of an older version that may still be running,
            // and files that are not ours.
            File_($".preferences.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp", TimeSpan.Zero),
            File_($".profile.json.{Guid.NewGuid():N}.tmp", TimeSpan.Zero),
            File_(".notes.tmp", TimeSpan.FromHours(2)),
            File_($"preferences.json.{gone}.{hex}.tmp", TimeSpan.FromHours(2)),
            File_($".server.db.{gone}.{hex}.tmp-wal", TimeSpan.FromHours(2)),
        };

        Run();

        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
    }

    /// <summary>
    /// Starts the system's "true" command, which exits at once, and waits for it. That gives an id
    /// that really belonged to a process and no longer does.
    /// </summary>
    private static int ExitedProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }
}
