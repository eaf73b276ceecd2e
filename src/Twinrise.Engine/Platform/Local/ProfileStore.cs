/*
 * Loads and saves the local player profile as one JSON file that only its owner may read. TryLoad
 * sorts its outcome by where it stopped: no file, a file the system would not let it read, or text
 * that failed parsing or validation. Save replaces the file through PrivateFile, and MoveAside
 * takes a rejected file out of the way so that a new one can be saved at the same path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

internal enum ProfileLoadResult { Loaded, Missing, Corrupt, Unreadable }

/// <summary>Reads and writes profile.json, owner-only, in the user data folder.</summary>
internal sealed class ProfileStore(string path, TimeProvider clock)
{
    public string Path { get; } = path;

    /// <summary>
    /// The profile is non-null only with Loaded, and the reason is filled only for Unreadable and
    /// Corrupt.
    /// </summary>
    public ProfileLoadResult TryLoad(out LocalProfile? profile, out string reason)
    {
        profile = null;
        reason = "";
        if (!File.Exists(Path)) return ProfileLoadResult.Missing;
        string text;
        try
        {
            // Permissions are tightened before the secret is read; an I/O or access error in
            // either step gives Unreadable, not Corrupt.
            if (PrivateFile.IsOpenToOthers(Path))
            {
                Logs.Warn($"{System.IO.Path.GetFileName(Path)} could be read by other users; it is now private to you.");
                PrivateFile.Restrict(Path);
            }
            text = File.ReadAllText(Path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            reason = exception.Message;
            return ProfileLoadResult.Unreadable;
        }
        try
        {
            var root = JsonNode.Parse(text, documentOptions: StrictJson.Options) as JsonObject ?? throw new FormatException("not a JSON object");
            var id = root["playerId"]?.GetValue<string>();
            var name = root["displayName"]?.GetValue<string>();
            var secret = root["secret"]?.GetValue<string>();
            // A missing date does not reject the profile: it becomes DateTime.MinValue, whereas a
            // missing id or secret throws below.
            var created = root["createdUtc"]?.GetValue<DateTime>() ?? default;
            if (!LocalProfile.IsValidId(id)) throw new FormatException("the player id is missing or malformed");
            if (!LocalProfile.IsValidSecret(secret)) throw new FormatException("the secret is missing or malformed");
            // SpecifyKind only labels the value as UTC; it does not shift the clock time.
            profile = new LocalProfile(id!, LocalProfile.SanitizeName(name), secret!, DateTime.SpecifyKind(created, DateTimeKind.Utc));
            return ProfileLoadResult.Loaded;
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            reason = exception.Message;
            return ProfileLoadResult.Corrupt;
        }
    }

    public void Save(LocalProfile profile)
    {
        var json = new JsonObject
        {
            ["version"] = 1,
            ["playerId"] = profile.PlayerId,
            ["displayName"] = profile.DisplayName,
            ["secret"] = profile.Secret,
            ["createdUtc"] = profile.CreatedUtc,
        };
        PrivateFile.WriteAllTextAtomic(Path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Keeps an unreadable profile for inspection, still owner-only, out of the way of a new one.</summary>
    public void MoveAside(string reason)
    {
        var moved = AtomicFile.MoveAside(Path, clock.GetUtcNow().UtcDateTime, reason);
        if (moved is null) return;
        // Failing to restrict the moved file is tolerated, because the path is already free by
        // then.
        try { PrivateFile.Restrict(moved); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { }
    }
}
