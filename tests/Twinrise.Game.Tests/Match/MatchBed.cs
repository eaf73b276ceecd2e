/*
 * Builds a small match in code for tests that need exact control over bars, ball and coins. The
 * constructor opens a LevelSession with a callback that creates the match root; the controller's
 * own managers builder fills in Begin, so Controller, Ball and the bars can be used once the
 * constructor returns. Tests then add walls or coins, start play with StartWithTap and move time
 * with Driver.
 */
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.Match;

/// <summary>A small story match built in code: bars at x = -4 and 4, a ball, a camera and the match managers.</summary>
internal sealed class MatchBed
{
    public const int BallLayer = CodeMatch.BallLayer;

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public ModalityStory Controller { get; private set; } = null!;
    /// <summary>
    /// Reads the first entry of the list on each access, so it needs at least one ball in the
    /// match.
    /// </summary>
    public Ball Ball => Controller.BallsList[0];
    public BarController Left => Controller.BarLeft!;
    public BarController Right => Controller.BarRight!;
    public BeginMatch Begin { get; private set; } = null!;

    public MatchBed(int seed = 1, float upperLimit = 90f, int lives = 3, LevelData? level = null)
    {
        World = new World(seed);
        World.Input.SetScreenSize(1080, 1920);
        Driver = new FixedStepDriver(World);
        // An empty WorldData and a default level with a required time of 60 seconds are enough,
        // because the match content comes from the callback and not from a template.
        Session = LevelSession.Open(World, new WorldData(), level ?? new LevelData { TimeRequired = 60f }, parent =>
        {
            var root = parent.GameObject.CreateChild("Match");
            Controller = root.AddComponent<ModalityStory>(c =>
            {
                c.verticalUpperLimit = upperLimit;
                c.levelDesignParent = root.CreateChild("Level");
                // Kept as a delegate for the controller to call; Begin stays null until that has
                // happened.
                c.sceneManagersBuilder = managersParent =>
                {
                    var managers = CodeMatch.BuildManagers(managersParent, lives);
                    Begin = managers.GetComponent<BeginMatch>()!;
                    return managers;
                };
            });
            return root;
        });
    }

    /// <summary>The match as the game opened it.</summary>
    public LevelSession Session { get; }

    /// <summary>A static wall the ball bounces off.</summary>
    public GameObject AddWall(Vector2 center, Vector2 size, float rotation = 0f)
    {
        // Parented to the level design root that was handed to the controller above, like the
        // coins.
        var wall = Controller.levelDesignParent!.CreateChild("Wall");
        wall.Transform.Position = new Vector3(center, 0f);
        wall.Transform.LocalRotation = rotation;
        wall.AddComponent<BoxCollider2D>(b => b.Size = size);
        wall.AddComponent<BounceWall>();
        return wall;
    }

    /// <summary>
    /// Places a trigger, so the ball passes through it. Add coins before StartWithTap if the test
    /// checks TotalCoins; extra coins are left out of that total.
    /// </summary>
    public Coin AddCoin(Vector2 at, bool extra = false)
    {
        var coin = Controller.levelDesignParent!.CreateChild("Coin");
        coin.Transform.Position = new Vector3(at, 0f);
        coin.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        return coin.AddComponent<Coin>(c => c.isExtra = extra);
    }

    /// <summary>Taps once at a screen point and lets the match start.</summary>
    public void StartWithTap(float x = 900f)
    {
        // Steps first, because a contact already held while the match loads does not start it. The
        // contact is then seen for one frame and released for another, four frames in all. The
        // default x = 900 lies in the right half of the 1080 wide screen and sends the ball to the
        // right bar; below 540 it goes left.
        Driver.Step(2);
        World.Input.SetContact(99, new Vector2(x, 960f));
        Driver.Step();
        World.Input.ReleaseContact(99);
        Driver.Step();
    }
}
