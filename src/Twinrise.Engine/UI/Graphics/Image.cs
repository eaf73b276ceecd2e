using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Graphics;

/// <summary>
/// A sprite (by name) stretched over the element, or a plain colour block when no sprite is set.
/// <see cref="FillAmount"/> below 1 shows only that share from the left edge: progress and energy bars.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public string? Sprite { get; set; }

    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's own aspect inside the rectangle (the host knows the sprite's size).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Left, bottom, right and top borders that stay unstretched, in canvas units; zero for none.</summary>
    public Vector4 NineSlice { get; set; }

    internal override void Draw(IDrawList drawList, in Matrix3x2 toScreen)
    {
        var color = DisplayColor;
        if (color.A <= 0f || _fillAmount <= 0f) return;
        var rect = RectTransform.Rect;
        if (string.IsNullOrEmpty(Sprite))
        {
            drawList.DrawRect(new RectCommand
            {
                Rect = ToScreenRect(rect with { Width = rect.Width * _fillAmount }),
                Transform = toScreen,
                Color = color,
            });
            return;
        }
        drawList.DrawImage(new ImageCommand
        {
            Sprite = Sprite,
            Rect = ToScreenRect(rect),
            Transform = toScreen,
            Color = color,
            FillAmount = _fillAmount,
            NineSlice = NineSlice,
            PreserveAspect = PreserveAspect,
        });
    }
}
