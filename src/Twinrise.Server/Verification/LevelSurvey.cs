using Twinrise.Engine.Timing;
using Twinrise.Engine.Core;
using Twinrise.Engine;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Verification;

/// <summary>
/// Learns from each level what only its course knows: the match controller's scoring values, the
/// coins on the course, the finish height, the life meter and the ball's climbing speed. It opens
/// the level headless exactly as the game does (<see cref="LevelSession.Open"/>) and plays its first
/// frames, so the server scores and bounds a match with the game's own code and content.
/// </summary>
public static class LevelSurvey
{
    /// <summary>
    /// Bumpers, warpers and speed bonuses move the ball faster than its own climbing limit; a report
    /// must beat the course at this many times that limit before it counts as impossible.
    /// </summary>
    public const float ClimbSpeedMargin = 3f;

    /// <summary>Coin multipliers (the Coin Bag and its kind) a match can stack, at most.</summary>
    public const float MaxCoinBonusFactor = 3f;

    private const int SurveyFrames = 4;

    /// <summary>How far above its boss the ball can climb during a boss fight (the arena and the view above it).</summary>
    private const float BossArenaHeight = 40f;

    /// <summary>The ball's own climbing limit when a course has no ball to read it from.</summary>
    private const float DefaultClimbLimit = 8f;

    /// <summary>What one level's course tells; null for a level without a course template.</summary>
    public sealed record Facts(LevelScoring Scoring, MatchBounds Bounds);

    /// <summary>
    /// Surveys every level on a thread of its own: the engine keeps its current world per thread,
    /// and the caller's thread may be running the game's own world.
    /// </summary>
    public static IReadOnlyDictionary<int, Facts> Run(GameCatalog catalog, int endlessCoinReward)
    {
        var facts = new Dictionary<int, Facts>();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var level in catalog.Levels.Where(l => l.LevelTemplateRef.IsSet))
                {
                    facts[level.DatabaseId] = Survey(catalog, level, endlessCoinReward);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "Level survey" };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("The levels could not be surveyed: " + failure.Message, failure);
        }
        return facts;
    }

    private static Facts Survey(GameCatalog catalog, LevelData level, int endlessCoinReward)
    {
        var world = new World(seed: 1);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, catalog, level);
        new FixedStepDriver(world).Step(SurveyFrames);
        var controller = session.Controller;
        var scoring = new LevelScoring(controller.TimeWeight, controller.CoinsWeight, controller.BaseScore, controller.Statistics.TotalCoins);
        var balls = world.FindObjectsOfType<Ball>(includeInactive: true);
        var climb = ClimbSpeedMargin * (balls.Count == 0 ? DefaultClimbLimit : balls.Max(b => b.verticalSpeedLimit));
        var multiplier = controller.coinsManager?.multiplier ?? 10f;
        var maxLives = Math.Max(1, controller.Statistics.MaxLives);
        if (level.IsEndless || controller is not ModalityStory story)
        {
            var coins = (int)Math.Min(int.MaxValue, endlessCoinReward / Math.Max(1f, multiplier));
            return new Facts(scoring, new MatchBounds(coins, 0f, 0f, maxLives, endlessCoinReward, climb));
        }
        var extra = world.FindObjectsOfType<Coin>(includeInactive: true).Where(c => c.isExtra).Sum(c => (long)c.value);
        var reward = Math.Ceiling(multiplier * MaxCoinBonusFactor * (scoring.TotalCoins + extra));
        // The ball reaches the finish, and may overshoot it by what it climbs in one frame. A boss level
        // ends when its boss falls: the course ends at the boss, whatever height the finish was left at.
        var bosses = world.FindObjectsOfType<Game.Content.Boss.Cursatron>(includeInactive: true);
        var finish = bosses.Count > 0 ? Math.Min(story.finishLinePos, bosses.Max(b => b.Transform.Position.Y) + BossArenaHeight) : story.finishLinePos;
        return new Facts(scoring, new MatchBounds(
            MaxCoins: scoring.TotalCoins,
            MaxDistance: finish + climb,
            MinTime: Math.Max(0f, finish) / climb,
            MaxLives: maxLives,
            MaxCoinReward: (int)Math.Min(int.MaxValue, reward),
            TopClimbSpeed: climb));
    }
}
