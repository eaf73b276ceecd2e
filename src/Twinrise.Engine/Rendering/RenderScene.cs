using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// The world's drawing state: enabled renderers, cameras and sprite masks, and the simulation of particles and trails
/// (ticked after the late per-frame hooks, when everything has moved). <see cref="Draw"/> writes the world pass of a
/// frame: the renderers inside the camera's view, sorted by sorting layer, order in layer and creation order.
/// Steady-state drawing allocates nothing.
/// </summary>
public sealed class RenderScene : IFrameSystem
{
    private readonly World _world;
    private readonly SlotList<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteMask> _masks = [];
    private readonly List<IRenderSimulation> _simulations = [];
    private DrawEntry[] _visible = new DrawEntry[64];
    private MaskShape[] _maskShapes = new MaskShape[4];
    private long _nextCreationIndex;

    private RenderScene(World world) => _world = world;

    /// <summary>The world's render scene, created and registered on first use.</summary>
    public static RenderScene Of(World world)
    {
        var scene = world.Services.TryGet<RenderScene>();
        if (scene is not null) return scene;
        scene = new RenderScene(world);
        world.Services.Register(scene);
        world.AddSystem(FrameStage.AfterLateUpdate, scene);
        return scene;
    }

    public int RendererCount => _renderers.Count;

    /// <summary>
    /// Share of the authored particles that are emitted (0 to 1): the host's quality level thins effects out on
    /// machines that cannot draw them all. 1, every particle, unless the host says otherwise.
    /// </summary>
    public float ParticleDensity
    {
        get => _particleDensity;
        set => _particleDensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Share of their authored lifetime that trail points live (0 to 1): shorter trails at lower quality.</summary>
    public float TrailLength
    {
        get => _trailLength;
        set => _trailLength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float _particleDensity = 1f;
    private float _trailLength = 1f;

    /// <summary>Renderers drawn and renderers skipped by culling in the last <see cref="Draw"/>.</summary>
    public int LastDrawnCount { get; private set; }
    public int LastCulledCount { get; private set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public Sprite FindSprite(string name)
    {
        var library = _world.Services.TryGet<SpriteLibrary>()
                      ?? throw new InvalidOperationException($"Sprite '{name}' was asked for, but no sprite library is registered in the world's services.");
        return library.Get(name);
    }

    /// <summary>Writes the world pass seen by <paramref name="camera"/> (the main camera by default); does nothing without a camera.</summary>
    public void Draw(IDrawList drawList, Camera? camera = null)
    {
        camera ??= MainCamera;
        if (camera is null) return;
        var view = camera.View;
        var viewBounds = new RenderBounds(view.Min, view.Max);
        var count = CollectVisible(viewBounds);
        _visible.AsSpan(0, count).Sort(DrawOrder);
        var maskCount = CollectMaskShapes();

        drawList.BeginWorld(view);
        var openMask = MaskInteraction.None;
        for (var i = 0; i < count; i++)
        {
            var renderer = _visible[i].Renderer;
            var interaction = renderer.MaskInteraction;
            if (interaction == MaskInteraction.VisibleInsideMask && maskCount == 0)
            {
                // Nothing to show through: a renderer seen only inside masks stays hidden.
                renderer.IsVisible = false;
                continue;
            }
            if (interaction == MaskInteraction.VisibleOutsideMask && maskCount == 0) interaction = MaskInteraction.None;
            if (interaction != openMask)
            {
                if (openMask != MaskInteraction.None) drawList.EndMask();
                if (interaction != MaskInteraction.None) drawList.BeginMask(_maskShapes.AsSpan(0, maskCount), interaction);
                openMask = interaction;
            }
            renderer.Draw(drawList);
        }
        if (openMask != MaskInteraction.None) drawList.EndMask();
        drawList.EndWorld();
        _visible.AsSpan(0, count).Clear();
    }

    private int CollectVisible(in RenderBounds viewBounds)
    {
        var count = 0;
        var culled = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (!renderer.TryGetBounds(out var bounds) || !bounds.Overlaps(viewBounds))
            {
                renderer.IsVisible = false;
                culled++;
                continue;
            }
            renderer.IsVisible = true;
            if (count == _visible.Length) Array.Resize(ref _visible, count * 2);
            _visible[count++] = new DrawEntry(renderer);
        }
        LastDrawnCount = count;
        LastCulledCount = culled;
        return count;
    }

    private int CollectMaskShapes()
    {
        var count = 0;
        for (var i = 0; i < _masks.Count; i++)
        {
            if (!_masks[i].TryGetShape(out var shape)) continue;
            if (count == _maskShapes.Length) Array.Resize(ref _maskShapes, count * 2);
            _maskShapes[count++] = shape;
        }
        return count;
    }

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        var deltaTime = world.Clock.DeltaTime;
        var unscaled = world.Clock.UnscaledDeltaTime;
        // Simulations may stop or destroy themselves while ticking; walk backwards over a list that only shrinks.
        for (var i = _simulations.Count - 1; i >= 0; i--)
        {
            if (i >= _simulations.Count) continue;
            var simulation = _simulations[i];
            simulation.Simulate(simulation.UsesUnscaledTime ? unscaled : deltaTime);
        }
    }

    internal long NextCreationIndex() => _nextCreationIndex++;

    internal void Add(Renderer renderer) => _renderers.Add(renderer);
    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    internal void Add(Camera camera) => _cameras.Add(camera);
    internal void Remove(Camera camera) => _cameras.Remove(camera);
    internal void Add(SpriteMask mask) => _masks.Add(mask);
    internal void Remove(SpriteMask mask) => _masks.Remove(mask);
    internal void Add(IRenderSimulation simulation) => _simulations.Add(simulation);
    internal void Remove(IRenderSimulation simulation) => _simulations.Remove(simulation);

    private readonly struct DrawEntry(Renderer renderer)
    {
        public readonly Renderer Renderer = renderer;
        public readonly int Layer = (int)renderer.SortingLayer;
        public readonly int Order = renderer.OrderInLayer;
        public readonly long Creation = renderer.CreationIndex;
    }

    // A cached delegate: sorting with a struct comparer would wrap it in a new delegate on every call.
    private static readonly Comparison<DrawEntry> DrawOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        return a.Creation.CompareTo(b.Creation);
    };
}

/// <summary>A renderer part simulated once per frame after the late hooks (particles, trails).</summary>
internal interface IRenderSimulation
{
    bool UsesUnscaledTime { get; }
    void Simulate(float deltaTime);
}
