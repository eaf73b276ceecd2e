using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Content;

/// <summary>
/// A story match in play (the match bed's bars, ball and camera) with the course's services: code-built
/// templates (a bounce counter among them), a sound recorder and the area settings that the level hands over.
/// </summary>
internal sealed class CourseBed
{
    public const string BounceCounter = "Test/BounceCounter";
    public const string Burst = "Test/Burst";

    public MatchBed Match { get; }
    public World World => Match.World;
    public FixedStepDriver Driver => Match.Driver;
    public ModalityStory Controller => Match.Controller;
    public Ball Ball => Match.Ball;
    public Transform Level => Controller.levelDesignParent!.Transform;
    public CodeTemplates Templates { get; } = new();
    public SoundRecorder Sounds { get; } = new();
    public LevelData LevelData { get; }

    public CourseBed(int seed = 1, int lives = 3, MacroAreaSettings? area = null, bool start = true)
    {
        LevelData = new LevelData { TimeRequired = 60f, MacroAreaSettings = area ?? new MacroAreaSettings() };
        Match = new MatchBed(seed, lives: lives, level: LevelData);
        World.Services.Register<ITemplateSpawner>(Templates);
        World.Services.Register<ISoundEffects>(Sounds);
        Templates.Add(BounceCounter, parent => World.CreateObject("BounceCounter", parent).AddComponent<UIBonusNumber>().GameObject);
        Templates.Add(Burst, parent => World.CreateObject("Burst", parent));
        // The level is handed over in the first frame, after the controller's own first-frame hook.
        Driver.Step();
        if (start) Start();
    }

    /// <summary>Taps the right half of the screen to start play towards the right bar.</summary>
    public void Start()
    {
        Driver.Step();
        World.Input.SetContact(99, new Vector2(900f, 960f));
        Driver.Step();
        World.Input.ReleaseContact(99);
        Driver.Step();
    }

    /// <summary>Puts the ball at a point flying free (no target) with the given velocity.</summary>
    public Ball Fly(Ball ball, Vector2 from, Vector2 velocity)
    {
        ball.ClearTarget();
        ball.Teleport(from);
        ball.StopBall();
        ball.bouncingSpeedWeight = 0f;
        ball.SetBaseSpeed(velocity.X, velocity.Y);
        return ball;
    }

    public Ball Fly(Vector2 from, Vector2 velocity) => Fly(Ball, from, velocity);

    /// <summary>A detector of the course with a circle collider, set up before its creation hooks run.</summary>
    public T Add<T>(Vector2 at, Action<T>? configure = null, float radius = 0.3f, bool trigger = false, Transform? parent = null)
        where T : CollisionDetector, new()
    {
        var obj = World.CreateObject(typeof(T).Name, parent ?? Level);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return obj.AddComponent<T>(c =>
        {
            c.useDeathAnimation = false;
            configure?.Invoke(c);
        });
    }

    /// <summary>A duration carrier (a trigger, as carriers are) with the bed's bounce counter.</summary>
    public T AddCarrier<T>(Vector2 at, int bounces, Action<T>? configure = null) where T : BonusBounceDuration<T>, new() =>
        Add<T>(at, c =>
        {
            c.paletteBouncesDuration = bounces;
            c.vfxBounces = new AssetReference(BounceCounter);
            configure?.Invoke(c);
        }, trigger: true);

    /// <summary>Gives the ball a coin magnet of the given reach.</summary>
    public CoinMagnet AddMagnet(Ball ball, float radius)
    {
        var obj = World.CreateObject("CoinMagnet", ball.Transform);
        obj.Layer = MatchBed.BallLayer;
        obj.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = true; });
        return obj.AddComponent<CoinMagnet>();
    }

    /// <summary>Area settings read from content files, with a sound for every obstacle kind and its alternative.</summary>
    public static MacroAreaSettings AreaWithSounds(float altitudeSwitch)
    {
        var root = Path.Combine(Path.GetTempPath(), "twinrise-area-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Areas"));
        var fields = new List<string>();
        foreach (var kind in new[] { "crasher", "bumper", "magnet", "warper" })
        {
            foreach (var suffix in new[] { "", "Bis" })
            {
                var name = kind + "HitSfx" + suffix;
                File.WriteAllText(Path.Combine(root, "Sounds", name + ".json"), "{\"$type\": \"ScriptableSound\"}");
                fields.Add($"\"{name}\": \"Sounds/{name}\"");
            }
        }
        File.WriteAllText(Path.Combine(root, "Resources", "Areas", "Test.json"),
            "{\"$type\": \"MacroAreaSettings\", \"altitudeSwitchSfx\": " + altitudeSwitch.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + string.Join(", ", fields) + "}");
        try
        {
            return new AssetLoader(root, GameDataTypes.CreateRegistry()).Load<MacroAreaSettings>("Resources/Areas/Test");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>Keeps the sound effects played, in order.</summary>
internal sealed class SoundRecorder : ISoundEffects
{
    public List<ScriptableSound> Played { get; } = [];

    public void Play(ScriptableSound sound) => Played.Add(sound);
}
