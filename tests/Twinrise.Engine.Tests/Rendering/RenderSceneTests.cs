/*
 * Checks what RenderScene sends to a draw list for a frame: the order of renderers, culling
 * against the camera's view, skipping of switched-off objects, mask grouping and the exact
 * commands. Tests arrange a RenderFixture, call Draw and compare the recorded commands, often
 * drawing again after a change to show that it takes effect without stepping the world. The
 * allocation test draws into a CountingDrawList instead.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Tests.Support;

namespace Twinrise.Engine.Tests.Rendering;

public class RenderSceneTests
{
    [Fact]
    public void Renderers_draw_by_layer_then_order_then_creation()
    {
        // The layer outranks the order number: order -100 in Foreground still draws after order 2
        // in Obstacles. The Default layer comes last of the four, so the first sprite created ends
        // up on top.
        var fixture = new RenderFixture();
        fixture.AddSprite("a", Vector2.Zero, SortingLayer.Default, order: -5);
        fixture.AddSprite("b", Vector2.Zero, SortingLayer.Background, order: 10);
        fixture.AddSprite("c", Vector2.Zero, SortingLayer.Obstacles, order: 2);
        fixture.AddSprite("d", Vector2.Zero, SortingLayer.Obstacles, order: 1);
        // Ties with "c" on layer and order, so creation order decides; the red colour tells it
        // apart from the other "a" in the assertion below.
        var late = fixture.AddSprite("a", Vector2.Zero, SortingLayer.Obstacles, order: 2);
        late.Color = Color.Red;
        fixture.AddSprite("b", Vector2.Zero, SortingLayer.Foreground, order: -100);

        var list = fixture.Draw();

        Assert.Equal(["b", "d", "c", "a", "b", "a"], list.SpriteNames);
        Assert.Equal(Color.Red, list.Sprites.ElementAt(3).Color);
    }

    [Fact]
    public void Changing_the_order_of_a_renderer_takes_effect_on_the_next_draw()
    {
        var fixture = new RenderFixture();
        var a = fixture.AddSprite("a", Vector2.Zero);
        fixture.AddSprite("b", Vector2.Zero);
        Assert.Equal(["a", "b"], fixture.Draw().SpriteNames);

        // Both start at order 0 and draw in creation order. A sort order cached from the first
        // draw has to be refreshed by this change.
        a.OrderInLayer = 1;
        Assert.Equal(["b", "a"], fixture.Draw().SpriteNames);
    }

    /// <summary>
    /// A sprite stays visible up to 2.8125 + 0.5 = 3.3125 sideways and 5 + 0.5 = 5.5 vertically, so
    /// 3.4 and -5.6 fall just outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3.2f, 0f, true)]     // half width 2.8125 plus the sprite's half size 0.5 still touches the view
    [InlineData(3.4f, 0f, false)]
    [InlineData(0f, 5.49f, true)]
    [InlineData(0f, -5.6f, false)]
    [InlineData(-40f, 40f, false)]
    public void Renderers_outside_the_view_are_culled(float x, float y, bool drawn)
    {
        var fixture = new RenderFixture();
        var renderer = fixture.AddSprite("a", new Vector2(x, y));

        var list = fixture.Draw();

        Assert.Equal(drawn ? 1 : 0, list.Sprites.Count());
        Assert.Equal(drawn, renderer.IsVisible);
        // A culled renderer is counted rather than silently skipped, and the count describes the
        // latest draw only.
        Assert.Equal(drawn ? 0 : 1, fixture.Scene.LastCulledCount);
    }

    [Fact]
    public void Culling_follows_the_camera_and_the_renderer_scale()
    {
        var fixture = new RenderFixture();
        var renderer = fixture.AddSprite("a", new Vector2(0f, 20f));
        Assert.Empty(fixture.Draw().Sprites);

        // The view now reaches from y 13 to 23, which includes the sprite at 20.
        fixture.Camera.Transform.Position = new Vector3(0f, 18f, 0f);
        Assert.Single(fixture.Draw().Sprites);

        fixture.Camera.Transform.Position = Vector3.Zero;
        // Scaled to a height of 30, the sprite spans y 5 to 35 and meets the view's top edge
        // exactly at 5; touching the edge must count as visible.
        renderer.Transform.LocalScale = new Vector3(1f, 30f, 1f);
        Assert.Single(fixture.Draw().Sprites);
    }

    [Fact]
    public void Switched_off_renderers_and_inactive_objects_are_not_drawn()
    {
        var fixture = new RenderFixture();
        var a = fixture.AddSprite("a", Vector2.Zero);
        var b = fixture.AddSprite("b", Vector2.Zero);
        var c = fixture.AddSprite("c", Vector2.Zero);
        var empty = fixture.AddSprite("d", Vector2.Zero);
        // A renderer without a sprite draws nothing but stays registered, which matters for the
        // count at the end.
        empty.Sprite = null;

        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Equal(["c"], fixture.Draw().SpriteNames);

        a.Enabled = true;
        b.GameObject.SetActive(true);
        fixture.World.Destroy(c.GameObject);
        Assert.Equal(["a", "b"], fixture.Draw().SpriteNames);
        // The three are a, b and the empty one; only the destroyed c has left the scene.
        Assert.Equal(3, fixture.Scene.RendererCount);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_camera()
    {
        var fixture = new RenderFixture();
        fixture.AddSprite("a", Vector2.Zero);
        fixture.Camera.Enabled = false;

        // Without a main camera not even BeginWorld and EndWorld are recorded.
        Assert.Empty(fixture.Draw().Records);
    }

    [Fact]
    public void Masked_renderers_are_grouped_inside_mask_commands()
    {
        var fixture = new RenderFixture();
        // The orders place the two masked sprites between two plain ones, so grouping must not
        // disturb the drawing order.
        fixture.AddSprite("a", Vector2.Zero, order: 0);
        var overlay = fixture.AddSprite("b", Vector2.Zero, order: 1);
        overlay.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        var inside = fixture.AddSprite("c", Vector2.Zero, order: 2);
        inside.MaskInteraction = MaskInteraction.VisibleInsideMask;
        fixture.AddSprite("d", Vector2.Zero, order: 3);

        // Without a mask, "outside" shows everywhere and "inside" nowhere.
        var unmasked = fixture.Draw();
        Assert.Equal(["a", "b", "d"], unmasked.SpriteNames);
        Assert.Empty(unmasked.OfKind(DrawKind.BeginMask));

        var maskObject = fixture.World.CreateObject("Highlight");
        maskObject.Transform.Position = new Vector3(1f, 2f, 0f);
        var mask = maskObject.AddComponent<SpriteMask>();
        mask.Sprite = fixture.Sprites.Get("mask");

        var list = fixture.Draw();
        // The two interactions differ, so each sprite gets its own begin and end pair, while a and
        // d stay outside. The mask only supplies a shape to the groups and is not drawn as a
        // sprite itself.
        Assert.Equal(
            [DrawKind.BeginWorld, DrawKind.Sprite, DrawKind.BeginMask, DrawKind.Sprite, DrawKind.EndMask,
             DrawKind.BeginMask, DrawKind.Sprite, DrawKind.EndMask, DrawKind.Sprite, DrawKind.EndWorld],
            list.Records.Select(r => r.Kind));
        var groups = list.OfKind(DrawKind.BeginMask).ToList();
        Assert.Equal(MaskInteraction.VisibleOutsideMask, groups[0].As<MaskInteraction>());
        Assert.Equal(MaskInteraction.VisibleInsideMask, groups[1].As<MaskInteraction>());
        var shape = Assert.Single(groups[0].Masks);
        Assert.Equal("mask", shape.Sprite);
        Assert.Equal(new Vector2(1f, 2f), shape.World.Translation);
    }

    [Fact]
    public void A_small_scene_records_its_full_frame()
    {
        var fixture = new RenderFixture();
        fixture.Camera.BackgroundColor = Color.FromHex("#102030");
        fixture.Camera.Transform.Position = new Vector3(0f, 1f, -10f);
        // The three objects are created front to back, so the recorded order can only come from
        // their layers.
        var ball = fixture.AddSprite("a", new Vector2(0.5f, 1f), SortingLayer.Foreground);
        ball.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        ball.Transform.LocalRotation = 90f;
        ball.FlipX = true;
        ball.FillColor = Color.Red;
        ball.FillPhase = 0.6f;
        ball.Size = new Vector2(0.5f, 0.25f);
        var bar = fixture.World.CreateObject("Bar").AddComponent<MeshRenderer>();
        bar.SortingLayer = SortingLayer.Obstacles;
        // One mesh renderer issues a separate command for each shape, in the order they were
        // added.
        bar.Shapes.Add(MeshShape.Circle(new Vector2(0f, 1f), 0.5f, Color.Green));
        bar.Shapes.Add(MeshShape.Quad(Vector2.Zero, new Vector2(0.2f, 2f), Color.Blue, rotation: 45f));
        var line = fixture.World.CreateObject("Guide").AddComponent<LineRenderer>();
        line.SortingLayer = SortingLayer.Background;
        line.SetPoints([new Vector2(-1f, 0f), new Vector2(1f, 0f)]);
        line.SetWidth(0.05f);
        line.SetColor(Color.Yellow);

        var list = fixture.Draw();

        Assert.Equal(
            [DrawKind.BeginWorld, DrawKind.Polyline, DrawKind.Circle, DrawKind.Quad, DrawKind.Sprite, DrawKind.EndWorld],
            list.Records.Select(r => r.Kind));
        var view = list.Records[0].As<CameraView>();
        // The view keeps the camera's x and y but not its z of -10; 0.5625 is 1080/1920.
        Assert.Equal(new CameraView(new Vector2(0f, 1f), 5f, 0.5625f, Color.FromHex("#102030"), 1080, 1920), view);
        var polyline = list.Records[1];
        Assert.Equal([new Vector2(-1f, 0f), new Vector2(1f, 0f)], polyline.Points);
        Assert.Equal(0.05f, polyline.Width);
        Assert.Equal(new CircleCommand(new Vector2(0f, 1f), 0.5f, Color.Green), list.Records[2].As<CircleCommand>());
        var quad = list.Records[3].As<QuadCommand>();
        Assert.Equal(new Vector2(0.2f, 2f), quad.Size);
        // M11 of a 45 degree rotation is cos 45° = √0.5; the quad's size travels separately and
        // does not scale the matrix.
        Assert.Equal(MathF.Sqrt(0.5f), quad.World.M11, 5);
        var sprite = list.Records[4].As<SpriteCommand>();
        Assert.Equal("a", sprite.Sprite);
        Assert.Equal(new Vector2(0.5f, 0.25f), sprite.Size);
        Assert.Equal(new Vector2(0.5f, 1f), sprite.World.Translation);
        // A scale of 2 turned by 90 degrees maps the x axis to (0, 2). The tolerance is needed
        // because the cosine of 90 degrees is not exactly 0 in floating point.
        Assert.Equal(new Vector2(0f, 2f), new Vector2(sprite.World.M11, sprite.World.M12), new ApproxVector());
        Assert.True(sprite.FlipX);
        Assert.Equal((Color.Red, 0.6f), (sprite.FillColor, sprite.FillPhase));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void Drawing_a_steady_scene_allocates_nothing()
    {
        var fixture = new RenderFixture();
        // Positions run from -2 to 2 and from -3 to 3, inside the view, so none of the 50 is
        // culled. Layers and orders vary so that sorting has work to do.
        for (var i = 0; i < 50; i++) fixture.AddSprite(i % 2 == 0 ? "a" : "b", new Vector2(i % 5 - 2, i % 7 - 3), (SortingLayer)(i % 4), i % 3);
        var list = new CountingDrawList();
        // Drawing once before measuring keeps one-time set-up, such as growing buffers, out of the
        // result.
        fixture.Scene.Draw(list);
        Assert.Equal(50, list.Sprites);

        // The probe decides how often the action runs, so the draws are counted here. Three runs
        // would make 30 draws and, with the first one, 50 x 31 = 1550 sprites.
        var draws = 0;
        var allocated = AllocationProbe.FewestBytes(() =>
        {
            for (var i = 0; i < 10; i++) fixture.Scene.Draw(list);
            draws += 10;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(50 * (1 + draws), list.Sprites);
    }

    private sealed class ApproxVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant can guarantee.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
