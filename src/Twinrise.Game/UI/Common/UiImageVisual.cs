using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Common;

/// <summary>
/// Lets animators and skeletons drive an interface image like a sprite: colour and sprite go to the image, and a
/// new sprite sizes the element at <see cref="unitsPerWorldUnit"/> canvas units per sprite unit.
/// </summary>
public sealed class UiImageVisual : Component, ISpriteVisual
{
    [Authored] public float unitsPerWorldUnit = 100f;
    private Image? _image;
    private Sprite? _sprite;

    private Image TargetImage => _image ??= GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>(i => i.RaycastTarget = false);

    public Color Color
    {
        get => TargetImage.Color;
        set => TargetImage.Color = value;
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            var image = TargetImage;
            image.Sprite = value?.Name;
            image.Enabled = value is not null;
            if (value is not null && GameObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.SizeDelta = value.Size * unitsPerWorldUnit;
                rect.Pivot = value.Pivot;
            }
        }
    }

    /// <summary>Makes a skeleton part an interface element: a centred rectangle with an image.</summary>
    public static ISpriteVisual ForPart(GameObject part)
    {
        var rect = part.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        return part.AddComponent<UiImageVisual>();
    }
}
