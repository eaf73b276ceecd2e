using Twinrise.Shared.Protocol;

namespace Twinrise.Server.Http;

/// <summary>
/// Thrown by a page to answer with a failure status and a short reason. Thrown inside a write
/// transaction it also rolls the transaction back, so a refused request changes nothing.
/// </summary>
public sealed class PageRefusal(string code, string reason) : Exception(reason)
{
    public string Code { get; } = code;

    public string StatusElement => ResponseFraming.Failure(Code, Message);

    /// <summary>A rule of the game refuses the request.</summary>
    public static PageRefusal Rule(string reason) => new(ResponseStatus.Refused, reason);

    /// <summary>The account has used up its request limit for now.</summary>
    public static PageRefusal TooManyRequests() => new(ResponseStatus.TooManyRequests, "too many requests");

    /// <summary>The request itself is malformed.</summary>
    public static PageRefusal BadInput(string reason) => new(ResponseStatus.BadRequest, reason);
}
