using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>
/// Real touch points become fingers one to one. A touch that begins on a letterbox bar is ignored; one that strays
/// onto a bar is held at the screen's edge; one the system no longer reports is lifted.
/// </summary>
public sealed class TouchFingers
{
    private readonly HashSet<int> _active = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _lifted = new(10);

    public int ActiveCount => _active.Count;

    public void Update(IReadOnlyList<TouchPoint> touches, in Letterbox box, InputState input)
    {
        _seen.Clear();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            _seen.Add(touch.Id);
            if (!_active.Contains(touch.Id))
            {
                if (!box.Contains(touch.Position)) continue;
                _active.Add(touch.Id);
            }
            input.SetContact(FingerIds.TouchBase + touch.Id, box.WindowToScreenClamped(touch.Position));
        }
        _lifted.Clear();
        foreach (var id in _active)
            if (!_seen.Contains(id)) _lifted.Add(id);
        foreach (var id in _lifted)
        {
            _active.Remove(id);
            input.ReleaseContact(FingerIds.TouchBase + id);
        }
    }

    public void Cancel(InputState input)
    {
        foreach (var id in _active) input.CancelContact(FingerIds.TouchBase + id);
        _active.Clear();
    }
}
