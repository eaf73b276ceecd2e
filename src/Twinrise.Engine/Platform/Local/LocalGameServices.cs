using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// Game-services sign-in on the desktop: the first sign-in creates a local profile (profile.json in the
/// user data folder: a random player id, the OS user name as display name and a random secret), later
/// sign-ins read it back, so the player keeps the same account across runs. A profile that cannot be
/// parsed is moved aside and replaced; one that cannot be read at all (permissions, disk) makes the
/// sign-in fail and is left untouched, so the account is not lost to a passing error.
/// </summary>
public sealed class LocalGameServices : IGameServices, IPlayerCredentials
{
    public const string FileName = "profile.json";

    private readonly ProfileStore _store;
    private readonly TimeProvider _clock;
    private readonly Func<string> _osUserName;
    private LocalProfile? _profile;

    public LocalGameServices(string userDataFolder, TimeProvider? clock = null, Func<string>? osUserName = null)
    {
        _clock = clock ?? TimeProvider.System;
        _store = new ProfileStore(Path.Combine(userDataFolder, FileName), _clock);
        _osUserName = osUserName ?? (() => Environment.UserName);
    }

    public bool IsSignedIn => _profile is not null;
    public string? PlayerId => _profile?.PlayerId;
    public string? PlayerName => _profile?.DisplayName;

    /// <summary>The signed-in profile (without its secret in any text form), or null.</summary>
    public LocalProfile? Profile => _profile;

    public string ProfilePath => _store.Path;

    public void SignIn(Action<bool> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        if (_profile is null) _profile = LoadOrCreate();
        onCompleted(_profile is not null);
    }

    public void SignOut() => _profile = null;

    public string? GetPlayerSecret() => _profile?.Secret;

    private LocalProfile? LoadOrCreate()
    {
        switch (_store.TryLoad(out var profile, out var reason))
        {
            case ProfileLoadResult.Loaded:
                return profile;
            case ProfileLoadResult.Unreadable:
                Logs.Warn($"The local profile could not be read ({reason}); sign-in failed.");
                return null;
            case ProfileLoadResult.Corrupt:
                _store.MoveAside(reason);
                break;
        }
        var created = LocalProfile.CreateNew(_osUserName(), _clock.GetUtcNow().UtcDateTime);
        try
        {
            _store.Save(created);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // An identity that is not on disk would make a server account the player loses next run.
            Logs.Warn($"The local profile could not be saved ({exception.Message}); sign-in failed.");
            return null;
        }
        return created;
    }
}
