namespace Twinrise.Server.Verification;

/// <summary>What the server knows of a stored result's replay (the <c>matches.verification</c> column).</summary>
public enum VerificationState
{
    /// <summary>Reported without a replay: the report's own bounds are all that was checked.</summary>
    Unverified = 0,

    /// <summary>Its replay waits to be played again; it does not rank meanwhile.</summary>
    Pending = 1,

    /// <summary>Its replay reproduced the reported values.</summary>
    Verified = 2,

    /// <summary>Its replay did not reproduce them, or could not be played: kept in the history with the reason, never ranked.</summary>
    Refused = 3,
}
