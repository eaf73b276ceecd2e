using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Demo;

/// <summary>
/// Builds the attract scene: a stretch of course with both bars, the ball and its trail, obstacles and coins, four
/// particle effects and an interface of about thirty elements with texts in two languages. It is as busy as a
/// course in play, so it doubles as the window's benchmark scene.
/// </summary>
internal static class AttractScene
{
    public const string SpriteFile = "Demo/attract-sprites.json";

    private static readonly Color Cream = Color.FromHex("#FFF7E8");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Lilac = Color.FromHex("#B8A9FF");

    public static void Build(World world, AttractTexts texts)
    {
        var library = world.Services.TryGet<SpriteLibrary>();
        if (library is null)
        {
            library = new SpriteLibrary();
            world.Services.Register(library);
        }
        if (!library.Contains("attract/ball")) library.AddFile(Path.Combine(AppContext.BaseDirectory, SpriteFile));

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Color.FromHex("#141B3D");

        BuildBackdrop(world, library);
        var ball = BuildPlayers(world, library);
        BuildCourse(world);
        BuildEffects(world, library, ball);
        world.CreateObject("touch rings").AddComponent<AttractTouchRings>().Camera = camera;
        BuildInterface(world, texts);
    }

    private static SpriteRenderer Sprite(World world, string sprite, Vector2 position, SortingLayer layer, int order = 0, float scale = 1f)
    {
        var obj = world.CreateObject(sprite);
        obj.Transform.Position = new Vector3(position, 0f);
        obj.Transform.LocalScale = new Vector3(scale);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SpriteName = sprite;
        renderer.SortingLayer = layer;
        renderer.OrderInLayer = order;
        return renderer;
    }

    private static void BuildBackdrop(World world, SpriteLibrary library)
    {
        Sprite(world, "attract/sky", Vector2.Zero, SortingLayer.Background, -10);
        Sprite(world, "attract/glow", new Vector2(-2.4f, 4.5f), SortingLayer.Background, -5, 1.4f);
        Sprite(world, "attract/glow", new Vector2(2.8f, -3.5f), SortingLayer.Background, -5, 1.1f);
        var random = new Random(7);
        for (var i = 0; i < 12; i++)
            Sprite(world, "attract/star", new Vector2(random.NextSingle() * 8.6f - 4.3f, random.NextSingle() * 15f - 7.5f), SortingLayer.Background, -4, 0.7f + random.NextSingle());
    }

    private static Transform BuildPlayers(World world, SpriteLibrary library)
    {
        var ball = Sprite(world, "attract/ball", new Vector2(0f, -0.6f), SortingLayer.Foreground, 10);
        ball.GameObject.AddComponent<AttractBall>();
        var trail = ball.GameObject.AddComponent<TrailRenderer>();
        trail.Time = 0.45f;
        trail.Width = 0.55f;
        trail.WidthCurve = LinearCurve.Linear(1f, 0.1f);
        trail.StartColor = Color.FromHex("#FFB347CC");
        trail.EndColor = Color.FromHex("#FF6F9100");
        trail.MinVertexDistance = 0.08f;
        trail.SortingLayer = SortingLayer.Foreground;
        trail.OrderInLayer = 5;

        foreach (var (sprite, x) in new[] { ("attract/bar-left", -3.65f), ("attract/bar-right", 3.65f) })
        {
            var bar = Sprite(world, sprite, new Vector2(x, -0.6f), SortingLayer.Foreground, 8);
            bar.GameObject.AddComponent<AttractBar>().Ball = ball.Transform;
        }
        return ball.Transform;
    }

    private static void BuildCourse(World world)
    {
        // The course keeps to the middle band of the screen, clear of the title above and the buttons below.
        Sprite(world, "attract/finish", new Vector2(0f, 2.75f), SortingLayer.Obstacles, 0);
        (string Sprite, float X, float Y)[] pieces =
        [
            ("attract/block", -1.5f, -0.9f), ("attract/block", 1.6f, -2.1f), ("attract/bumper", 1.7f, 1.75f),
            ("attract/bumper", -1.9f, 1.6f), ("attract/spike", 0.9f, -0.55f), ("attract/spike", -2.6f, -2.2f),
            ("attract/spike", 2.6f, -0.9f), ("attract/block", 0.4f, -1.35f),
        ];
        foreach (var (sprite, x, y) in pieces)
        {
            var piece = Sprite(world, sprite, new Vector2(x, y), SortingLayer.Obstacles, 2);
            if (sprite == "attract/bumper") piece.GameObject.AddComponent<AttractSpin>().Turn = false;
        }
        for (var i = 0; i < 13; i++)
        {
            var angle = i / 12f * MathF.PI;
            var position = new Vector2(-2.4f + i * 0.4f, 0.2f + 0.9f * MathF.Sin(angle));
            var coin = Sprite(world, "attract/coin", position, SortingLayer.Obstacles, 4);
            coin.GameObject.AddComponent<AttractSpin>().Phase = i * 0.35f;
        }
    }

