using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI;

/// <summary>Short ways to build interface trees in code.</summary>
public static class UiBuild
{
    /// <summary>A new root object with a canvas.</summary>
    public static Canvas CreateCanvas(this World world, string name, int sortOrder = 0)
    {
        var canvas = world.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child element, anchored and sized as given (centred 100 x 100 by default).</summary>
    public static RectTransform CreateChild(this RectTransform parent, string name, bool active = true)
    {
        var child = parent.GameObject.CreateChild(name, active);
        return child.AddComponent<RectTransform>();
    }

    /// <summary>A child element placed by its lower-left corner and size, anchored to the parent's lower-left corner.</summary>
    public static RectTransform CreateChild(this RectTransform parent, string name, UiRect rect)
    {
        var child = parent.CreateChild(name);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.AnchoredPosition = rect.Min;
        child.SizeDelta = rect.Size;
        return child;
    }

    /// <summary>Adds a component to the element's object.</summary>
    public static T Add<T>(this RectTransform element) where T : Component, new() => element.GameObject.AddComponent<T>();

    /// <summary>Adds a component whose fields are set before its creation hook runs (a view that starts hidden).</summary>
    public static T Add<T>(this RectTransform element, Action<T> configure) where T : Component, new() =>
        element.GameObject.AddComponent(configure);
}
