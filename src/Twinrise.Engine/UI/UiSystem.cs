using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Drawing;
using Twinrise.Engine.UI.Events;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Text;

namespace Twinrise.Engine.UI;

/// <summary>
/// The interface of one world: its canvases, touch handling, text metrics, inline sprite sheets and the
/// navigation between views and popups. Created on first use and registered as a world service.
/// Each frame it lays the canvases out and hands the new touches to them before any game code runs
/// (so the game can tell which touches the interface took), then advances view animations after the
/// per-frame hooks. <see cref="Draw"/> emits the screen pass for the host.
/// </summary>
// At the start of the frame it turns this frame's touches into pointer events; after the updates it lays out what
// tweens and animators moved.
[RunsAfter(typeof(Input.InputState))]
[RunsAfter(typeof(Scenes.SceneManager))]
[RunsAfter(typeof(Tweening.TweenSystem))]
[RunsAfter(typeof(Animation.AnimationSystem))]
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly CanvasDrawer _drawer = new();
    private bool _orderDirty;
    private int _nextCanvasIndex;
    private int _activeFitters;
    private long _laidOutFrame = -1;
    private (int Width, int Height) _laidOutScreen;

    private UiSystem(World world)
    {
        World = world;
        Input = new UiInput(this);
        Navigation = new UiNavigation(this);
    }

    public World World { get; }
    public UiInput Input { get; }
    public UiNavigation Navigation { get; }
    public SpriteSheetRegistry SpriteSheets { get; } = new();

    /// <summary>Font metrics; the host replaces the headless default with its real fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    /// <summary>
    /// Lays the canvases out at the start of a frame only when that frame's input needs them: a touch begins, one
    /// that began on the interface moves or ends, the wheel turns, or the window changed size. For runs that
    /// draw nothing (a match played again headless), where the layout of every other frame is never looked at.
    /// What the game can tell from the interface stays the same: touches are hit-tested against the layout of their
    /// own frame, and while any content size fitter is active (a layout one pass may not settle) every frame is
    /// laid out as usual. Off by default; <see cref="Draw"/> lays out either way.
    /// </summary>
    public bool LayoutOnDemand { get; set; }

    /// <summary>The canvases from bottom to top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return _sorted;
        }
    }

    /// <summary>The world's interface, created and registered the first time it is asked for.</summary>
    public static UiSystem Of(World world)
    {
        var existing = world.Services.TryGet<UiSystem>();
        if (existing is not null) return existing;
        var system = new UiSystem(world);
        world.Services.Register(system);
        world.AddSystem(FrameStage.BeginFrame, system);
        world.AddSystem(FrameStage.AfterUpdate, system);
        return system;
    }

    /// <summary>Lays out every active canvas for the current window size.</summary>
    public void Refresh()
    {
        _laidOutFrame = World.Clock.FrameCount;
        _laidOutScreen = (World.Input.ScreenWidth, World.Input.ScreenHeight);
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (IsRoot(canvases[i])) canvases[i].Refresh();
    }

    /// <summary>Lays the canvases out and emits one screen pass with all of them, bottom canvas first.</summary>
    public void Draw(IDrawList drawList)
    {
        Navigation.ApplyPendingStates();
        Refresh();
        drawList.BeginScreen(new ScreenView(World.Input.ScreenWidth, World.Input.ScreenHeight));
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (IsRoot(canvases[i])) _drawer.Draw(canvases[i], drawList);
        drawList.EndScreen();
    }

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        if (stage == FrameStage.BeginFrame)
        {
            Navigation.ApplyPendingStates();
            var laidOut = !LayoutOnDemand || NeedsLayout();
            if (laidOut) Refresh();
            Input.ProcessFrame(laidOut);
            Navigation.HandleBackKey();
        }
        else if (stage == FrameStage.AfterUpdate)
        {
            Navigation.Advance();
        }
    }

    /// <summary>In on-demand mode, lays the canvases out now unless this frame already has (for questions asked between refreshes).</summary>
    internal void EnsureLaidOut()
    {
        if (LayoutOnDemand && _laidOutFrame != World.Clock.FrameCount) Refresh();
    }

    private bool NeedsLayout() =>
        _laidOutFrame < 0
        || _activeFitters > 0
        || _laidOutScreen != (World.Input.ScreenWidth, World.Input.ScreenHeight)
        || Input.NeedsLayout();

    internal void FitterEnabled() => _activeFitters++;

    internal void FitterDisabled() => _activeFitters--;

    /// <summary>An active canvas that is not inside another one: it lays out, draws and takes touches by itself.</summary>
    internal static bool IsRoot(Canvas canvas) => canvas.IsActiveAndEnabled && !canvas.IsNested;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.CreationIndex = _nextCanvasIndex++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _orderDirty = true;
    }

    private void SortIfNeeded()
    {
        if (!_orderDirty && !SortOrderChanged()) return;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        _orderDirty = false;
    }

    private bool SortOrderChanged()
    {
        for (var i = 1; i < _sorted.Count; i++)
            if (_sorted[i - 1].SortOrder > _sorted[i].SortOrder) return true;
        return false;
    }
}

/// <summary>Shortcuts from a world to its interface.</summary>
public static class UiWorldExtensions
{
    public static UiSystem Ui(this World world) => UiSystem.Of(world);
}
