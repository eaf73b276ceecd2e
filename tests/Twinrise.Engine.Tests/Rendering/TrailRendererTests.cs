/*
 * Checks how a moving object leaves a trail of points, how those points age out, and what strip is
 * drawn from them. Create builds a fixture with one trail, and Move shifts the object and steps
 * the driver frame by frame; the tests then read the stored points or the recorded draw calls. A
 * frame lasts 1/60 s, so trail times convert directly into point counts.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private static (RenderFixture, TrailRenderer) Create(float time = 1f, float minDistance = 0.1f)
    {
        var fixture = new RenderFixture();
        var trail = fixture.World.CreateObject("Ball").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return (fixture, trail);
    }

    /// <summary>
    /// Moves before stepping, so the trail sees the new position in that same frame; the first
    /// point therefore lies one step from the start, not at it.
    /// </summary>
    private static void Move(RenderFixture fixture, TrailRenderer trail, Vector2 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            trail.Transform.Position += new Vector3(step, 0f);
            fixture.Driver.Step(1);
        }
    }

    [Fact]
    public void Points_are_added_every_minimum_distance()
    {
        var (fixture, trail) = Create(minDistance: 0.25f);

        Move(fixture, trail, new Vector2(0.1f, 0f), 10);

        // Points at x = 0.1, then each time the ball is 0.25 past the last one: 0.4, 0.7, 1.0.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(0.1f, trail.GetPoint(0).X, 4);
        Assert.Equal(1.0f, trail.GetPoint(3).X, 4);
    }

    [Fact]
    public void Points_age_and_disappear_after_the_trail_time()
    {
        var (fixture, trail) = Create(time: 0.5f);

        Move(fixture, trail, new Vector2(0f, 0.2f), 30);   // one point per frame for half a second
        Assert.Equal(30, trail.PointCount);
        // The oldest point was laid in the first of 30 frames, so it has aged 29 of them.
        Assert.Equal(29 / 60f, trail.GetPointAge(0), 3);
        Assert.Equal(0f, trail.GetPointAge(29), 4);

        fixture.Driver.Step(10);                            // standing still: the oldest ten age out
        // A point goes once its age reaches 30/60 s: the tenth is exactly that old now, the
        // eleventh 29/60.
        Assert.Equal(20, trail.PointCount);
        fixture.Driver.Step(30);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_trail_that_stops_emitting_keeps_its_points_until_they_age_out()
    {
        var (fixture, trail) = Create(time: 0.25f);
        Move(fixture, trail, new Vector2(0.2f, 0f), 5);

        trail.Emitting = false;
        Move(fixture, trail, new Vector2(0.2f, 0f), 5);
        // 0.25 s is 15 frames, and the oldest point is 9 frames old here.
        Assert.Equal(5, trail.PointCount);
        Move(fixture, trail, new Vector2(0.2f, 0f), 20);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Clear_drops_every_point_at_once()
    {
        var (fixture, trail) = Create();
        Move(fixture, trail, new Vector2(0.2f, 0f), 100);   // more points than the first buffer holds
        // A 1 s trail at 60 frames per second holds 60 points, so 40 of the 100 have expired.
        Assert.Equal(60, trail.PointCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        Assert.Empty(fixture.Draw().OfKind(DrawKind.TriangleStrip));
    }

    [Fact]
    public void The_strip_fades_and_narrows_from_the_head_to_the_tail()
    {
        var (fixture, trail) = Create(time: 1f);
        trail.Width = 0.4f;
        trail.WidthCurve = LinearCurve.Linear(1f, 0f);
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Red.WithAlpha(0f);
        trail.TextureOffset = -1.5f;
        Move(fixture, trail, new Vector2(0.5f, 0f), 4);
        fixture.Driver.RunSeconds(0.5);
        trail.Emitting = false;

        var strip = Assert.Single(fixture.Draw().OfKind(DrawKind.TriangleStrip));

        Assert.Equal(-1.5f, strip.As<StripStyle>().TextureOffsetU);
        // Two vertices for each of the four points, head first.
        Assert.Equal(8, strip.Strip.Length);
        var head = strip.Strip[0];
        var tail = strip.Strip[^1];
        Assert.Equal(2f, head.Position.X, 4);
        Assert.Equal(0.5f, tail.Position.X, 4);
        // The head has aged 30 of 60 frames, giving alpha 0.5; the tail is three frames older,
        // hence fainter.
        Assert.InRange(head.Color.A, 0.45f, 0.55f);
        Assert.True(head.Color.A > tail.Color.A);
        var headWidth = Vector2.Distance(strip.Strip[0].Position, strip.Strip[1].Position);
        var tailWidth = Vector2.Distance(strip.Strip[^2].Position, strip.Strip[^1].Position);
        Assert.True(headWidth > tailWidth);
        Assert.Equal(0.4f * (1f - 0.5f), headWidth, 2);
        Assert.Equal((0f, 1f), (head.U, tail.U));
    }
}
