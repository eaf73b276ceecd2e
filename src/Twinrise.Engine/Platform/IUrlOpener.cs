namespace Twinrise.Engine.Platform;

/// <summary>Opens web pages (terms of use, privacy policy) in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; false (and nothing launched) for anything else or when no browser starts.</summary>
    bool OpenUrl(string url);
}