    private static void BuildEffects(World world, SpriteLibrary library, Transform ball)
    {
        var spark = library.Get("attract/spark");

        var hits = Emitter(world, "hit sparks", Vector2.Zero, spark, BlendMode.Additive);
        hits.EmissionRate = 0f;
        hits.StartSpeed = new FloatRange(2f, 5f);
        hits.StartLifetime = new FloatRange(0.3f, 0.6f);
        hits.StartSize = new FloatRange(0.12f, 0.3f);
        hits.SpreadAngle = 360f;
        hits.StartColor = new ColorRange(Color.FromHex("#FFF1A8"), Color.FromHex("#FFB347"));
        hits.Drag = 2f;
        hits.SimulationSpace = ParticleSpace.World;
        ball.GameObject.GetComponent<AttractBall>()!.HitBurst = hits;

        var coins = Emitter(world, "coin glitter", new Vector2(0f, 0.6f), spark, BlendMode.Additive);
        coins.EmissionRate = 14f;
        coins.ShapeRadius = 2.4f;
        coins.StartSpeed = new FloatRange(0.1f, 0.5f);
        coins.StartLifetime = new FloatRange(0.5f, 1.1f);
        coins.StartSize = new FloatRange(0.08f, 0.2f);
        coins.StartColor = Gold;
        coins.SpreadAngle = 360f;

        var dust = Emitter(world, "rising dust", new Vector2(0f, -8.5f), null, BlendMode.Alpha);
        dust.Shape = ParticleShape.Circle;
        dust.EmissionRate = 10f;
        dust.ShapeRadius = 4.5f;
        dust.StartSpeed = new FloatRange(0.6f, 1.4f);
        dust.StartLifetime = new FloatRange(6f, 10f);
        dust.StartSize = new FloatRange(0.04f, 0.12f);
        dust.StartColor = Lilac.WithAlpha(0.45f);
        dust.SpreadAngle = 25f;
        dust.Transform.Rotation = 0f;
        dust.SortingLayer = SortingLayer.Background;

        var finish = Emitter(world, "finish confetti", new Vector2(0f, 2.75f), null, BlendMode.Alpha);
        finish.Shape = ParticleShape.Square;
        finish.EmissionRate = 9f;
        finish.ShapeRadius = 3.4f;
        finish.StartSpeed = new FloatRange(0.3f, 1.2f);
        finish.StartLifetime = new FloatRange(1f, 2f);
        finish.StartSize = new FloatRange(0.08f, 0.16f);
        finish.StartRotation = new FloatRange(0f, 360f);
        finish.AngularVelocity = new FloatRange(-180f, 180f);
        finish.Gravity = new Vector2(0f, -1.5f);
        finish.StartColor = new ColorRange(Color.FromHex("#2ED3C6"), Color.FromHex("#FF6F91"));
        finish.SpreadAngle = 60f;
    }

