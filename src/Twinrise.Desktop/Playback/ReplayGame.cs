using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Events;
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
/// A replay played back in the window. The match runs in a world of its own, fed the recorded steps at the
/// screen size it was recorded on, and is stepped from the window's own fixed steps at the chosen speed (so a
/// scripted run shows the same picture every time); its picture is fitted to the window. The window's own world
/// only reads the controls and shows the playback panel, in the bottom-left corner clear of the HUD.
/// Space or P pauses, the arrow keys change the speed (0.5x to 4x), the seek bar jumps, Escape closes.
/// </summary>
internal sealed class ReplayGame(GameCatalog catalog, LevelData level, Replay replay) : IHostedGame
{
    private static readonly double[] Speeds = [0.5, 1, 2, 4];

    /// <summary>The playback panel, in the window canvas's units: below the course's left half, left of the distance panel.</summary>
    internal static readonly UiRect PanelRect = new(0, 0, 370, 120);

    /// <summary>The seek bar's touch area in the panel, taller than the line it shows so a finger finds it.</summary>
    private static readonly UiRect SeekRect = new(20, 0, 330, 26);

    /// <summary>About a minute of match a frame: a backwards seek in a story level lands in the same frame.</summary>
    private const int MaxSeekStepsPerFrame = 4000;

    private readonly ScreenFit _fit = new();
    private World _host = null!;
    private World _match = null!;
    private LevelSession _session = null!;
    private ReplayPlayer _player = null!;
    private Label _heading = null!;
    private Label _time = null!;
    private Image _progress = null!;
    private Action _quit = null!;
    private double _owed;
    private int? _seekTarget;
    private int _speed = 1;

    public bool Paused { get; private set; }
    public double Speed => Speeds[_speed];
    public int StepsPlayed => _player.StepsPlayed;

    /// <summary>The steps the replay holds.</summary>
    public int StepCount => replay.StepCount;

    public void Start(HostContext host)
    {
        _host = host.World;
        _quit = host.Quit;
        OpenMatch();
        BuildControls();
        UpdatePanel();
    }

    /// <summary>The match from its first step, in a world of its own.</summary>
    private void OpenMatch()
    {
        _match = Game.Match.Simulation.ReplaySimulation.CreateWorld(replay);
        _session = Game.Match.Simulation.ReplaySimulation.Open(_match, catalog, level, replay);
        _player = (ReplayPlayer)_match.Input.Playback!;
        // The window draws the match world's sprites and measures its texts with its own fonts.
        if (_match.Services.TryGet<SpriteLibrary>() is { } sprites) _host.Services.Register(sprites);
        if (_host.Services.TryGet<ITextMeasurer>() is { } measurer) UiSystem.Of(_match).TextMeasurer = measurer;
    }

    /// <summary>
    /// Asks for the match as it was at the given step; the window's next steps play it there, from here or (for
    /// a step already past) again from the start, a bounded number of steps a frame so a long replay stays responsive.
    /// </summary>
    internal void SeekTo(int step)
    {
        _seekTarget = Math.Clamp(step, 0, replay.StepCount);
        _owed = 0;
    }

    private void ContinueSeek()
    {
        if (_seekTarget is not { } target) return;
        if (target < _player.StepsPlayed) OpenMatch();
        var steps = 0;
        while (_player.StepsPlayed < target && !_player.IsDone && steps++ < MaxSeekStepsPerFrame) _match.Step(FixedStepDriver.DefaultStep);
        if (_player.StepsPlayed >= target || _player.IsDone) _seekTarget = null;
    }

