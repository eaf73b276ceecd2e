using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>Builds the frame every menu view shares: a full-screen view, and for inner views a title bar with a back button.</summary>
public static class MenuView
{
    public const float TitleBarHeight = 200f;

    public static (UiView View, RectTransform Root) Create(RectTransform parent, string viewName)
    {
        var root = MenuStyle.Fill(parent, viewName);
        var view = root.Add<UiView>(v =>
        {
            v.ViewName = viewName;
            v.StartHidden = true;
            v.ShowAnimation = ViewAnimation.Fade(0.15f);
            v.HideAnimation = ViewAnimation.Fade(0.1f);
        });
        return (view, root);
    }

    /// <summary>The title bar of an inner view: the back button on the left and the title in the middle.</summary>
    public static Button TitleBar(RectTransform root, LocalizedStringID title) => TitleBar(root, () => MenuText.Get(root.World, title));

    public static Button TitleBar(RectTransform root, Func<string> title)
    {
        var bar = MenuStyle.Element(root, "TitleBar", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1020, TitleBarHeight - 40));
        MenuStyle.Panel(bar);
        var back = MenuStyle.ArrowButton(bar, "BackButton", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(130, 120), pointsLeft: true, fontSize: 60);
        MenuLabel.Bind(MenuStyle.Text(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(700, 120), "", 64, MenuStyle.Gold), title);
        return back;
    }
}
