namespace Twinrise.Server.Http;

/// <summary>
/// A request body above the page limit. <paramref name="BodyStarted"/> tells whether any of it was
/// read: until then a client that asked to "Expect: 100-continue" has not been told to send it.
/// </summary>
public sealed class BodyTooLarge(bool bodyStarted) : Exception("body too large")
{
    public bool BodyStarted { get; } = bodyStarted;
}
