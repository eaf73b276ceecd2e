/*
 * Starts an attract match and lays a fixed interface over it in the same world. Build is the entry
 * point: it starts the match, adds the touch rings, has BuildInterface make a canvas with its
 * panels, icons and labels, and hands the match back to the caller. Each piece below the canvas
 * goes through Element, which creates and places the rectangle; Panel, Icon and Text then add the
 * image or label. Positions are offsets from an anchor point on the parent, so moving a panel
 * moves its contents too. The interface is built once and nothing here updates it from the match.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match.Attract;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Demo;

/// <summary>
/// Builds the attract scene: the attract level (a real course from <c>assets/Levels/Attract</c>, opened by the level
/// loader and played by the autoplayer, over and over) under an interface of about thirty elements with texts in two
/// languages. It is as busy as a course in play, so it doubles as the window's benchmark scene.
/// </summary>
internal static class AttractScene
{
    private static readonly Color Cream = Color.FromHex("#FFF7E8");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Lilac = Color.FromHex("#B8A9FF");

    /// <summary>
    /// The seed goes only to the match. The caller keeps the returned match to read its session and
    /// phase.
    /// </summary>
    public static AttractMatch Build(World world, GameCatalog catalog, AttractTexts texts, int seed)
    {
        var attract = AttractMatch.Start(world, catalog, seed);
        world.CreateObject("touch rings").AddComponent<AttractTouchRings>();
        BuildInterface(world, texts);
        return attract;
    }

    private static void BuildInterface(World world, AttractTexts texts)
    {
        var canvasObject = world.CreateObject("Attract Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        // Top bar: lives, coins, time, pause.
        var hud = Panel(root, "hud", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1020f, 150f), "match/panel");
        // Centres fall at 70, 154 and 238 from the panel's left edge; with icons 74 wide that
        // leaves gaps of 10.
        for (var i = 0; i < 3; i++) Icon(hud, "life", new Vector2(0f, 0.5f), new Vector2(70f + i * 84f, 0f), 74f, "match/heart");
        Icon(hud, "coin icon", new Vector2(0.5f, 0.5f), new Vector2(-120f, 0f), 70f, "match/coin");
        // The pivot moves to the left edge, so the number starts at -70 and grows rightwards. The
        // coin before it is centred at -120 and 70 wide, so it ends at -85, 15 short of the text.
        Text(hud, "coins", new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(170f, 80f), "128", 60f, Gold, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0f, 0.5f);
        // Measured from the panel's right edge, the clock runs from -320 to -130, exactly where
        // the pause icon (centre -80, width 100) begins. Widening either one makes them overlap.
        Text(hud, "clock", new Vector2(1f, 0.5f), new Vector2(-320f, 0f), new Vector2(190f, 80f), "00:42", 56f, Cream, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0f, 0.5f);
        Icon(hud, "pause", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), 100f, "match/pause");

        // Title block.
        Text(root, "title", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 170f), "TWINRISE", 150f, Cream, bold: true, UiAlignment.MiddleCenter);
        Text(root, "tagline", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(1000f, 70f), texts.Tagline, 52f, Gold, bold: false, UiAlignment.MiddleCenter);
        Text(root, "tagline 2", new Vector2(0.5f, 1f), new Vector2(0f, -445f), new Vector2(1000f, 60f), texts.SecondTagline, 42f, Lilac, bold: false, UiAlignment.MiddleCenter);
        // The stars stand at -110, 0 and 110; the middle one is larger (110 against 90) and 18
        // higher, at -522 instead of -540.
        for (var i = 0; i < 3; i++)
            Icon(root, "star", new Vector2(0.5f, 1f), new Vector2(-110f + i * 110f, -540f + (i == 1 ? 18f : 0f)), i == 1 ? 110f : 90f, "match/star-icon");

        // Distance towards the finish line.
        var track = Element(root, "progress track", new Vector2(0.5f, 1f), new Vector2(-60f, -205f), new Vector2(640f, 26f));
        track.GameObject.AddComponent<Image>().Color = Color.FromHex("#1E1847CC");
        // The fill is 8 smaller than its track in both directions and starts 4 in from the left,
        // which leaves an even rim of 4. Resize the two together.
        var fill = Element(track, "progress fill", new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(632f, 18f));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#2ED3C6");
        fillImage.FillAmount = 0.62f;
        Text(root, "best", new Vector2(0.5f, 1f), new Vector2(330f, -190f), new Vector2(240f, 56f), texts.Best, 40f, Gold, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0.5f, 1f);

        // Bonuses taken into the match, beside the play button.
        foreach (var (name, x, icon, count) in new[] { ("bonus left", 150f, "match/heart", "×2"), ("bonus right", 930f, "match/coin", "×5") })
        {
            // Both x values count from the left edge, so 150 and 930 mirror each other on a canvas
            // 1080 wide.
            var slot = Element(root, name, new Vector2(0f, 0f), new Vector2(x, 415f), new Vector2(150f, 150f));
            // Centred so that 415 is the slot's middle, level with the play button, whose bottom
            // is at 330 and whose height is 170 (330 + 85 = 415).
            slot.Pivot = new Vector2(0.5f, 0.5f);
            slot.GameObject.AddComponent<Image>().Sprite = "match/slot";
            Icon(slot, name + " icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), 78f, icon);
            // Anchor and pivot are both the bottom right corner, so the offset pushes the count 6
            // past the slot's edge on each side.
            Text(slot, name + " count", new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(90f, 56f), count, 42f, Cream, bold: true, UiAlignment.MiddleCenter);
        }

        // Play button and level card.
        var button = Panel(root, "play button", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(560f, 170f), "match/button");
        Text(button, "play", new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(540f, 120f), texts.Play, 78f, Color.FromHex("#2A1A10"), bold: true, UiAlignment.MiddleCenter);
        var card = Panel(root, "level card", new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(700f, 110f), "match/panel");
        Text(card, "level", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 80f), texts.Level, 46f, Cream, bold: false, UiAlignment.MiddleCenter);

        // Controls.
        var help = Panel(root, "controls", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1020f, 200f), "match/panel");
        Text(help, "controls 1", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(980f, 60f), texts.ControlsBars, 38f, Cream, bold: false, UiAlignment.MiddleCenter);
        Text(help, "controls 2", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(980f, 60f), texts.ControlsKeys, 38f, Lilac, bold: false, UiAlignment.MiddleCenter);
        Text(help, "controls 3", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(980f, 50f), texts.Version, 30f, Lilac.WithAlpha(0.7f), bold: false, UiAlignment.MiddleCenter);
    }

    /// <summary>
    /// Creates a child rectangle pinned to one point of its parent. The anchor also serves as the
    /// pivot, so an element anchored at the top centre with y = -36 has its own top edge 36 below
    /// the parent's. Callers that need another reference point change the pivot afterwards.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = parent.GameObject.CreateChild(name).AddComponent<RectTransform>();
        element.AnchorMin = element.AnchorMax = anchor;
        element.Pivot = anchor;
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return element;
    }

    private static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite)
    {
        var panel = Element(parent, name, anchor, position, size);
        var image = panel.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        // The border grows with the height, for example 45 for a panel 150 high and 33 for one 110
        // high, and is the same on all four sides.
        image.NineSlice = new Vector4(size.Y * 0.3f);
        return panel;
    }

    private static void Icon(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, string sprite)
    {
        var icon = Element(parent, name, anchor, position, new Vector2(size));
        // Unlike panels and texts, an icon is placed by its centre whatever its anchor, so
        // changing its size leaves it where it is.
        icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.GameObject.AddComponent<Image>().Sprite = sprite;
    }

    /// <summary>
    /// Returns the rectangle, not the label, so that a caller can shift the pivot in the same
    /// statement.
    /// </summary>
    private static RectTransform Text(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold, UiAlignment alignment)
    {
        var element = Element(parent, name, anchor, position, size);
        var label = element.GameObject.AddComponent<Label>();
        // Bold is written into the string as a tag, so code that later replaces the label's text
        // has to add the tag again.
        label.Text = bold ? $"<b>{text}</b>" : text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        return element;
    }
}
