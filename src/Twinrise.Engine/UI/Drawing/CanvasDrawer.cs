using System.Numerics;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.UI.Drawing;

/// <summary>
/// Emits a laid-out canvas into the draw list: each visible graphic in draw order, mapped from its own
/// space to screen pixels, with the clip of the masks above it pushed around it.
/// </summary>
internal sealed class CanvasDrawer
{
    public void Draw(Canvas canvas, IDrawList drawList)
    {
        var toScreen = Matrix3x2.CreateScale(canvas.ScaleFactor);
        var screen = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
        var clipOpen = false;
        var openClip = default(UiRect);
        var elements = canvas.DrawOrder;
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var graphic = element.GraphicPart;
            if (graphic is null || element.EffectiveAlpha <= 0f) continue;
            var area = element.IsClipped ? element.ClipRect : screen;
            if (!Overlaps(element.CanvasBounds, area)) continue;
            if (clipOpen && (!element.IsClipped || element.ClipRect != openClip))
            {
                drawList.PopClip();
                clipOpen = false;
            }
            if (element.IsClipped && !clipOpen)
            {
                var s = canvas.ScaleFactor;
                drawList.PushClip(new ScreenRect(area.X * s, area.Y * s, area.Width * s, area.Height * s));
                clipOpen = true;
                openClip = area;
            }
            graphic.Draw(drawList, element.LocalToCanvas * toScreen);
        }
        if (clipOpen) drawList.PopClip();
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.XMin <= b.XMax && a.XMax >= b.XMin && a.YMin <= b.YMax && a.YMax >= b.YMin;
}
