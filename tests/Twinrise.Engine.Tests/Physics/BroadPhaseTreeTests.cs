/*
 * Tests the bounding-box tree against plain scans over the same boxes. Items keep their true box
 * and the proxy number that `Add` returned, and that number is what later moves and removals use.
 * Since the tree stores boxes widened by a margin, queries may return extra items, but must not
 * miss one whose true box qualifies. Further tests cover the height of the tree and when a move
 * changes a leaf.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>The broad-phase tree must find exactly what a scan of every box finds, and stay shallow.</summary>
public sealed class BroadPhaseTreeTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
        public Bounds2D Box { get; set; }
        /// <summary>
        /// Holds -1 until the tree has handed out a proxy.
        /// </summary>
        public int Proxy { get; set; } = -1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Random_adds_moves_and_removals_keep_queries_exact(int seed)
    {
        var random = new Random(seed);
        var tree = new AabbTree<Item>(0.1f);
        var live = new List<Item>();
        var found = new List<Item>();
        var nextId = 0;

        for (var step = 0; step < 2000; step++)
        {
            var roll = random.NextDouble();
            // About 45% of steps add, 35% move and 20% remove, so the tree grows while still being
            // reshaped. An empty list forces an add, because the other branches need an item to
            // pick.
            if (roll < 0.45 || live.Count == 0)
            {
                var item = new Item(nextId++) { Box = RandomBox(random) };
                item.Proxy = tree.Add(item.Box, item);
                live.Add(item);
            }
            else if (roll < 0.8)
            {
                var item = live[random.Next(live.Count)];
                var shift = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2f;
                // The item's box is updated together with the tree, since it serves as the
                // reference for the scan below. The shift is up to 1 per axis, often beyond the
                // 0.1 margin, so many moves have to relocate the leaf.
                item.Box = new Bounds2D(item.Box.Min + shift, item.Box.Max + shift);
                tree.Move(item.Proxy, item.Box);
            }
            else
            {
                var index = random.Next(live.Count);
                tree.Remove(live[index].Proxy);
                live.RemoveAt(index);
            }

            // Structure and queries are checked on every 50th step, which makes 40 checks in a
            // run.
            if (step % 50 != 0) continue;
            tree.Validate();
            var query = RandomBox(random);
            found.Clear();
            tree.Query(query, found);
            // The two loops check different things: no overlapping live box may be missing, and
            // whatever was returned must at least overlap through its widened box.
            foreach (var item in live)
                if (item.Box.Overlaps(query)) Assert.Contains(item, found);
            foreach (var item in found)
                Assert.True(tree.FatBox(item.Proxy).Overlaps(query));
        }
        Assert.Equal(live.Count, tree.Count);
    }

    [Fact]
    public void Segment_query_finds_every_box_the_swept_circle_touches()
    {
        var random = new Random(3);
        var tree = new AabbTree<Item>(0f);
        var items = new List<Item>();
        for (var i = 0; i < 300; i++)
        {
            var item = new Item(i) { Box = RandomBox(random) };
            item.Proxy = tree.Add(item.Box, item);
            items.Add(item);
        }
        var found = new List<Item>();
        for (var i = 0; i < 100; i++)
        {
            var origin = new Vector2((float)random.NextDouble() * 20 - 5, (float)random.NextDouble() * 200);
            var direction = Vector2.Normalize(new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var distance = (float)random.NextDouble() * 30;
            found.Clear();
            tree.QuerySegment(origin, direction, distance, 0.5f, found);
            foreach (var item in items)
            {
                // Widening the box by the radius 0.5 turns the swept circle into a plain line.
                // Only misses are checked; extra hits are allowed.
                var touches = SampledTouch(item.Box.Expanded(0.5f), origin, direction, distance);
                if (touches) Assert.Contains(item, found);
            }
        }
    }

    [Fact]
    public void Boxes_added_in_course_order_still_give_a_shallow_tree()
    {
        var tree = new AabbTree<Item>(0.1f);
        // Centres climb steadily in y, the kind of sorted input that would turn an unbalanced tree
        // into a chain.
        for (var i = 0; i < 1024; i++)
            tree.Add(Bounds2D.FromCenter(new Vector2(i % 9, i * 0.2f), new Vector2(0.4f)), new Item(i));

        tree.Validate();
        // A binary tree needs at least 10 levels for 1024 leaves, as 2^10 = 1024; the upper bound
        // leaves room for imperfect balance.
        Assert.InRange(tree.Height, 10, 24);
    }

    [Fact]
    public void Small_moves_inside_the_margin_keep_the_leaf()
    {
        var tree = new AabbTree<Item>(0.5f);
        var item = new Item(0);
        var proxy = tree.Add(Bounds2D.FromCenter(Vector2.Zero, Vector2.One), item);

        // With a margin of 0.5 the box from -1 to 1 is stored as -1.5 to 1.5. A shift of 0.3
        // reaches 1.3 and still fits, so Move returns false; a shift of 0.6 reaches 1.6 and forces
        // a new leaf box.
        Assert.False(tree.Move(proxy, Bounds2D.FromCenter(new Vector2(0.3f, 0), Vector2.One)));
        Assert.True(tree.Move(proxy, Bounds2D.FromCenter(new Vector2(0.6f, 0), Vector2.One)));
        Assert.True(tree.Move(proxy, Bounds2D.FromCenter(new Vector2(0.6f, 0), new Vector2(0.01f))), "a box that shrank far inside is refitted");
    }

    /// <summary>
    /// Gives a tall, narrow field, 9 wide and 200 high, with half sizes from 0.05 to about 2.05, so
    /// no box is empty.
    /// </summary>
    private static Bounds2D RandomBox(Random random)
    {
        var center = new Vector2((float)random.NextDouble() * 9, (float)random.NextDouble() * 200);
        var half = new Vector2((float)random.NextDouble() * 2 + 0.05f, (float)random.NextDouble() * 2 + 0.05f);
        return Bounds2D.FromCenter(center, half);
    }

    /// <summary>
    /// Tests 401 evenly spaced points, both ends included. A line that clips a corner between two
    /// points can go unnoticed, which makes the check less strict but can't make it demand a false
    /// hit.
    /// </summary>
    private static bool SampledTouch(Bounds2D box, Vector2 origin, Vector2 direction, float distance)
    {
        for (var s = 0; s <= 400; s++)
            if (box.Contains(origin + direction * (distance * s / 400f))) return true;
        return false;
    }
}
