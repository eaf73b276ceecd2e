namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// Shows queued popups one at a time: a popup shown "not instantly" appears when no queued popup is on
/// screen, otherwise it waits for the ones before it to hide. A popup shown instantly skips the queue and
/// goes on top at once. A popup counts as in the queue from the moment it is queued until it has hidden,
/// so asking before queueing the same message twice shows it once.
/// </summary>
public sealed class PopupQueue
{
    private readonly List<UiPopup> _waiting = [];
    private readonly Action<UiPopup> _present;

    internal PopupQueue(Action<UiPopup> present) => _present = present;

    /// <summary>The queued popup on screen, if any.</summary>
    public UiPopup? Current { get; private set; }

    /// <summary>The popups waiting for their turn, oldest first.</summary>
    public IReadOnlyList<UiPopup> Waiting => _waiting;

    /// <summary>Whether a popup of this name is on screen from the queue or waiting in it.</summary>
    public bool IsInQueue(string popupName) =>
        Current is { } current && current.PopupName == popupName || IsWaiting(popupName);

    /// <summary>Whether a popup of this name is waiting for its turn (not yet on screen).</summary>
    public bool IsWaiting(string popupName)
    {
        foreach (var popup in _waiting)
            if (popup.PopupName == popupName) return true;
        return false;
    }

    public bool Contains(UiPopup popup) => ReferenceEquals(Current, popup) || _waiting.Contains(popup);

    internal void Enqueue(UiPopup popup)
    {
        if (Contains(popup)) return;
        if (Current is null)
        {
            Current = popup;
            _present(popup);
        }
        else
        {
            _waiting.Add(popup);
        }
    }

    /// <summary>Takes a popup out of the queue (it was shown instantly, hidden while waiting, or destroyed).</summary>
    internal void Remove(UiPopup popup)
    {
        if (_waiting.Remove(popup)) return;
        if (ReferenceEquals(Current, popup)) ShowNext();
    }

    /// <summary>The current popup has hidden: the next one gets its turn.</summary>
    internal void OnHidden(UiPopup popup)
    {
        if (ReferenceEquals(Current, popup)) ShowNext();
    }

    private void ShowNext()
    {
        Current = null;
        while (_waiting.Count > 0)
        {
            var next = _waiting[0];
            _waiting.RemoveAt(0);
            if (next.IsDestroyed) continue;
            Current = next;
            _present(next);
            return;
        }
    }
}