    private static ParticleEmitter Emitter(World world, string name, Vector2 position, Sprite? sprite, BlendMode blend)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Shape = sprite is null ? ParticleShape.Circle : ParticleShape.Sprite;
        emitter.Sprite = sprite;
        emitter.Blend = blend;
        emitter.MaxParticles = 200;
        emitter.SortingLayer = SortingLayer.Foreground;
        emitter.OrderInLayer = 20;
        emitter.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
        emitter.RandomSeed = name.Length;
        return emitter;
    }

    private static void BuildInterface(World world, AttractTexts texts)
    {
        var canvasObject = world.CreateObject("Attract Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        // Top bar: lives, coins, time, pause.
        var hud = Panel(root, "hud", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1020f, 150f), "attract/panel");
        for (var i = 0; i < 3; i++) Icon(hud, "life", new Vector2(0f, 0.5f), new Vector2(70f + i * 84f, 0f), 74f, "attract/heart");
        Icon(hud, "coin icon", new Vector2(0.5f, 0.5f), new Vector2(-120f, 0f), 70f, "attract/coin");
        Text(hud, "coins", new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(170f, 80f), "128", 60f, Gold, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0f, 0.5f);
        Text(hud, "clock", new Vector2(1f, 0.5f), new Vector2(-320f, 0f), new Vector2(190f, 80f), "00:42", 56f, Cream, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0f, 0.5f);
        Icon(hud, "pause", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), 100f, "attract/pause");

        // Title block.
        Text(root, "title", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 170f), "TWINRISE", 150f, Cream, bold: true, UiAlignment.MiddleCenter);
        Text(root, "tagline", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(1000f, 70f), texts.Tagline, 52f, Gold, bold: false, UiAlignment.MiddleCenter);
        Text(root, "tagline 2", new Vector2(0.5f, 1f), new Vector2(0f, -445f), new Vector2(1000f, 60f), texts.SecondTagline, 42f, Lilac, bold: false, UiAlignment.MiddleCenter);
        for (var i = 0; i < 3; i++)
            Icon(root, "star", new Vector2(0.5f, 1f), new Vector2(-110f + i * 110f, -540f + (i == 1 ? 18f : 0f)), i == 1 ? 110f : 90f, "attract/star-icon");

        // Distance towards the finish line.
        var track = Element(root, "progress track", new Vector2(0.5f, 1f), new Vector2(-60f, -205f), new Vector2(640f, 26f));
        track.GameObject.AddComponent<Image>().Color = Color.FromHex("#1E1847CC");
        var fill = Element(track, "progress fill", new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(632f, 18f));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#2ED3C6");
        fillImage.FillAmount = 0.62f;
        Text(root, "best", new Vector2(0.5f, 1f), new Vector2(330f, -190f), new Vector2(240f, 56f), texts.Best, 40f, Gold, bold: true, UiAlignment.MiddleLeft).Pivot = new Vector2(0.5f, 1f);

        // Bonuses taken into the match, beside the play button.
        foreach (var (name, x, icon, count) in new[] { ("bonus left", 150f, "attract/heart", "×2"), ("bonus right", 930f, "attract/coin", "×5") })
        {
            var slot = Element(root, name, new Vector2(0f, 0f), new Vector2(x, 415f), new Vector2(150f, 150f));
            slot.Pivot = new Vector2(0.5f, 0.5f);
            slot.GameObject.AddComponent<Image>().Sprite = "attract/slot";
            Icon(slot, name + " icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), 78f, icon);
            Text(slot, name + " count", new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(90f, 56f), count, 42f, Cream, bold: true, UiAlignment.MiddleCenter);
        }

        // Play button and level card.
        var button = Panel(root, "play button", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(560f, 170f), "attract/button");
        Text(button, "play", new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(540f, 120f), texts.Play, 78f, Color.FromHex("#2A1A10"), bold: true, UiAlignment.MiddleCenter);
        var card = Panel(root, "level card", new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(700f, 110f), "attract/panel");
        Text(card, "level", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 80f), texts.Level, 46f, Cream, bold: false, UiAlignment.MiddleCenter);

        // Controls.
        var help = Panel(root, "controls", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1020f, 200f), "attract/panel");
        Text(help, "controls 1", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(980f, 60f), texts.ControlsBars, 38f, Cream, bold: false, UiAlignment.MiddleCenter);
        Text(help, "controls 2", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(980f, 60f), texts.ControlsKeys, 38f, Lilac, bold: false, UiAlignment.MiddleCenter);
        Text(help, "controls 3", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(980f, 50f), texts.Version, 30f, Lilac.WithAlpha(0.7f), bold: false, UiAlignment.MiddleCenter);
    }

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
        image.NineSlice = new Vector4(size.Y * 0.3f);
        return panel;
    }

    private static void Icon(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, string sprite)
    {
        var icon = Element(parent, name, anchor, position, new Vector2(size));
        icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.GameObject.AddComponent<Image>().Sprite = sprite;
    }

    private static RectTransform Text(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold, UiAlignment alignment)
    {
        var element = Element(parent, name, anchor, position, size);
        var label = element.GameObject.AddComponent<Label>();
        label.Text = bold ? $"<b>{text}</b>" : text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        return element;
    }
}
