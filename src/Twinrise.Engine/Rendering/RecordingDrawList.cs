/*
 * Records draw calls in order for later inspection and throws InvalidOperationException when their
 * order breaks the pass structure. World and screen passes cannot overlap; a mask group lives
 * inside a world pass, and clips live inside a screen pass. The Begin and End methods move the
 * flags that AddWorld and AddScreen check before storing a record. Span arguments are copied,
 * since callers such as MeshRenderer and ParticleEmitter reuse their buffers.
 */
using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

public enum DrawKind
{
    BeginWorld, Sprite, Circle, Quad, Polygon, Polyline, TriangleStrip, Particles, BeginMask, EndMask, EndWorld,
    BeginScreen, Rect, Image, Text, PushClip, PopClip, EndScreen,
}

/// <summary>One recorded call: its kind, the command value, and copies of any spans it was given.</summary>
public sealed record DrawRecord(DrawKind Kind, object? Command = null)
{
    /// <summary>
    /// Record equality compares arrays by reference, so two records with the same points in
    /// separate copies are not equal; compare the contents instead.
    /// </summary>
    public Vector2[] Points { get; init; } = [];
    public StripVertex[] Strip { get; init; } = [];
    public ParticleInstance[] Particles { get; init; } = [];
    public MaskShape[] Masks { get; init; } = [];
    public string? Text { get; init; }
    /// <summary>
    /// Outline thickness for a polygon, line width for a polyline, and 0 for the other kinds.
    /// </summary>
    public float Width { get; init; }
    public bool Closed { get; init; }

    /// <summary>
    /// The type must be the one the call stored: a sprite record answers to SpriteCommand, while
    /// EndMask, EndWorld, PopClip and EndScreen records hold nothing and throw.
    /// </summary>
    public T As<T>() where T : struct => Command is T value ? value : throw new InvalidCastException($"{Kind} record holds {Command?.GetType().Name ?? "nothing"}, not {typeof(T).Name}.");
}

/// <summary>
/// Keeps every call for inspection in tests and checks the frame's shape: world commands only inside a world pass,
/// screen commands only inside a screen pass, masks and clips balanced.
/// </summary>
public sealed class RecordingDrawList : IDrawList
{
    private readonly List<DrawRecord> _records = [];
    private bool _inWorld;
    private bool _inScreen;
    private bool _inMask;
    private int _clipDepth;

    /// <summary>
    /// This is the live list, not a copy: Clear empties it for whoever still holds it.
    /// </summary>
    public IReadOnlyList<DrawRecord> Records => _records;

    /// <summary>
    /// Filters by command type and runs anew on each enumeration. Polygon and polyline records both
    /// store a Color, so OfKind is needed to tell them apart.
    /// </summary>
    public IEnumerable<T> Commands<T>() where T : struct => _records.Where(r => r.Command is T).Select(r => (T)r.Command!);

    public IEnumerable<SpriteCommand> Sprites => Commands<SpriteCommand>();

    /// <summary>The sprite names in drawing order.</summary>
    public IReadOnlyList<string> SpriteNames => Sprites.Select(s => s.Sprite).ToList();

    public IEnumerable<DrawRecord> OfKind(DrawKind kind) => _records.Where(r => r.Kind == kind);

    public void Clear()
    {
        _records.Clear();
        // Resetting the flags matters after a misuse exception too, which can leave a pass open
        // and make the next Begin call throw.
        _inWorld = _inScreen = _inMask = false;
        _clipDepth = 0;
    }

    public void BeginWorld(in CameraView view)
    {
        if (_inWorld || _inScreen) throw Misuse("a world pass begun inside another pass");
        _inWorld = true;
        Add(DrawKind.BeginWorld, view);
    }

    public void DrawSprite(in SpriteCommand command) => AddWorld(DrawKind.Sprite, command);
    public void DrawCircle(in CircleCommand command) => AddWorld(DrawKind.Circle, command);
    public void DrawQuad(in QuadCommand command) => AddWorld(DrawKind.Quad, command);

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) =>
        AddWorld(new DrawRecord(DrawKind.Polygon, color) { Points = points.ToArray(), Width = thickness });

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) =>
        AddWorld(new DrawRecord(DrawKind.Polyline, color) { Points = points.ToArray(), Width = width, Closed = closed });

    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style) =>
        AddWorld(new DrawRecord(DrawKind.TriangleStrip, style) { Strip = vertices.ToArray() });

    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style) =>
        AddWorld(new DrawRecord(DrawKind.Particles, style) { Particles = particles.ToArray() });

    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction)
    {
        if (_inMask) throw Misuse("mask groups nested");
        AddWorld(new DrawRecord(DrawKind.BeginMask, interaction) { Masks = shapes.ToArray() });
        // Set only after AddWorld accepts the record, so a BeginMask refused outside a world pass
        // leaves no group open.
        _inMask = true;
    }

    public void EndMask()
    {
        if (!_inMask) throw Misuse("EndMask without BeginMask");
        // Clearing the flag before AddWorld is harmless: a group opens only in a world pass, and
        // EndWorld refuses to close that pass while the group is open.
        _inMask = false;
        AddWorld(new DrawRecord(DrawKind.EndMask));
    }

    public void EndWorld()
    {
        if (!_inWorld) throw Misuse("EndWorld outside a world pass");
        if (_inMask) throw Misuse("world pass ended inside a mask group");
        _inWorld = false;
        Add(DrawKind.EndWorld, null);
    }

    public void BeginScreen(in ScreenView view)
    {
        if (_inWorld || _inScreen) throw Misuse("a screen pass begun inside another pass");
        _inScreen = true;
        Add(DrawKind.BeginScreen, view);
    }

    public void DrawRect(in RectCommand command) => AddScreen(new DrawRecord(DrawKind.Rect, command));
    public void DrawImage(in ImageCommand command) => AddScreen(new DrawRecord(DrawKind.Image, command));

    public void DrawText(in TextCommand command) =>
        AddScreen(new DrawRecord(DrawKind.Text, command) { Text = command.Text.ToString() });

    public void PushClip(in ScreenRect rect)
    {
        AddScreen(new DrawRecord(DrawKind.PushClip, rect));
        // Counted after the record is accepted, so a push refused outside a screen pass needs no
        // pop.
        _clipDepth++;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw Misuse("PopClip without PushClip");
        _clipDepth--;
        AddScreen(new DrawRecord(DrawKind.PopClip));
    }

    public void EndScreen()
    {
        if (!_inScreen) throw Misuse("EndScreen outside a screen pass");
        if (_clipDepth != 0) throw Misuse("screen pass ended with clips still pushed");
        _inScreen = false;
        Add(DrawKind.EndScreen, null);
    }

    /// <summary>
    /// Makes no pass check, because the Begin and End methods do their own; EndWorld, for one, has
    /// already cleared the flag that AddWorld would test.
    /// </summary>
    private void Add(DrawKind kind, object? command) => _records.Add(new DrawRecord(kind, command));

    private void AddWorld(DrawKind kind, object command) => AddWorld(new DrawRecord(kind, command));

    private void AddWorld(DrawRecord record)
    {
        if (!_inWorld) throw Misuse($"{record.Kind} outside a world pass");
        _records.Add(record);
    }

    private void AddScreen(DrawRecord record)
    {
        if (!_inScreen) throw Misuse($"{record.Kind} outside a screen pass");
        _records.Add(record);
    }

    private static InvalidOperationException Misuse(string what) => new($"Draw list misuse: {what}.");
}
