using Twinrise.Engine.Assets;
using System.Diagnostics;
using System.Globalization;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Text;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Playback;

/// <summary>
/// A replay played back in the window. The match runs in a world of its own, fed the recorded steps, and is
/// stepped from the window's clock at the chosen speed; the window's own world only reads the controls and shows
/// the playback line. Space or P pauses, the arrow keys change the speed (0.5x to 4x), Escape closes.
/// </summary>
internal sealed class ReplayGame(GameCatalog catalog, LevelData level, Replay replay, Func<double>? clock = null) : IHostedGame
{
    private static readonly double[] Speeds = [0.5, 1, 2, 4];
    private const int MaxStepsPerFrame = 20;

    private readonly Stopwatch _stopwatch = new();
    private readonly Func<double>? _clock = clock;
    private World _host = null!;
    private World _match = null!;
    private LevelSession _session = null!;
    private ReplayPlayer _player = null!;
    private Label _status = null!;
    private Action _quit = null!;
    private double _accumulator;
    private double _lastTime;
    private int _speed = 1;

    public bool Paused { get; private set; }
    public double Speed => Speeds[_speed];
    public int StepsPlayed => _player.StepsPlayed;

    public void Start(HostContext host)
    {
        _host = host.World;
        _quit = host.Quit;
        var screen = ReplaySteps.FirstScreen(replay);
        _match = Game.App.GameWorld.Create(replay.Seed, dataFolder: null);
        _match.Input.SetScreenSize(screen.Width, screen.Height);
        _session = Game.Match.Simulation.ReplaySimulation.Open(_match, catalog, level, replay);
        _player = (ReplayPlayer)_match.Input.Playback!;
        // The window draws the match world's sprites and measures its texts with its own fonts.
        if (_match.Services.TryGet<SpriteLibrary>() is { } sprites) _host.Services.Register(sprites);
        if (_host.Services.TryGet<ITextMeasurer>() is { } measurer) UiSystem.Of(_match).TextMeasurer = measurer;
        BuildControls();
        _stopwatch.Start();
        _lastTime = Now;
    }

    private void BuildControls()
    {
        var canvas = _host.CreateCanvas("Replay controls", sortOrder: 100);
        var root = canvas.GetComponent<RectTransform>()!;
        var bar = root.CreateChild("Bar", new UiRect(0, 0, 1080, 90));
        bar.Add<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        _status = bar.CreateChild("Status", new UiRect(30, 0, 1020, 90)).Add<Label>(l =>
        {
            l.FontSize = 40;
            l.Color = Color.White;
            l.Alignment = UiAlignment.MiddleLeft;
            l.RaycastTarget = false;
        });
        canvas.GameObject.AddComponent<ReplayControls>(c => c.Owner = this);
    }

    internal void OnKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P)) Paused = !Paused;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down)) _speed = Math.Max(_speed - 1, 0);
        if (input.GetKeyDown(Key.Escape)) _quit();
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        Advance();
        RenderScene.Of(_match).Draw(drawList);
        _match.Ui().Draw(drawList);
        _status.Text = StatusLine();
        _host.Ui().Draw(drawList);
    }

    /// <summary>Runs the match's fixed steps that the window's time pays for at the chosen speed.</summary>
    private void Advance()
    {
        var now = Now;
        var elapsed = now - _lastTime;
        _lastTime = now;
        if (Paused || _player.IsDone) return;
        _accumulator += Math.Min(elapsed, 0.25) * Speed;
        var steps = 0;
        while (_accumulator >= Engine.Timing.FixedStepDriver.DefaultStep && steps < MaxStepsPerFrame && !_player.IsDone)
        {
            _match.Step(Engine.Timing.FixedStepDriver.DefaultStep);
            _accumulator -= Engine.Timing.FixedStepDriver.DefaultStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
    }

    /// <summary>The match as it is being played back.</summary>
    public LevelSession Session => _session;

    public string Status => _status.Text;

    private double Now => _clock?.Invoke() ?? _stopwatch.Elapsed.TotalSeconds;

    private string StatusLine()
    {
        var played = _player.StepsPlayed / 60.0;
        var total = replay.StepCount / 60.0;
        var state = _player.Fault is { } fault ? "stopped: " + fault.Message
            : _player.IsDone ? "end" : Paused ? "paused" : "playing";
        return string.Create(CultureInfo.InvariantCulture, $"Replay {level.DatabaseId}   {Speed:0.#}x   {played:0.0} / {total:0.0} s   {state}");
    }

    /// <summary>Reads the window's keys in its own frames.</summary>
    private sealed class ReplayControls : Component
    {
        [Authored] public ReplayGame? Owner;
        protected override void Update() => Owner?.OnKeys(World.Input);
    }
}
