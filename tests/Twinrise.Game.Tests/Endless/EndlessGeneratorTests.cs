/*
 * Tests how an endless match spawns chunks, picks them from sequences, moves its vertical limits,
 * removes chunks left below and computes its score. Most tests build an EndlessBed, set the camera
 * height by hand and step the driver, because generation reacts to the camera frame by frame.
 * Results are read from the bed's spawn list and from the controller. A second class compares the
 * controller's score with the shared scoring rules.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Match;
using Twinrise.Shared.Scoring;

namespace Twinrise.Game.Tests.Endless;

public class EndlessGeneratorTests
{
    /// <summary>
    /// The start sequence repeats chunk A up to 100 times by default, so a short climb sees only A
    /// and does not reach the loop chunk L.
    /// </summary>
    private static EndlessBed OneChunkBed(float height = 10f, int times = 100) =>
        new([EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("A", height)), times))], [EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("L")), 1))]);

    /// <summary>
    /// Steps the driver at every height, because at most one chunk is added per frame. A step
    /// larger than the chunk spacing would let the camera outrun the generator.
    /// </summary>
    private static void Climb(EndlessBed bed, float to, float step = 1f)
    {
        for (var y = bed.Camera.Position.Y; y <= to; y += step)
        {
            bed.MoveCamera(y);
            bed.Driver.Step();
        }
    }

    [Fact]
    public void With_the_defaults_chunks_of_height_ten_start_at_3_14_and_25()
    {
        var bed = OneChunkBed();
        Climb(bed, 20f);
        // The origins are 11 apart: ten units of chunk height and one of gap.
        Assert.Equal([3f, 14f, 25f], bed.Spawned.Take(3).Select(c => c.Transform.Position.Y));
        Assert.All(bed.Spawned, c => Assert.Same(bed.Controller.levelDesignParent!.Transform, c.Transform.Parent));
    }

    [Fact]
    public void A_chunk_is_added_when_the_top_of_the_view_reaches_the_last_top_and_one_per_frame_at_most()
    {
        var bed = OneChunkBed();
        var before = bed.Spawned.Count;
        Assert.True(before >= 1); // the first chunk went in as the view opened
        // The view reaches 8 above the camera, so its top stops 0.01 short of the last chunk's top
        // and nothing may spawn.
        bed.MoveCamera(bed.Controller.lastChunkUpperValue - 8.01f);
        bed.Driver.Step();
        Assert.Equal(before, bed.Spawned.Count);
        // A jump to 200 leaves room for many chunks, yet each step may add only one.
        bed.MoveCamera(200f);
        bed.Driver.Step();
        Assert.Equal(before + 1, bed.Spawned.Count);
        bed.Driver.Step();
        Assert.Equal(before + 2, bed.Spawned.Count);
        // The upper limit lies four half-heights above the camera: 200 + 4 * 8 = 232.
        Assert.Equal(200f + 4f * 8f, bed.Controller.VerticalUpperLimit);
    }

    [Fact]
    public void A_pool_of_one_repeats_and_a_pool_of_two_alternates_strictly_within_a_step()
    {
        var pair = EndlessBed.Pool(EndlessBed.Chunk("X"), EndlessBed.Chunk("Y"));
        // Several seeds are tried so that strict alternation cannot pass through one lucky draw.
        for (var seed = 1; seed <= 5; seed++)
        {
            var bed = new EndlessBed([EndlessBed.Steps((pair, 12))], [EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("L")), 1))], seed);
            // The view top ends at 128, past the twelfth chunk's origin at 3 + 11 * 11 = 124, so
            // all twelve repetitions of the step are spawned.
            Climb(bed, 120f);
            var names = bed.SpawnedNames.Take(12).ToList();
            for (var i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);
        }
        var single = OneChunkBed();
        Climb(single, 60f);
        Assert.All(single.SpawnedNames, n => Assert.Equal("A", n));
    }

    [Fact]
    public void After_the_start_sequence_one_loop_sequence_repeats_from_its_first_step()
    {
        // S2 has a count of 0 and is still expected once, so a step yields at least one chunk.
        var start = EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("S1")), 1), (EndlessBed.Pool(EndlessBed.Chunk("S2")), 0));
        var loopA = EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("A1")), 2), (EndlessBed.Pool(EndlessBed.Chunk("A2")), 1));
        var loopB = EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("B1")), 2), (EndlessBed.Pool(EndlessBed.Chunk("B2")), 1));
        var bed = new EndlessBed([start], [loopA, loopB], seed: 3);
        Climb(bed, 130f);
        var names = bed.SpawnedNames.Take(11).ToList();
        Assert.Equal(["S1", "S2"], names.Take(2));
        // The seed decides which loop sequence is drawn, so the letter is read from the first loop
        // chunk rather than assumed.
        var letter = names[2][0];
        // A round is two chunks of the first step and one of the second. Three rounds make nine
        // names, which with S1 and S2 give the eleven taken above.
        var expected = new[] { "1", "1", "2", "1", "1", "2", "1", "1", "2" }.Select(n => letter + n);
        Assert.Equal(expected, names.Skip(2));
        Assert.True(bed.Controller.loopingSequence);
        // Counts the start sequence and the chosen loop; further rounds of the same loop do not
        // raise it.
        Assert.Equal(2, bed.Controller.spawnedSequences);
    }

    [Fact]
    public void The_lower_limit_follows_the_bars_up_with_a_lag_and_never_comes_down()
    {
        var bed = OneChunkBed();
        var left = bed.Controller.BarLeft!;
        var right = bed.Controller.BarRight!;
        // The bars are disabled so that their own updates do not move them away from the heights
        // set here.
        left.Enabled = right.Enabled = false;
        left.Transform.Position = new Vector3(-4f, 40f, 0f);
        right.Transform.Position = new Vector3(4f, 44f, 0f);
        bed.Driver.Step();
        // Works out to (40 + 44 - 8) / 2 - 10 = 28.
        Assert.Equal((40f + 44f - 8f) * 0.5f - 10f, bed.Controller.VerticalLowerLimit);
        left.Transform.Position = new Vector3(-4f, 10f, 0f);
        right.Transform.Position = new Vector3(4f, 10f, 0f);
        bed.Driver.Step();
        // With both bars at 10 the formula would give (20 - 8) / 2 - 10 = -4, so the limit must
        // hold its earlier 28.
        Assert.Equal(28f, bed.Controller.VerticalLowerLimit);
    }

    /// <summary>
    /// The limits come to 50 + 20 + 0 = 70 and 50 + 12 + 10 = 72. The comparison is strict: a
    /// camera exactly at the limit keeps the chunk, and 0.01 more removes it.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(6f, 10f)]
    public void A_chunk_goes_once_the_camera_is_above_its_origin_plus_twice_its_height_plus_the_offset(float height, float offset)
    {
        var bed = OneChunkBed(height);
        bed.Controller.cameraComeBackOffset = offset;
        // This chunk is made by hand, outside the generator, so its origin is known exactly.
        var chunk = bed.World.CreateObject("Chunk", bed.Controller.levelDesignParent!.Transform);
        chunk.Transform.Position = new Vector3(0f, 50f, 0f);
        chunk.AddComponent<ChunkDeleter>().Init(height, offset);
        var limit = 50f + 2f * height + offset;
        bed.MoveCamera(limit);
        bed.Driver.Step();
        Assert.True(chunk.IsAlive());
        bed.MoveCamera(limit + 0.01f);
        bed.Driver.Step();
        Assert.False(chunk.IsAlive());
    }

    [Fact]
    public void Chunks_below_the_camera_are_removed_as_it_climbs()
    {
        var bed = OneChunkBed();
        Climb(bed, 400f, 0.5f);
        var alive = bed.Spawned.Count(c => c.IsAlive());
        Assert.True(bed.Spawned.Count > 30);
        // The exact number alive depends on where the climb stops, so only a small bound is
        // checked against more than thirty spawned.
        Assert.InRange(alive, 1, 6);
    }

    [Fact]
    public void A_running_duration_bonus_leaves_its_chunk_in_the_endless_mode()
    {
        var bed = OneChunkBed();
        var chunk = bed.Spawned[0];
        var carrier = bed.World.CreateObject("Rubber", chunk.Transform).AddComponent<BonusRubberBall>(c => c.paletteBouncesDuration = 3);
        // Taking the bonus detaches the carrier from its chunk, which is why destroying the chunk
        // below cannot take the carrier and its running effect with it.
        carrier.Damage(1);
        Assert.Null(carrier.Transform.Parent);
        Assert.True(bed.Controller.GetFirstBall().IsRubber());
        bed.World.Destroy(chunk);
        bed.Driver.Step();
        Assert.True(carrier.IsAlive());
        Assert.True(bed.Controller.GetFirstBall().IsRubber());
    }
}

public class EndlessScoreTests
{
    [Fact]
    public void The_first_value_is_never_below_the_distance_and_speed_part()
    {
        var bed = new EndlessBed([EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("A")), 1))], [EndlessBed.Steps((EndlessBed.Pool(EndlessBed.Chunk("L")), 1))]);
        var controller = bed.Controller;
        controller.coinsWeight = 0.7f;
        controller.Statistics.Distance = 10.3f;
        controller.coinsManager?.ChangeCoin(3, isExtra: false, additive: true);
        MatchResult? sent = null;
        controller.ScoreSent += r => sent = r;
        var values = controller.CalculateScore();
        // Recomputes the score from the same distance, time, coins and weight the controller
        // holds, so the expected values follow the shared rules instead of fixed numbers.
        var (a, b, score) = ScoreRules.Endless(10.3f, controller.Statistics.Time, 3, 1f, 0.7f, 100);
        // The first value is the score less b, raised to a whenever that remainder would be
        // smaller.
        Assert.Equal([Math.Max(a, score - b), b, score], values);
        Assert.True(values[0] >= a);
        Assert.Equal(score, sent!.Score);
    }
}
