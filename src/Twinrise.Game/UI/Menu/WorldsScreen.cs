/*
 * Assembles the worlds view once from the catalog. A masked pager holds a row of fixed-width
 * pages, each with a UIWorldPanel that is built and then handed to the UIWorldsManager on the
 * root. Below it sit two arrows and one dot per world, and UIScrollRectStep ties these to the
 * pager. Pages, panels and dots all follow the catalog's order, so the same index means the same
 * world in each.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>The worlds view: a pager of world panels (swipe or the arrows below), the page dots and the way back.</summary>
public static class WorldsScreen
{
    public const string ViewName = "WorldsView";
    public const float PageWidth = 1080f;

    public static void Build(RectTransform parent, GameCatalog catalog)
    {
        var (_, root) = MenuView.Create(parent, ViewName);
        MenuView.TitleBar(root, LocalizedStringID.ButtonWorld);

        var viewport = MenuStyle.Fill(root, "Pager", 0, 260, 0, MenuView.TitleBarHeight + 20);
        viewport.Add<Image>(i => i.Color = Engine.Numerics.Color.Clear);
        viewport.Add<RectMask>();
        var pager = viewport.Add<HorizontalPager>();
        var content = viewport.CreateChild("Pages");
        // Anchored to the left edge and stretched over the viewport's height, with the pivot on
        // the left so that added width grows to the right.
        content.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var row = content.Add<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        // The width comes from the pages' preferred widths: three worlds give 3 × 1080 = 3240.
        content.Add<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        pager.Content = content;

        var manager = root.Add<UIWorldsManager>();
        // Each panel receives the world before its own, and the first receives null; the lock
        // state is worked out from that pair, so the catalog's order matters.
        WorldData? previous = null;
        foreach (var world in catalog.Worlds)
        {
            var page = content.CreateChild($"World{world.DatabaseId}");
            page.Add<LayoutElement>().PreferredWidth = PageWidth;
            var panel = page.Add<UIWorldPanel>();
            panel.Build(page, previous, world);
            // Added after Build, because the manager's Worlds list expects each panel to have its
            // WorldData.
            manager.Add(panel);
            previous = world;
        }

        var bottom = MenuStyle.Element(root, "PagerControls", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1000, 160));
        var back = MenuStyle.ArrowButton(bottom, "PreviousWorldButton", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(200, 140), pointsLeft: true);
        var next = MenuStyle.ArrowButton(bottom, "NextWorldButton", new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(200, 140), pointsLeft: false);
        var dots = MenuStyle.Element(bottom, "PageDots", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 60));
        var dotRow = dots.Add<HorizontalLayoutGroup>();
        dotRow.Spacing = 24;
        dotRow.ChildAlignment = UiAlignment.MiddleCenter;
        var dotImages = new List<Image>();
        for (var i = 0; i < catalog.Worlds.Count; i++)
        {
            var dot = dots.CreateChild($"Dot{i}", new Engine.UI.UiRect(0, 0, 40, 40));
            var element = dot.Add<LayoutElement>();
            element.PreferredWidth = element.PreferredHeight = 40;
            dotImages.Add(dot.Add<Image>(img => { img.Sprite = "menu/dot"; img.RaycastTarget = false; }));
        }
        root.Add<UIScrollRectStep>(s =>
        {
            s.pager = pager;
            s.previousButton = back;
            s.nextButton = next;
            s.pageDots = dotImages;
        });
    }
}
