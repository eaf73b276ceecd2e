namespace Twinrise.Shared.Protocol;

/// <summary>
/// First part of a response's status element. Only <see cref="Ok"/> means success; the other codes
/// tell a developer reading a log why a request was refused, the game itself only compares with "0".
/// </summary>
public static class ResponseStatus
{
    public const string Ok = "0";
    /// <summary>The request was well formed but the game rules refuse it (cannot pay, already redeemed...).</summary>
    public const string Refused = "1";
    /// <summary>A missing or malformed field, an oversize body, an unknown page.</summary>
    public const string BadRequest = "2";
    /// <summary>Missing or wrong account secret.</summary>
    public const string Unauthorized = "3";
    /// <summary>The account sends requests faster than the server accepts.</summary>
    public const string TooManyRequests = "4";
    /// <summary>The server failed; nothing was changed.</summary>
    public const string ServerError = "5";
}
