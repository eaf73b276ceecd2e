using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Input;

/// <summary>
/// The input of the current frame. Sources (the window host's mouse and keyboard, a test, a bot) set the
/// contacts and keys they hold; at the start of each frame the state turns them into touches with phases,
/// exactly as a phone would report fingers.
/// </summary>
// The frame's touches exist before anything else of the frame looks at them.
[RunsBefore(typeof(Scenes.SceneManager))]
public sealed class InputState : IFrameSystem
{
    /// <summary>Taps closer than this in time and space count as a repeated tap.</summary>
    public const float MultiTapSeconds = 0.3f;
    public const float MultiTapPixels = 40f;

    private readonly World _world;
    private readonly Dictionary<int, Contact> _contacts = [];
    private readonly List<Touch> _touches = new(10);
    private readonly List<int> _released = new(10);
    private readonly List<int> _fingerOrder = new(10);
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressedSinceFrame = [];
    private HashSet<Key> _current = [];
    private HashSet<Key> _previous = [];
    private Vector2 _lastTapPosition;
    private double _lastTapTime = double.NegativeInfinity;
    private int _lastTapCount;

    internal InputState(World world) => _world = world;

    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The touches of this frame, in the order the fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    // ----- sources -----

    /// <summary>Puts a finger down or moves it (pixels, origin bottom left); it stays until released.</summary>
    public void SetContact(int fingerId, Vector2 position)
    {
        if (_contacts.TryGetValue(fingerId, out var contact))
        {
            if (contact.State == ContactState.Released) contact = contact with { State = ContactState.Held, Seen = false };
            _contacts[fingerId] = contact with { Position = position };
        }
        else
        {
            _contacts[fingerId] = new Contact(position, position, ContactState.Held, Seen: false);
            _fingerOrder.Add(fingerId);
        }
    }

    /// <summary>Lifts a finger; its touch ends in the next frame.</summary>
    public void ReleaseContact(int fingerId) => Finish(fingerId, ContactState.Released);

    /// <summary>The system took the finger away (the window lost focus); its touch is cancelled.</summary>
    public void CancelContact(int fingerId) => Finish(fingerId, ContactState.Canceled);

    public void CancelAllContacts()
    {
        foreach (var id in _fingerOrder) CancelContact(id);
    }

    public bool HasContact(int fingerId) => _contacts.TryGetValue(fingerId, out var c) && c.State == ContactState.Held;

    public void SetKey(Key key, bool down)
    {
        if (down) { _held.Add(key); _pressedSinceFrame.Add(key); }
        else _held.Remove(key);
    }

    // ----- queries -----

    /// <summary>Held during this frame (a press shorter than a frame still counts once).</summary>
    public bool GetKey(Key key) => _current.Contains(key);
    public bool GetKeyDown(Key key) => _current.Contains(key) && !_previous.Contains(key);
    public bool GetKeyUp(Key key) => !_current.Contains(key) && _previous.Contains(key);

    void IFrameSystem.Tick(World world, FrameStage stage) => BuildFrame();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildFrame()
    {
        _touches.Clear();
        _released.Clear();
        var now = _world.Clock.RealTime;
        foreach (var id in _fingerOrder)
        {
            var contact = _contacts[id];
            var delta = contact.Position - contact.LastPosition;
            TouchPhase phase;
            var tapCount = contact.TapCount;
            if (!contact.Seen)
            {
                phase = TouchPhase.Began;
                tapCount = CountTap(contact.Position, now);
            }
            else phase = contact.State switch
            {
                ContactState.Released => TouchPhase.Ended,
                ContactState.Canceled => TouchPhase.Canceled,
                _ => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
            // A finger lifted before the frame ever saw it still begins, and ends on the next frame.
            _touches.Add(new Touch(id, contact.Position, contact.Seen ? delta : Vector2.Zero, phase, tapCount));
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) _released.Add(id);
            else _contacts[id] = contact with { Seen = true, LastPosition = contact.Position, TapCount = tapCount };
        }
        foreach (var id in _released)
        {
            _contacts.Remove(id);
            _fingerOrder.Remove(id);
        }

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _current.UnionWith(_held);
        _current.UnionWith(_pressedSinceFrame);
        _pressedSinceFrame.Clear();
    }

    private int CountTap(Vector2 position, double now)
    {
        var repeated = now - _lastTapTime <= MultiTapSeconds && Vector2.Distance(position, _lastTapPosition) <= MultiTapPixels;
        _lastTapCount = repeated ? _lastTapCount + 1 : 1;
        _lastTapTime = now;
        _lastTapPosition = position;
        return _lastTapCount;
    }

    private void Finish(int fingerId, ContactState state)
    {
        if (_contacts.TryGetValue(fingerId, out var contact) && contact.State == ContactState.Held)
            _contacts[fingerId] = contact with { State = state };
    }

    private enum ContactState { Held, Released, Canceled }

    private readonly record struct Contact(Vector2 Position, Vector2 LastPosition, ContactState State, bool Seen, int TapCount = 0);
}
