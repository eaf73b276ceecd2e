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

    /// <summary>Positions are kept to a 1024th of a pixel, far finer than any screen, so a recording holds them exactly.</summary>
    public const float PositionStep = 1f / 1024f;

    /// <summary>A recording that feeds the frames instead of the live sources, or none.</summary>
    public IInputPlayback? Playback { get; set; }

    /// <summary>Told about every frame's input once it is built, or none.</summary>
    public IInputObserver? Observer { get; set; }

    private readonly InputFrame _playbackFrame = new();
    private readonly List<ApplicationEvent> _pendingEvents = new(4);
    private readonly List<ApplicationEvent> _frameEvents = new(4);

    /// <summary>The application events heard since the frame before, in order (a recorder keeps them with the frame).</summary>
    public IReadOnlyList<ApplicationEvent> ApplicationEvents => _frameEvents;

    internal void NoteApplicationEvent(ApplicationEvent applicationEvent)
    {
        if (Playback is null) _pendingEvents.Add(applicationEvent);
    }

    public static Vector2 Quantize(Vector2 position) =>
        new(MathF.Round(position.X / PositionStep) * PositionStep, MathF.Round(position.Y / PositionStep) * PositionStep);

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
        position = Quantize(position);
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

    /// <summary>
    /// Whether the host plays keys as fingers on the bars (W/S, arrows, Space). The game turns it off while its
    /// menus are up, where the same keys move the focus and press buttons.
    /// </summary>
    public bool KeysAsFingers { get; set; } = true;

    /// <summary>Adds wheel notches (positive up) turned since the last frame at a screen point (pixels, origin bottom left).</summary>
    public void AddScroll(float notches, Vector2 position)
    {
        _pendingScroll += notches;
        _scrollPosition = position;
    }

    /// <summary>Wheel notches turned during this frame (positive up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Where the pointer was when the wheel turned.</summary>
    public Vector2 ScrollPosition => _scrollPosition;

    private float _pendingScroll;
    private Vector2 _scrollPosition;

    public void SetKey(Key key, bool down)
    {
        if (down) { _held.Add(key); _pressedSinceFrame.Add(key); }
        else
        {
            _held.Remove(key);
        }
    }

    // ----- queries -----

    /// <summary>Held during this frame (a press shorter than a frame still counts once).</summary>
    public bool GetKey(Key key) => _current.Contains(key);
    public bool GetKeyDown(Key key) => _current.Contains(key) && !_previous.Contains(key);
    public bool GetKeyUp(Key key) => !_current.Contains(key) && _previous.Contains(key);

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        if (Playback is not { } playback || !PlayFrame(playback))
        {
            BuildFrame();
            _frameEvents.Clear();
            _frameEvents.AddRange(_pendingEvents);
            _pendingEvents.Clear();
        }
        Observer?.FrameBuilt(this);
    }

    /// <summary>Takes the frame from the recording; live contacts wait, unseen, until it ends.</summary>
    private bool PlayFrame(IInputPlayback playback)
    {
        _playbackFrame.Clear();
        if (!playback.TryNextFrame(_playbackFrame))
        {
            Playback = null;
            return false;
        }
        if (_playbackFrame.ScreenWidth > 0 && _playbackFrame.ScreenHeight > 0) SetScreenSize(_playbackFrame.ScreenWidth, _playbackFrame.ScreenHeight);
        _touches.Clear();
        _touches.AddRange(_playbackFrame.Touches);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        foreach (var key in _playbackFrame.Keys) _current.Add(key);
        _pressedSinceFrame.Clear();
        _frameEvents.Clear();
        _frameEvents.AddRange(_playbackFrame.Events);
        // The recorded application events reach the game where they came: before this frame's steps.
        foreach (var applicationEvent in _playbackFrame.Events) _world.BroadcastApplicationEvent(applicationEvent);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildFrame()
    {
        _touches.Clear();
        _released.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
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
            else
            {
                phase = contact.State switch
            {
                ContactState.Released => TouchPhase.Ended,
                ContactState.Canceled => TouchPhase.Canceled,
                _ => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
            }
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
