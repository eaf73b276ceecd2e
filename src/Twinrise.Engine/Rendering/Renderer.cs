using Twinrise.Engine.Core;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world pass. A renderer draws while it is enabled on an active object; switching
/// it off hides it without touching its object. It is drawn in the order of its <see cref="SortingLayer"/>, then its
/// <see cref="OrderInLayer"/>, then the order in which renderers were created, and skipped when its bounds lie
/// outside the camera's view.
/// </summary>
public abstract class Renderer : Component, ISlotted
{
    private RenderScene? _scene;

    public SortingLayer SortingLayer { get; set; } = SortingLayer.Default;
    public int OrderInLayer { get; set; }

    /// <summary>How this renderer is clipped by the sprite masks of the scene.</summary>
    public MaskInteraction MaskInteraction { get; set; }

    /// <summary>Creation order among the renderers of the world; breaks ties in sorting.</summary>
    public long CreationIndex { get; private set; } = -1;

    /// <summary>Whether the last drawn frame emitted this renderer (enabled, something to draw, inside the view).</summary>
    public bool IsVisible { get; internal set; }

    protected RenderScene Scene => _scene ??= RenderScene.Of(World);

    protected internal sealed override void Awake()
    {
        CreationIndex = Scene.NextCreationIndex();
        OnRendererAwake();
    }

    protected internal sealed override void OnEnable()
    {
        Scene.Add(this);
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        Scene.Remove(this);
        IsVisible = false;
        OnRendererDisable();
    }

    /// <summary>Creation hook of a renderer type (the base keeps the renderer's registration).</summary>
    protected virtual void OnRendererAwake() { }
    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }

    /// <summary>World bounds of what would be drawn now; false when there is nothing to draw.</summary>
    public abstract bool TryGetBounds(out RenderBounds bounds);

    /// <summary>Writes this renderer's commands. Called only when it is visible, in sorted order.</summary>
    protected internal abstract void Draw(IDrawList drawList);

    int ISlotted.Slot { get; set; } = -1;
}
