namespace Twinrise.Game.Backend.Services;

/// <summary>
/// The player's game-services account as the backend client needs it: whether it is signed in, the
/// player id and name that identify the account on the server, and the secret that proves the id is
/// this player's. The platform layer provides it (a local profile on the desktop).
/// </summary>
public interface IBackendSignIn
{
    bool IsSignedIn { get; }

    /// <summary>The local player's id; empty while not signed in.</summary>
    string PlayerId { get; }

    /// <summary>The local player's display name; empty while not signed in.</summary>
    string PlayerName { get; }

    /// <summary>The secret sent as "Authorization: Bearer"; null while not signed in. Never shown or logged.</summary>
    string? AccountSecret { get; }

    /// <summary>Signs in; <paramref name="onComplete"/> runs on the main thread with the outcome.</summary>
    void SignIn(Action<bool> onComplete);
}
