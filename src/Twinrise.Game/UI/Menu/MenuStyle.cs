/*
 * Creates the UI pieces that menu screens and popups are assembled from. Element and Fill are the
 * base: the first places a fixed-size child at an anchor, the second stretches a child over its
 * parent. Panel and Block add an image to an existing element, Text adds a label, and Button
 * combines an element, a panel image and a caption; ArrowButton builds on Button. The methods
 * return the new component or transform, so callers attach listeners and bind texts themselves. No
 * state is kept beyond the fixed colours and sprite names.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Menu;

/// <summary>The menu's look in one place: colours, panels, buttons and labels, so every screen and popup matches.</summary>
public static class MenuStyle
{
    public static readonly Color Sky = Color.FromHex("#141B3D");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color Lilac = Color.FromHex("#B8A9FF");
    public static readonly Color Violet = Color.FromHex("#6C5CE7");
    public static readonly Color Orange = Color.FromHex("#FF7A45");
    public static readonly Color Ink = Color.FromHex("#2A1A10");
    /// <summary>
    /// Eight hex digits instead of six: the extra pair carries the opacity, as it does for Dim.
    /// </summary>
    public static readonly Color PanelColor = Color.FromHex("#1E1847F2");
    public static readonly Color Mint = Color.FromHex("#7CE0B8");
    public static readonly Color Dim = Color.FromHex("#0A0720B3");

    public const string PanelSprite = "menu/panel";
    public const string ButtonSprite = "menu/button";
    public const string SecondaryButtonSprite = "menu/button-secondary";

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent (pivot there too), offset and sized in canvas units.</summary>
    public static RectTransform Element(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = parent.CreateChild(name);
        // With both anchors on one point, SizeDelta is the element's real size and does not depend
        // on the parent's size.
        element.AnchorMin = element.AnchorMax = anchor;
        // Edges keep the pivot on the edge; anything in between is placed by its centre.
        element.Pivot = new Vector2(anchor.X is 0f or 1f ? anchor.X : 0.5f, anchor.Y is 0f or 1f ? anchor.Y : 0.5f);
        // The offset runs from the anchor to the pivot. For anchor (0.5, 1) and position (0, -50),
        // the top edge lies 50 below the parent's top; for anchor X 0.27, the element's centre
        // sits at 27% of the width.
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return element;
    }

    /// <summary>An element filling its parent, inset by the given margins.</summary>
    public static RectTransform Fill(RectTransform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var element = parent.CreateChild(name);
        element.StretchToParent(left, bottom, right, top);
        return element;
    }

    /// <summary>
    /// Expects an element that already has its fixed size, as Element gives it, because the border
    /// is computed from SizeDelta.
    /// </summary>
    public static Image Panel(RectTransform element, string sprite = PanelSprite)
    {
        return element.Add<Image>(i =>
        {
            i.Sprite = sprite;
            // One border width for all four sides, 30% of the height but at most 60. A height of
            // 130 gives 39, and from 200 upwards it stays 60, so top and bottom borders together
            // never take more than 60% of the height.
            i.NineSlice = new Vector4(MathF.Min(60f, element.SizeDelta.Y * 0.3f));
        });
    }

    public static Image Block(RectTransform element, Color color) => element.Add<Image>(i => i.Color = color);

    /// <summary>
    /// This overload stretches the label over its parent, which is how button captions are centred.
    /// </summary>
    public static Label Text(RectTransform parent, string name, string text, float fontSize, Color color, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var element = Fill(parent, name);
        return element.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Wrap = true;
            // Lets pointer hits pass through the label to the button it covers.
            l.RaycastTarget = false;
        });
    }

    /// <summary>
    /// Same label settings as the overload above, but in a box with its own anchor, offset and
    /// size. A change to one usually belongs in both.
    /// </summary>
    public static Label Text(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var element = Element(parent, name, anchor, position, size);
        return element.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Wrap = true;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A pressable button with a centred caption; its navigation name is its object's name unless given.</summary>
    public static Button Button(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        bool primary = true, float fontSize = 56f)
    {
        var element = Element(parent, name, anchor, position, size);
        Panel(element, primary ? ButtonSprite : SecondaryButtonSprite);
        // Caption finds this child label again, so callers can pass an empty caption and bind a
        // localized one later.
        Text(element, "Label", caption, fontSize, primary ? Ink : Cream);
        var button = element.Add<Button>();
        button.NavigationName = name;
        return button;
    }

    /// <summary>A button with a triangle pointing left or right.</summary>
    public static Button ArrowButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool pointsLeft, float fontSize = 64f)
    {
        // The empty caption label is still created, so the triangle is a separate child image and
        // fontSize does not affect its size.
        var button = Button(parent, name, anchor, position, size, "", primary: false, fontSize: fontSize);
        // Based on the shorter side so the square icon fits either way: a 130 by 120 button gets a
        // 66-unit triangle.
        var side = MathF.Min(size.X, size.Y) * 0.55f;
        var icon = Element(button.GetComponent<RectTransform>()!, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side, side));
        icon.Add<Image>(i => { i.Sprite = pointsLeft ? "menu/arrow-left" : "menu/arrow-right"; i.RaycastTarget = false; });
        return button;
    }

    /// <summary>The caption label of a button built here.</summary>
    public static Label? Caption(Button button) => button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
}
