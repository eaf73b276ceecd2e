using Microsoft.AspNetCore.Http;

namespace Twinrise.Server.Http;

/// <summary>
/// A request body the client failed to deliver: too slow, shorter than announced, or cut off.
/// It is the client's fault, answered with <see cref="StatusCode"/> when the client still listens.
/// </summary>
public sealed class ClientFault(int statusCode, string reason, string detail) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;

    /// <summary>What the transport said, for the log.</summary>
    public string Detail { get; } = detail;

    /// <summary>The transport's complaint about a body, as the answer it calls for.</summary>
    public static ClientFault From(BadHttpRequestException e) => e.StatusCode switch
    {
        StatusCodes.Status408RequestTimeout => new ClientFault(StatusCodes.Status408RequestTimeout, "request timeout", e.Message),
        _ => new ClientFault(StatusCodes.Status400BadRequest, "incomplete body", e.Message),
    };

    /// <summary>The client closed the connection before its body was complete.</summary>
    public static ClientFault Closed() =>
        new(StatusCodes.Status400BadRequest, "incomplete body", "the client closed the connection during the body");
}
