using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI;

/// <summary>
/// A screen-space interface root. Its elements are laid out in canvas units: the reference resolution is
/// scaled to the window (whose size the host sets on the world's input), so a layout authored for
/// 1080 x 1920 fits any window. Canvases draw and take touches in <see cref="SortOrder"/> (higher on top).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private readonly CanvasPass _pass;
    private RectTransform? _rect;

    public Canvas() => _pass = new CanvasPass(this);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; used with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last refresh.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, from the last refresh.</summary>
    public Vector2 Size { get; private set; } = DefaultReferenceResolution;

    public Vector2 ScreenSize { get; private set; }

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Counts refreshes; an element stamped with the current value was laid out by the last one.</summary>
    public long RefreshStamp { get; private set; }

    /// <summary>The elements in the order they are drawn; later ones cover earlier ones.</summary>
    public IReadOnlyList<RectTransform> DrawOrder => _pass.DrawOrder;

    internal int CreationIndex { get; set; }

    /// <summary>
    /// A canvas below another canvas is laid out, drawn and touched as an ordinary element of the outer one;
    /// its own scaling and sort order are not used.
    /// </summary>
    public bool IsNested => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null;

    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>Lays out every element under the canvas for the current window size.</summary>
    public void Refresh()
    {
        var input = World.Input;
        ScreenSize = new Vector2(input.ScreenWidth, input.ScreenHeight);
        ScaleFactor = CanvasScaling.ScaleFactor(ScreenSize, ReferenceResolution, MatchMode, MatchWidthOrHeight);
        Size = CanvasScaling.CanvasSize(ScreenSize, ScaleFactor);
        RefreshStamp++;
        _pass.Run(RectTransform, RefreshStamp);
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        UiSystem.Of(World).AddCanvas(this);
    }

    protected internal override void OnDestroy() => UiSystem.Of(World).RemoveCanvas(this);
}
