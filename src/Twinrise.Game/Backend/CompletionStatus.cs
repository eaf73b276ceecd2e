namespace Twinrise.Game.Backend;

/// <summary>How a backend request ended; every completion callback receives one.</summary>
public enum CompletionStatus
{
    /// <summary>The server answered with status 0 and every row was handed on.</summary>
    Done = 0,

    /// <summary>The request failed at network or HTTP level.</summary>
    RequestError = 1,

    /// <summary>The server answered with a status other than 0.</summary>
    QueryError = 2,
}
