/*
 * Checks the local player account: a profile of id, display name and secret kept in profile.json.
 * Tests sign in against a temporary folder with a given operating system user name, then inspect
 * the service and the file. A new service on the same folder acts as a later run. Corrupt, too
 * widely readable and unsavable profiles are covered, as is keeping the secret out of text and
 * logs.
 */
using System.Buffers.Text;
using System.Text.Json.Nodes;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform.Local;

namespace Twinrise.Engine.Tests.Platform;

public sealed class LocalGameServicesTests
{
    [Fact]
    public void The_first_sign_in_creates_a_private_profile()
    {
        using var folder = new TempFolder();
        var services = new LocalGameServices(folder.Path, osUserName: () => "alice");
        // Starts as null so that a callback that was not called differs from one that reported
        // false.
        bool? result = null;

        services.SignIn(ok => result = ok);

        Assert.True(result);
        Assert.True(services.IsSignedIn);
        Assert.Matches("^local-[0-9a-f]{24}$", services.PlayerId);
        Assert.Equal("alice", services.PlayerName);
        // The secret is text in Base64Url form and must decode to 32 bytes.
        Assert.Equal(32, Base64Url.DecodeFromChars(services.GetPlayerSecret()).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(services.ProfilePath));
        // The profile must be alone in the folder, so no temporary file from saving may stay
        // behind.
        Assert.Equal(["profile.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_profile_is_the_same_in_every_later_run()
    {
        using var folder = new TempFolder();
        var first = SignedIn(folder, "alice");
        // The saved profile wins: the user name of the later run does not rename the player.
        var second = SignedIn(folder, "someone else");

        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal("alice", second.PlayerName);
        Assert.Equal(first.GetPlayerSecret(), second.GetPlayerSecret());
    }

    [Fact]
    public void Two_players_get_different_ids_and_secrets()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();

        // The same name in two folders, so the difference cannot come from the name.
        var first = SignedIn(a, "alice");
        var second = SignedIn(b, "alice");

        Assert.NotEqual(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.GetPlayerSecret(), second.GetPlayerSecret());
    }

    [Fact]
    public void The_secret_shows_in_no_text_form_and_no_log()
    {
        using var folder = new TempFolder();
        // Opened before the sign-in, so messages logged while the profile is created are searched
        // too.
        using var log = new MemoryLogSink();
        var services = SignedIn(folder, "alice");
        var secret = services.GetPlayerSecret()!;

        Assert.DoesNotContain(secret, services.Profile!.ToString());
        Assert.DoesNotContain(secret, services.ToString());
        Assert.DoesNotContain(log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Signing_out_forgets_the_player_until_the_next_sign_in()
    {
        using var folder = new TempFolder();
        var services = SignedIn(folder, "alice");
        var id = services.PlayerId;

        services.SignOut();
        Assert.False(services.IsSignedIn);
        Assert.Null(services.PlayerId);
        Assert.Null(services.GetPlayerSecret());

        // Signing out clears the state in memory but leaves the file, so signing in again brings
        // back the same player.
        services.SignIn(_ => { });
        Assert.Equal(id, services.PlayerId);
    }

    /// <summary>
    /// Letters, including accented ones, inner spaces and underscores survive; pipes, tabs, quotes
    /// and angle brackets are removed. A name with nothing left becomes "Player", and a long one is
    /// cut to 24 characters.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("Zoë Müller", "Zoë Müller")]
    [InlineData("bob|admin\t\"x\"", "bobadminx")]
    [InlineData("  ", "Player")]
    [InlineData("<script>", "script")]
    [InlineData("a_very_long_user_name_that_goes_on", "a_very_long_user_name_th")]
    public void Display_names_keep_only_safe_characters(string osName, string displayName) =>
        Assert.Equal(displayName, LocalProfile.SanitizeName(osName));

    /// <summary>
    /// Each entry fails differently: no JSON, missing fields, a secret that is too short, an id
    /// without the expected form, and an id that is a number instead of text.
    /// </summary>
    public static TheoryData<string> CorruptProfiles => new()
    {
        "not json at all",
        "{}",
        """{"playerId":"local-0123456789abcdef01234567","displayName":"a","secret":"short"}""",
        """{"playerId":"someone-else","displayName":"a","secret":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""",
        """{"playerId":42,"displayName":"a","secret":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""",
    };

    [Theory]
    [MemberData(nameof(CorruptProfiles))]
    public void A_corrupt_profile_is_kept_aside_privately_and_replaced(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("profile.json"), content);
        using var log = new MemoryLogSink();

        var services = SignedIn(folder, "alice");

        Assert.True(services.IsSignedIn);
        var moved = Assert.Single(Directory.GetFiles(folder.Path, "profile.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(moved));
        // The set-aside copy may still hold a secret, so it needs the same owner-only mode as the
        // live profile, although the test wrote it with default permissions.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(moved));
        Assert.True(log.Contains("profile.json could not be read"));
        // A further sign-in finds the same id, which proves that the replacement was saved and can
        // be read.
        Assert.Equal(services.PlayerId, SignedIn(folder, "alice").PlayerId);
    }

    [Fact]
    public void A_valid_profile_readable_by_others_is_made_private_and_kept()
    {
        using var folder = new TempFolder();
        var id = SignedIn(folder, "alice").PlayerId;
        // Opens the file to group and others. The next sign-in has to tighten the mode again
        // without treating the content as corrupt, which would change the id.
        File.SetUnixFileMode(folder.File("profile.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var again = SignedIn(folder, "alice");

        Assert.Equal(id, again.PlayerId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File("profile.json")));
    }

    [Fact]
    public void A_profile_that_cannot_be_saved_fails_the_sign_in()
    {
        using var folder = new TempFolder();
        // A directory under the profile's name can be neither read nor replaced as a file. The
        // sign-in must then report false, expose no player and clean up its temporary file.
        Directory.CreateDirectory(folder.File("profile.json"));
        var services = new LocalGameServices(folder.Path, osUserName: () => "alice");
        bool? result = null;

        services.SignIn(ok => result = ok);

        Assert.False(result);
        Assert.False(services.IsSignedIn);
        Assert.Null(services.PlayerId);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_profile_file_holds_what_the_game_needs()
    {
        using var folder = new TempFolder();
        var services = SignedIn(folder, "alice");

        // Pins the property names on disk. Renaming one would make existing profiles unreadable.
        var json = JsonNode.Parse(File.ReadAllText(services.ProfilePath))!.AsObject();

        Assert.Equal(services.PlayerId, json["playerId"]!.GetValue<string>());
        Assert.Equal("alice", json["displayName"]!.GetValue<string>());
        Assert.Equal(services.GetPlayerSecret(), json["secret"]!.GetValue<string>());
    }

    /// <summary>
    /// Returns a new service each time, so calling it twice on one folder acts out two runs. A
    /// sign-in that reports failure fails the test right here.
    /// </summary>
    private static LocalGameServices SignedIn(TempFolder folder, string osUser)
    {
        var services = new LocalGameServices(folder.Path, osUserName: () => osUser);
        services.SignIn(ok => Assert.True(ok));
        return services;
    }
}
