/*
 * Builds one menu canvas in code and measures layout alone, layout with hit tests, and the full
 * screen pass over it. Setup adds the bars and the pager, refreshes to learn how many elements
 * came out, and tops the canvas up with small decorations to a fixed size. The benchmarks change
 * nothing in the tree, so each refresh works on an unchanged layout.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Events;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Bench.Engine;

/// <summary>
/// A menu-sized canvas of 300 elements (a top bar, a pager of three world pages with grids of level buttons and
/// their stars, a bottom bar) laid out and hit-tested as one frame does it: one refresh, then four touch points.
/// Also the full screen pass (layout and drawing) the host asks for once per frame.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmark
{
    private static readonly Vector2[] TouchPoints = [new(540, 960), new(100, 1850), new(900, 300), new(20, 20)];

    private World _world = null!;
    private Canvas _canvas = null!;
    private readonly CountingDrawList _drawList = new();

    /// <summary>
    /// Reads the canvas made by Setup, so it can be used only after that has run.
    /// </summary>
    public int ElementCount => _canvas.DrawOrder.Count;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        _canvas = _world.CreateCanvas("Menu");
        var root = _canvas.RectTransform;
        BuildBar(root, "TopBar", top: true, items: 6);
        BuildPager(root);
        BuildBar(root, "BottomBar", top: false, items: 4);
        _canvas.Refresh();
        // The refresh above brings the draw order up to date before it is counted. With 280
        // elements, 20 sparkles are added; with 300 or more the loop adds none, and the check
        // below rejects a larger menu.
        var missing = 300 - _canvas.DrawOrder.Count;
        for (var i = 0; i < missing; i++) Decoration(root, i);
        _canvas.Refresh();
        if (_canvas.DrawOrder.Count != 300) throw new InvalidOperationException($"The canvas has {_canvas.DrawOrder.Count} elements, not 300.");
    }

    [Benchmark]
    public int LayoutAndHitTest()
    {
        _canvas.Refresh();
        // Ends between 0 and 4, one for each touch point that lands on something.
        var hits = 0;
        foreach (var point in TouchPoints)
            if (UiInput.HitTest(_canvas, point) is not null) hits++;
        return hits;
    }

    [Benchmark]
    public void LayoutOnly() => _canvas.Refresh();

    /// <summary>The whole screen pass the host asks for each frame: layout and every draw command.</summary>
    [Benchmark]
    public int LayoutAndDraw()
    {
        // Cleared on every call so that the result is the command count of a single pass.
        _drawList.Commands = 0;
        _world.Ui().Draw(_drawList);
        return _drawList.Commands;
    }

    private static void BuildBar(RectTransform root, string name, bool top, int items)
    {
        var bar = root.CreateChild(name);
        // Both anchors lie on the same horizontal edge and span the full width. With the pivot on
        // that edge too, the 160 units of height extend inwards from the top or the bottom.
        bar.SetAnchors(new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0));
        bar.Pivot = new Vector2(0.5f, top ? 1 : 0);
        bar.SizeDelta = new Vector2(0, 160);
        bar.Add<Image>().Sprite = "bar_background";
        var row = bar.Add<HorizontalLayoutGroup>();
        row.Padding = RectPadding.All(16);
        row.Spacing = 12;
        // The items get no size of their own, so the row has to set their width and height.
        row.ChildControlWidth = row.ChildControlHeight = true;
        for (var i = 0; i < items; i++)
        {
            var item = bar.CreateChild($"Item{i}");
            item.Add<Image>().Sprite = "currency_frame";
            item.Add<Button>();
            var label = item.CreateChild("Amount").Add<Label>();
            label.RectTransform.StretchToParent();
            label.FontSize = 40;
            // The amount and the inline sprite vary by item: item 4 reads 1204 with sprite 1.
            label.Text = $"{1200 + i}<sprite={i % 3}>";
        }
    }

    private static void BuildPager(RectTransform root)
    {
        var viewport = root.CreateChild("Worlds");
        // The two insets of 160 match the bars' height, so the pager fills the space between them.
        viewport.StretchToParent(0, 160, 0, 160);
        viewport.Add<Image>().RaycastTarget = true;
        viewport.Add<RectMask>();
        var pager = viewport.Add<HorizontalPager>();
        var content = viewport.CreateChild("Pages");
        // Pinned to the viewport's left edge at full height, with no width of its own. The fitter
        // below supplies the width from the pages' preferred sizes: three pages of 1080 ask for
        // 3240.
        content.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var pages = content.Add<HorizontalLayoutGroup>();
        pages.ChildControlWidth = pages.ChildControlHeight = true;
        content.Add<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        pager.Content = content;
        // Each page adds 62 images and labels: its panel, its title and 15 level buttons of four
        // each. Changing these numbers changes how many sparkles Setup must add.
        for (var p = 0; p < 3; p++)
        {
            var page = content.CreateChild($"World{p}");
            page.Add<LayoutElement>().PreferredWidth = 1080;
            page.Add<Image>().Sprite = "world_panel";
            var title = page.CreateChild("Title").Add<Label>();
            title.RectTransform.SetAnchors(new Vector2(0, 1), Vector2.One);
            title.RectTransform.SizeDelta = new Vector2(-80, 120);
            title.Alignment = UiAlignment.MiddleCenter;
            title.Text = $"<b>World {p + 1}</b>\n<size=60%>7 / 12 stars</size>";
            var levels = page.CreateChild("Levels");
            levels.StretchToParent(40, 40, 40, 200);
            var grid = levels.Add<GridLayoutGroup>();
            // A 1080-wide page less the side insets leaves 1000 units. Four cells with their gaps
            // take 970, and a fifth would not fit.
            grid.CellSize = new Vector2(220, 220);
            grid.Spacing = new Vector2(30, 30);
            grid.ChildAlignment = UiAlignment.UpperCenter;
            for (var l = 0; l < 15; l++) LevelButton(levels, l);
        }
    }

    private static void LevelButton(RectTransform levels, int index)
    {
        var button = levels.CreateChild($"Level{index}");
        button.Add<Image>().Sprite = "level_button";
        button.Add<Button>();
        var number = button.CreateChild("Number").Add<Label>();
        // The inset of 60 equals the height of the star row, which keeps the number clear of it.
        number.RectTransform.StretchToParent(0, 60, 0, 0);
        number.Alignment = UiAlignment.MiddleCenter;
        number.FontSize = 80;
        number.Text = (index + 1).ToString();
        var stars = button.CreateChild("Stars");
        stars.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        stars.Pivot = new Vector2(0.5f, 0);
        stars.SizeDelta = new Vector2(0, 60);
        var row = stars.Add<HorizontalLayoutGroup>();
        row.ChildAlignment = UiAlignment.MiddleCenter;
        for (var s = 0; s < 2; s++)
        {
            var star = stars.CreateChild($"Star{s}");
            star.SizeDelta = new Vector2(50, 50);
            var image = star.Add<Image>();
            image.Sprite = "star";
            // Stars take no touches, so a hit test at a star can reach the button behind it.
            image.RaycastTarget = false;
        }
    }

    private static void Decoration(RectTransform root, int index)
    {
        // The multipliers scatter the sparkles the same way in every run, and the remainders keep
        // them in bounds: index 40 gives x 1480 % 1000 = 480 and y 2120 % 1800 = 320.
        var sparkle = root.CreateChild($"Sparkle{index}", new UiRect(index * 37 % 1000, index * 53 % 1800, 40, 40));
        var image = sparkle.Add<Image>();
        image.Sprite = "sparkle";
        // Sparkles are added last and may lie over the menu, so they are left out of hit testing
        // to keep the touch results those of the menu itself.
        image.RaycastTarget = false;
    }
}
