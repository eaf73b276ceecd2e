using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>A plain inner view: a title bar and one text (the credits, and the screens that later versions fill).</summary>
public static class PanelScreen
{
    public static void Build(RectTransform parent, string viewName, LocalizedStringID title, Func<string> body)
    {
        var (_, root) = MenuView.Create(parent, viewName);
        MenuView.TitleBar(root, title);
        var card = MenuStyle.Element(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(960, 700));
        MenuStyle.Panel(card);
        MenuLabel.Bind(MenuStyle.Text(card, "Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 600), "", 54, MenuStyle.Cream), body);
    }
}
