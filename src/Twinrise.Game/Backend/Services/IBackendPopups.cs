namespace Twinrise.Game.Backend.Services;

/// <summary>The popups the backend client shows, by name, through the interface's popup queue.</summary>
public interface IBackendPopups
{
    /// <summary>Whether the popup is waiting in the popup queue (or on screen) already.</summary>
    bool IsQueued(string popupName);

    /// <summary>Queues the popup; when <paramref name="text"/> is given it replaces the popup's text label first.</summary>
    void Show(string popupName, string? text);
}
