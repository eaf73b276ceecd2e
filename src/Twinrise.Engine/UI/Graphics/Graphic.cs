using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Graphics;

/// <summary>
/// Something an element draws on its rectangle. A graphic with <see cref="RaycastTarget"/> set takes the
/// touches that land on it (they do not reach what lies below, nor the game).
/// </summary>
public abstract class Graphic : Component, Tweening.IColorTarget
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a control's state lays over <see cref="Color"/> (pressed, disabled); white leaves it as it is.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: own colour, state tint and the alpha of the canvas groups above.</summary>
    public Color DisplayColor
    {
        get
        {
            var color = Color * StateTint;
            return color with { A = color.A * RectTransform.EffectiveAlpha };
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Emits the graphic's commands; <paramref name="toScreen"/> maps its own space to screen pixels.</summary>
    internal abstract void Draw(IDrawList drawList, in Matrix3x2 toScreen);

    internal static ScreenRect ToScreenRect(UiRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