    private void BuildControls()
    {
        var canvas = _host.CreateCanvas("Replay controls", sortOrder: 100);
        var root = canvas.GetComponent<RectTransform>()!;
        var panel = root.CreateChild("Panel", PanelRect);
        panel.Add<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        _heading = Line(panel, "Heading", 66);
        _time = Line(panel, "Time", 26);
        // The seek bar: a press or a drag anywhere along it plays the match to that point.
        var seek = panel.CreateChild("Seek bar", SeekRect);
        seek.Add<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        seek.Add<SeekBar>(b => b.Owner = this);
        var track = seek.CreateChild("Track", new UiRect(0, 8, SeekRect.Size.X, 10));
        track.Add<Image>(i => { i.Color = new Color(1f, 1f, 1f, 0.25f); i.RaycastTarget = false; });
        _progress = track.CreateChild("Played", new UiRect(0, 0, SeekRect.Size.X, 10)).Add<Image>(i =>
        {
            i.Color = new Color(1f, 0.78f, 0.3f, 1f);
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        canvas.GameObject.AddComponent<ReplayControls>(c => c.Owner = this);
    }

    private static Label Line(RectTransform panel, string name, float bottom) =>
        panel.CreateChild(name, new UiRect(20, bottom, PanelRect.Size.X - 30, 44)).Add<Label>(l =>
        {
            l.FontSize = 32;
            l.Color = Color.White;
            l.Alignment = UiAlignment.MiddleLeft;
            l.RaycastTarget = false;
        });

    /// <summary>One window step: the controls first, then the match steps this step pays for at the chosen speed.</summary>
    internal void OnWindowStep(InputState input)
    {
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P)) Paused = !Paused;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down)) _speed = Math.Max(_speed - 1, 0);
        if (input.GetKeyDown(Key.Escape)) _quit();
        if (_seekTarget is not null)
        {
            ContinueSeek();
        }
        else if (!Paused && !_player.IsDone)
        {
            _owed += Speed;
            while (_owed >= 1 && !_player.IsDone)
            {
                _match.Step(FixedStepDriver.DefaultStep);
                _owed--;
            }
        }
        UpdatePanel();
    }

    public void Draw(IDrawList drawList, ScreenView screen)
    {
        RenderScene.Of(_match).Draw(drawList);
        // The match's interface is laid out for the screen it was recorded on and drawn at the window's size.
        _match.Ui().Draw(_fit.Fit(drawList, new ScreenView(_match.Input.ScreenWidth, _match.Input.ScreenHeight), screen));
        _host.Ui().Draw(drawList);
    }

    /// <summary>The match as it is being played back.</summary>
    public LevelSession Session => _session;

    /// <summary>What the playback panel says.</summary>
    public string Status => _heading.Text + "   " + _time.Text;

    private void UpdatePanel()
    {
        var state = _player.Fault is { } fault ? "stopped: " + fault.Message
            : _player.IsDone ? "end" : Paused ? "paused" : "playing";
        _heading.Text = string.Create(CultureInfo.InvariantCulture, $"Replay {level.DatabaseId}   {Speed:0.#}x   {state}");
        _time.Text = string.Create(CultureInfo.InvariantCulture, $"{_player.StepsPlayed / 60.0:0.0} / {replay.StepCount / 60.0:0.0} s");
        _progress.FillAmount = replay.StepCount > 0 ? (float)_player.StepsPlayed / replay.StepCount : 1f;
    }

    /// <summary>The seek bar: where along it the finger is, as a step of the replay.</summary>
    private sealed class SeekBar : Component, IPointerDownHandler, IDragHandler
    {
        [Authored] public ReplayGame? Owner;

        public void OnPointerDown(PointerEvent pointer) => Seek(pointer);
        public bool CanBeginDrag(PointerEvent pointer, System.Numerics.Vector2 totalDelta) => true;
        public void OnBeginDrag(PointerEvent pointer) => Seek(pointer);
        public void OnDrag(PointerEvent pointer) => Seek(pointer);
        public void OnEndDrag(PointerEvent pointer) => Seek(pointer);

        private void Seek(PointerEvent pointer)
        {
            if (Owner is null || GetComponent<RectTransform>() is not { } bar) return;
            var bounds = bar.CanvasBounds;
            var share = bounds.Size.X > 0 ? Math.Clamp((pointer.Position.X - bounds.Min.X) / bounds.Size.X, 0f, 1f) : 0f;
            Owner.SeekTo((int)MathF.Round(share * Owner.StepCount));
        }
    }

    /// <summary>Reads the window's keys and plays the match on in the window's own steps.</summary>
    private sealed class ReplayControls : Component
    {
        [Authored] public ReplayGame? Owner;
        protected override void Update() => Owner?.OnWindowStep(World.Input);
    }
}
