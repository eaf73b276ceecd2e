using System.Numerics;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>One touch point as the system reports it, in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the desktop's devices hold at one moment, in window pixels (origin top left): the mouse, the touch points
/// and the keys of the game's <see cref="Key"/> set. The window fills it; the mapping classes read it.
/// </summary>
public sealed class RawInputFrame
{
    public Vector2 MousePosition { get; set; }
    public bool MouseDown { get; set; }

    /// <summary>Wheel notches turned since the last sample (positive away from the player).</summary>
    public float Wheel { get; set; }
    public List<TouchPoint> Touches { get; } = new(10);
    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Keys pressed since the last sample, held or not: a tap shorter than a frame is still a press.</summary>
    public HashSet<Key> KeysPressed { get; } = [];

    /// <summary>Held now, or pressed and already let go since the last sample.</summary>
    public bool WasPressed(Key key) => KeysDown.Contains(key) || KeysPressed.Contains(key);

    public void Clear()
    {
        MouseDown = false;
        Wheel = 0f;
        Touches.Clear();
        KeysDown.Clear();
        KeysPressed.Clear();
    }
}
