/*
 * Lets a bot play an endless level and checks each coin burst in the first frame it is seen
 * flying. Between frames the test keeps the set of bursts already in flight, so that a burst is
 * inspected once per flight even when its object is used again. At the end it compares the number
 * of flights with the number of distinct objects to prove that they were reused.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Effects;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Game.Tests.Content;

/// <summary>
/// The bursts of coins taken in an endless match come from the effect pool: each coin's burst starts where the ball
/// took it, with every shard at the centre in full colour, however often its object has flown before.
/// </summary>
public class BurstReuseTests
{
    /// <summary>
    /// Loaded on first use and held in a static field, so the catalog is read once for the class.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    [Fact]
    public void Every_coin_taken_bursts_afresh_at_the_ball_from_a_reused_burst()
    {
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(2)!, endlessArea: 2);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var flying = new HashSet<BurstEffect>();
        var objects = new HashSet<GameObject>();
        var bursts = 0;
        var coinsBefore = 0;
        // Runs for at most 25 seconds of play and stops early if the bot loses or finishes.
        for (var frame = 0; frame < 1500 && session.Controller.CurrentPhase is not (Phase.GameLost or Phase.EndLevel); frame++)
        {
            // Read before the step and stored in coinsBefore at the end of the frame. The check
            // below therefore compares with the count before the previous step and accepts a coin
            // taken in this frame or the one before.
            var coins = session.Controller.Statistics.PickedCoins;
            driver.Step();
            // A new burst flies from its first frame of play on, a reused one from the frame of the coin.
            var now = world.FindObjectsOfType<BurstEffect>().Where(b => b.Transform.ChildCount > 0).ToList();
            foreach (var burst in now)
            {
                // Skips bursts seen in the last frame and those of other effects.
                if (flying.Contains(burst) || burst.GameObject.Name != "CoinBurst") continue;
                Assert.True(session.Controller.Statistics.PickedCoins > coinsBefore, $"a coin burst started in frame {frame} without a coin taken");
                // Takes the nearest living ball, as any of them may have picked up the coin; depth
                // is ignored.
                var ball = session.Controller.BallsList.Where(b => b.IsAlive())
                    .Min(b => Vector2.Distance(Flat(b.Transform.Position), Flat(burst.Transform.Position)));
                Assert.True(ball < 1.5f, $"the burst of frame {frame} is {ball:0.00} away from the ball");
                // Only active shards count, and their number must match the burst's setting, so
                // none may be missing or left over from an earlier flight.
                var shards = Enumerable.Range(0, burst.Transform.ChildCount).Select(burst.Transform.GetChild).Where(s => s.GameObject.ActiveInHierarchy).ToList();
                Assert.Equal(burst.count, shards.Count);
                Assert.All(shards, shard =>
                {
                    // A small distance and a little fading are allowed, since the burst may
                    // already have moved for a frame.
                    Assert.True(shard.LocalPosition.Length() < 0.1f, $"a shard starts {shard.LocalPosition} from the centre");
                    var renderer = shard.GameObject.GetComponent<SpriteRenderer>()!;
                    Assert.True(renderer.Enabled && renderer.Color.A > 0.9f * burst.color.A, $"a shard starts at alpha {renderer.Color.A}");
                });
                bursts++;
                objects.Add(burst.GameObject);
            }
            // Rebuilt instead of added to, so a burst that has landed counts as new when it flies
            // again.
            flying.Clear();
            flying.UnionWith(now);
            coinsBefore = coins;
        }
        Assert.True(bursts >= 10, $"only {bursts} coin bursts");
        // Asks for at least three flights per object on average: 12 bursts may come from no more
        // than 4 objects. The minimum of ten keeps this from passing on too few coins.
        Assert.True(objects.Count * 3 <= bursts, $"{bursts} coin bursts flew from {objects.Count} objects");
        Assert.Equal(0, world.ExceptionCount);
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
