using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>Passes key presses and releases to the game's input state (Escape and P are its pause keys).</summary>
public sealed class KeyForwarder
{
    private readonly HashSet<Key> _held = [];
    private readonly List<Key> _released = new(8);

    public void Update(HashSet<Key> keysDown, HashSet<Key> keysPressed, InputState input)
    {
        foreach (var key in keysDown)
            if (_held.Add(key)) input.SetKey(key, true);
        // Pressed and already released: the input state still counts the press for one frame.
        foreach (var key in keysPressed)
        {
            if (!keysDown.Contains(key) && !_held.Contains(key))
            {
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
        }

        _released.Clear();
        foreach (var key in _held)
            if (!keysDown.Contains(key)) _released.Add(key);
        foreach (var key in _released)
        {
            _held.Remove(key);
            input.SetKey(key, false);
        }
    }

    public void ReleaseAll(InputState input)
    {
        foreach (var key in _held) input.SetKey(key, false);
        _held.Clear();
    }
}
