namespace Twinrise.Engine.Platform;

/// <summary>The player's game-services account, whose id and name identify the account on the game's server.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Signs in; the callback gets whether it worked. Signed in already: true at once.</summary>
    void SignIn(Action<bool> onCompleted);

    /// <summary>The signed-in player's id; null when not signed in.</summary>
    string? PlayerId { get; }

    /// <summary>The signed-in player's display name; null when not signed in.</summary>
    string? PlayerName { get; }
}

/// <summary>
/// The signed-in player's secret, for the backend client alone: it proves to the server that requests for
/// this account come from this player. Never log it, show it or store it anywhere else.
/// </summary>
public interface IPlayerCredentials
{
    /// <summary>The secret as base64url text; null when not signed in.</summary>
    string? GetPlayerSecret();
}
