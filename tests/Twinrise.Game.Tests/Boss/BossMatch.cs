using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Content;
using Twinrise.Game.Content.Boss;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Tutorial;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Boss;

/// <summary>A shipped boss level opened as the window and the simulation open it, with the bot or a test's own taps.</summary>
internal sealed class BossMatch
{
    public const int MiniBossLevel = 203;
    public const int FinalBossLevel = 306;
    private const int TapFinger = 77;

    public static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public LevelSession Session { get; }
    public ModalityManager Controller => Session.Controller;
    public Cursatron Boss { get; }
    public RecordedSounds Sounds { get; } = new();

    public BossMatch(int levelId, int seed = 1, bool bot = false, Action<Cursatron>? configure = null)
    {
        World = new World(seed);
        World.Input.SetScreenSize(1080, 1920);
        World.Services.Register<ISoundEffects>(Sounds);
        Session = LevelSession.Open(World, Catalog.Value, Catalog.Value.Level(levelId)!);
        Driver = new FixedStepDriver(World);
        Boss = Controller.GetComponentInChildren<Cursatron>(includeInactive: true)!;
        configure?.Invoke(Boss);
        if (bot) World.CreateObject("bot").AddComponent<AutoPlayer>();
    }

    public MessagePanel? Messages => World.Services.TryGet<ITutorialMessages>() as MessagePanel;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Driver.Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Driver.Step();
        }
        return condition();
    }

    /// <summary>A tap in the middle of the right half, one frame down.</summary>
    public void Tap()
    {
        World.Input.SetContact(TapFinger, new Vector2(800f, 960f));
        Driver.Step();
        World.Input.ReleaseContact(TapFinger);
        Driver.Step();
    }

    /// <summary>Starts the match with a tap and lets it settle into play.</summary>
    public void StartPlay()
    {
        Step(2);
        Tap();
        Assert.True(StepUntil(() => Controller.CurrentPhase == Phase.Gameplay, 120));
    }

    /// <summary>Taps through every message on screen.</summary>
    public void DismissMessages()
    {
        for (var i = 0; i < 200 && Messages is { } panel && panel.IsShowingMessage(); i++)
        {
            Tap();
            Step(2);
        }
    }

    /// <summary>Puts both bars just above the boss's trigger and lets the fight begin, its lines read.</summary>
    public void BeginFight()
    {
        var trigger = Boss.startBossTrigger!.Position.Y;
        PlaceBar(Controller.BarLeft!, trigger + 0.5f);
        PlaceBar(Controller.BarRight!, trigger + 0.5f);
        Assert.True(StepUntil(() => Boss.CurrentPhase == CursatronPhases.Fight, 5));
        Assert.True(StepUntil(() => Messages?.IsShowingMessage() == true, 300));
        DismissMessages();
    }

    public static void PlaceBar(Actors.BarController bar, float y) =>
        bar.Transform.Position = bar.Transform.Position with { Y = y };

    public void PlaceBall(float y)
    {
        var ball = Controller.GetFirstBall();
        ball.Teleport(new Vector2(ball.Transform.Position.X, y));
    }
}

internal sealed class RecordedSounds : ISoundEffects
{
    public List<string> Played { get; } = [];

    public void Play(ScriptableSound sound) => Played.Add(sound.Name);
}
