/*
 * Measures what the stored quality level changes on screen: the number of shards a burst throws
 * and the length of trails. Play writes the level into a preferences folder, starts a world on it
 * and lets the bot play while it records both. The test plays each of the three levels once and
 * compares the records.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Storage;
using Twinrise.Game.App;
using Twinrise.Game.Content.Effects;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.App;

/// <summary>The stored quality level of the player, as a real match on a level of the first world draws it.</summary>
public sealed class QualityTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-quality-").FullName;

    public void Dispose() => TemporaryFolder.DeleteWhenFree(_folder);

    /// <summary>
    /// LongestTrail is the highest point count of any trail in any frame. Each burst pairs the
    /// count it was authored with and the shards that really flew.
    /// </summary>
    private sealed record Drawn(int LongestTrail, List<(int Authored, int Flown)> Bursts);

    /// <summary>Fifteen seconds of the bot on level 105 (bumpers and coins that burst), in a run whose preferences hold the given level.</summary>
    private Drawn Play(int level)
    {
        // Each level has its own folder, and the value is saved before the world opens it, so the
        // game reads it as it would at a normal start.
        var folder = Path.Combine(_folder, level.ToString());
        var stored = Preferences.OpenInFolder(folder);
        stored.SetInt(PlayerPrefKey.Quality, level);
        stored.Save();
        // The seed is the same for each level, so the stored quality is the only setting that
        // differs between runs.
        var world = GameWorld.Create(seed: 3, folder);
        AppObjects.Create(world, folder, fixture.Catalog, backendBaseUrl: null);
        var session = LevelSession.Open(world, fixture.Catalog, fixture.Catalog.Level(105)!);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var longest = 0;
        var bursts = new List<(int, int)>();
        // Each burst is recorded once, when it first has shards. Its child count is tested before
        // Add, so a burst still without shards is not marked as seen and can be recorded later.
        var seen = new HashSet<BurstEffect>();
        var found = new List<BurstEffect>();
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay, 600));
        for (var frame = 0; frame < 900 && session.Controller.CurrentPhase != Phase.EndLevel; frame++)
        {
            driver.Step();
            foreach (var trail in world.FindObjectsOfType<TrailRenderer>()) longest = Math.Max(longest, trail.PointCount);
            // A burst flies its shards in its first frame.
            foreach (var burst in world.FindObjectsOfType(results: found))
                if (burst.Transform.ChildCount > 0 && seen.Add(burst)) bursts.Add((burst.count, burst.Transform.ChildCount));
            found.Clear();
        }
        // A run in which the bot picked up nothing would say little about bursts, so it fails
        // here.
        Assert.True(session.Controller.Statistics.PickedCoins > 0, "the bot took coins");
        Assert.Equal(0, world.ExceptionCount);
        Assert.Equal(level, GameManager.Of(world)!.Quality.Current);
        return new Drawn(longest, bursts);
    }

    [Fact]
    public void Lower_levels_fly_fewer_shards_and_draw_shorter_trails()
    {
        var low = Play(0);
        var medium = Play(1);
        var high = Play(2);

        Assert.NotEmpty(high.Bursts);
        Assert.All(high.Bursts, b => Assert.Equal(b.Authored, b.Flown));
        // An authored count of 20 gives 14 shards at medium and 7 at low. Max keeps at least one:
        // a count of 1 at low rounds to 0 and is raised to 1.
        Assert.All(medium.Bursts, b => Assert.Equal(Math.Max(1, (int)MathF.Round(b.Authored * 0.7f)), b.Flown));
        Assert.All(low.Bursts, b => Assert.Equal(Math.Max(1, (int)MathF.Round(b.Authored * 0.35f)), b.Flown));
        Assert.True(low.Bursts.Sum(b => b.Flown) < high.Bursts.Sum(b => b.Flown) / 2);
        Assert.InRange(low.LongestTrail, 1, high.LongestTrail * 0.65);
        // InRange includes its limits, so the + 1 and - 1 make medium strictly longer than low and
        // strictly shorter than high.
        Assert.InRange(medium.LongestTrail, low.LongestTrail + 1, high.LongestTrail - 1);
    }
}
