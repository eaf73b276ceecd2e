/*
 * Draws the match interface and turns its buttons and keys into calls on the ModalityManager.
 * Awake creates the widgets, then Start calls Bind, which subscribes to lives, coins and damage
 * and lends the pause widgets to the controller's pause utilities. Counters change through those
 * callbacks, while the clock and the phase are polled in Update. A phase change goes to OnPhase,
 * which shows or hides the result panel; the revive and decline buttons then move the controller
 * on, and the next Update picks up the phase that follows.
 */
using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Temporary;

/// <summary>
/// A plain overlay for a match until the real HUD and end-of-match screens exist: lives, coins and time at the
/// top, a pause button with a pause panel, the resume countdown, the start hint, and the result with a revive
/// offer. Everything it shows comes from the match controller's public operations, so it can be replaced whole.
/// </summary>
public sealed class MatchOverlay : Component
{
    private static readonly Color Cream = Color.FromHex("#FFF7E8");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Lilac = Color.FromHex("#B8A9FF");
    private static readonly Color Panel = Color.FromHex("#1E1847E6");
    private static readonly Color LivesColor = Color.FromHex("#FF6F91");

    /// <summary>Texts by key; the English table when the game's text manager is not running.</summary>
    [NonSerialized] public Func<LocalizedStringID, string> text = DefaultText;

    /// <summary>
    /// Fetched by Bind, and fetched again from Update when it is missing or no longer alive.
    /// </summary>
    private ModalityManager? _controller;
    private Label _lives = null!, _coins = null!, _time = null!, _hint = null!, _countdown = null!, _resultTitle = null!, _resultBody = null!, _notice = null!;
    private GameObject _pausePanel = null!, _countdownView = null!, _result = null!, _reviveButton = null!, _declineButton = null!;
    private Button _pauseButton = null!, _resumeButton = null!;
    private App.Flow.UILoadMainMenuButton _menuButton = null!;
    /// <summary>
    /// The phase OnPhase last handled; Update compares against it so that each change is drawn
    /// once.
    /// </summary>
    private Phase _shownPhase = Phase.None;
    /// <summary>
    /// Set by the first revive and not cleared here, so an overlay grants one revive.
    /// </summary>
    private bool _revived;
    /// <summary>
    /// Starts at -1 so that second 0 already counts as a change and the clock shows "0:00".
    /// </summary>
    private int _lastSecond = -1;
    /// <summary>
    /// Last values reported by the controller's callbacks, kept because the result text and the
    /// coin text need them later.
    /// </summary>
    private int _picked, _total, _hp;
    private float _coinFactor = 1f;

    /// <summary>The game's text in the current language, or the English fallback when the text manager is not running.</summary>
    public static string DefaultText(LocalizedStringID id) =>
        Localization.Instance is { } texts ? texts.GetString(id) : EnglishText(id);

    /// <summary>
    /// An id without an entry shows its own name, so a missing text is visible rather than blank.
    /// </summary>
    private static string EnglishText(LocalizedStringID id) => id switch
    {
        LocalizedStringID.TextPause => "Paused",
        LocalizedStringID.ButtonResume => "Resume",
        LocalizedStringID.TextLevelCompleted => "Level complete!",
        LocalizedStringID.TextLevelFailed => "Out of lives",
        LocalizedStringID.TextRevive => "Revive",
        LocalizedStringID.ScoreTitle => "Score",
        LocalizedStringID.ButtonPlay => "Play",
        LocalizedStringID.ButtonContinue => "Continue",
        _ => id.ToString(),
    };

    /// <summary>
    /// Creates all widgets before Start binds the controller, because the callbacks write to these
    /// labels at once when they fire. Captions set here are read a single time, so replacing the
    /// text function later affects just the texts that OnPhase writes.
    /// </summary>
    protected override void Awake()
    {
        var canvas = World.CreateCanvas("Match Overlay", sortOrder: 10);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);
        var root = canvas.GetComponent<RectTransform>()!;

        var top = Box(root, "Top", new UiRect(40, 1760, 1000, 120), Panel);
        _lives = Text(top, "Lives", new UiRect(30, 20, 300, 80), 54, LivesColor, UiAlignment.MiddleLeft);
        _coins = Text(top, "Coins", new UiRect(330, 20, 300, 80), 54, Gold, UiAlignment.MiddleCenter);
        _time = Text(top, "Time", new UiRect(620, 20, 230, 80), 54, Cream, UiAlignment.MiddleRight);
        var pause = Box(top, "PauseButton", new UiRect(880, 10, 100, 100), Color.FromHex("#6C5CE7"));
        Text(pause, "Icon", new UiRect(0, 0, 100, 100), 56, Cream, UiAlignment.MiddleCenter).Text = "II";
        _pauseButton = pause.Add<Button>();
        _pauseButton.OnClick.AddListener(OnPausePressed);

        _hint = Text(root, "Hint", new UiRect(90, 520, 900, 120), 64, Cream, UiAlignment.MiddleCenter);

        _pausePanel = Box(root, "PausePanel", new UiRect(190, 760, 700, 420), Panel).GameObject;
        Text(_pausePanel.GetComponent<RectTransform>()!, "Title", new UiRect(0, 270, 700, 110), 72, Cream, UiAlignment.MiddleCenter).Text = text(LocalizedStringID.TextPause);
        var resume = Box(_pausePanel.GetComponent<RectTransform>()!, "Resume", new UiRect(150, 70, 400, 140), Color.FromHex("#FF7A45"));
        Text(resume, "Label", new UiRect(0, 0, 400, 140), 60, Color.FromHex("#2A1A10"), UiAlignment.MiddleCenter).Text = text(LocalizedStringID.ButtonResume);
        _resumeButton = resume.Add<Button>();
        // Hides the panel and nothing more; going on with the match belongs to the pause
        // utilities, which get this button in Bind.
        _resumeButton.OnClick.AddListener(() => _pausePanel.SetActive(false));
        _pausePanel.SetActive(false);

        var countdown = root.CreateChild("Countdown", new UiRect(340, 800, 400, 320));
        _countdown = Text(countdown, "Number", new UiRect(0, 0, 400, 320), 260, Gold, UiAlignment.MiddleCenter);
        _countdownView = countdown.GameObject;
        _countdownView.SetActive(false);

        _result = Box(root, "Result", new UiRect(110, 620, 860, 640), Panel).GameObject;
        var resultRect = _result.GetComponent<RectTransform>()!;
        _resultTitle = Text(resultRect, "Title", new UiRect(0, 480, 860, 130), 76, Gold, UiAlignment.MiddleCenter);
        _resultBody = Text(resultRect, "Body", new UiRect(40, 200, 780, 270), 54, Cream, UiAlignment.MiddleCenter);
        _notice = Text(resultRect, "Notice", new UiRect(40, 40, 780, 130), 46, Lilac, UiAlignment.MiddleCenter);
        var revive = Box(resultRect, "Revive", new UiRect(40, 50, 380, 130), Color.FromHex("#FF7A45"));
        Text(revive, "Label", new UiRect(0, 0, 400, 130), 56, Color.FromHex("#2A1A10"), UiAlignment.MiddleCenter).Text = text(LocalizedStringID.TextRevive);
        revive.Add<Button>().OnClick.AddListener(OnRevive);
        _reviveButton = revive.GameObject;
        var decline = Box(resultRect, "Decline", new UiRect(440, 50, 380, 130), Color.FromHex("#6C5CE7"));
        Text(decline, "Label", new UiRect(0, 0, 380, 130), 56, Cream, UiAlignment.MiddleCenter).Text = text(LocalizedStringID.ButtonContinue);
        decline.Add<Button>().OnClick.AddListener(OnDecline);
        _declineButton = decline.GameObject;
        // Back to the menu: the next level after a win, this level again after a loss.
        var menu = Box(resultRect, "MenuButton", new UiRect(230, 50, 400, 130), Color.FromHex("#FF7A45"));
        Text(menu, "Label", new UiRect(0, 0, 400, 130), 56, Color.FromHex("#2A1A10"), UiAlignment.MiddleCenter).Text = text(LocalizedStringID.ButtonContinue);
        menu.Add<Button>();
        // OnPhase sets which level this component loads before it shows the button.
        _menuButton = menu.Add<App.Flow.UILoadMainMenuButton>();
        _menuButton.GameObject.SetActive(false);
        _result.SetActive(false);
    }

    protected override void Start() => Bind();

    private void Bind()
    {
        _controller = ModalityManager.Instance;
        // No controller yet is not an error: Update calls Bind again on the next frame.
        if (_controller is null) return;
        // The label stops at 0 while _hp keeps the raw value, so -1 shows as "♥ 0" and still
        // counts as no lives in OnPhase.
        _controller.RegisterOnLifeChange(hp => { _hp = hp; _lives.Text = "♥ " + Math.Max(0, hp).ToString(CultureInfo.InvariantCulture); });
        _controller.Damaged += (_, _) => FlashLives();
        // Coins and multiplier arrive separately, so each callback stores its part and rebuilds
        // the whole text from both.
        _controller.RegisterOnCoinChange((picked, total) => { _picked = picked; _total = total; _coins.Text = CoinText(); });
        _controller.RegisterOnCoinMultiplierChange(factor => { _coinFactor = factor; _coins.Text = CoinText(); });
        if (_controller.pauseUtilities is { } pause)
        {
            // The pause utilities work on this overlay's widgets, so these must be assigned before
            // the first pause.
            pause.pauseButton = _pauseButton;
            pause.resumeButton = _resumeButton;
            pause.pauseView = _pausePanel;
            pause.countdownView = _countdownView;
            pause.countdownLabel = _countdown;
        }
    }

    protected override void Update()
    {
        var controller = _controller;
        // A destroyed controller can leave a non-null reference, hence the alive check. The rest
        // of the frame is skipped and the new controller is read from the next one.
        if (!controller.IsAlive()) { Bind(); return; }
        var second = (int)controller.GetTime();
        // The text is rebuilt once per whole second instead of every frame. A time of 75.9 is cut
        // to 75 and shown as "1:15"; 5 gives "0:05".
        if (second != _lastSecond)
        {
            _lastSecond = second;
            _time.Text = $"{second / 60}:{second % 60:00}";
        }
        if (World.Input.GetKeyDown(Key.Escape) || World.Input.GetKeyDown(Key.P))
        {
            // The keys press the real buttons, so the listeners on them run just as for a click.
            // Outside gameplay a key acts only while the pause panel is up.
            if (controller.CurrentPhase == Phase.Gameplay) _pauseButton.Press();
            else if (_pausePanel.ActiveSelf) _resumeButton.Press();
        }
        if (controller.CurrentPhase != _shownPhase) OnPhase(controller, controller.CurrentPhase);
    }

    /// <summary>Picked and total coins, and what a coin-multiplier bonus makes them worth ("12/40 ×1.5").</summary>
    private string CoinText() => _coinFactor == 1f
        ? $"{_picked}/{_total}"
        : string.Create(CultureInfo.InvariantCulture, $"{_picked}/{_total} ×{_coinFactor:0.##}");

    /// <summary>The lives counter flashes white on every hit and fades back to its colour.</summary>
    private void FlashLives()
    {
        // An earlier flash may still be running when hits come less than 0.4 seconds apart, and
        // two tweens would both write the colour. It is stopped without completing, since the
        // colour is set to white next.
        TweenSystem.Of(World).Kill(_lives.GameObject, complete: false);
        _lives.Color = Color.White;
        _lives.TweenColor(LivesColor, 0.4f, World);
    }

    private void OnPausePressed()
    {
        // A missing controller fails both comparisons and returns here too, which is why the lines
        // below can use it directly.
        if (_controller?.CurrentPhase != Phase.Gameplay && _controller?.CurrentPhase != Phase.Pause) return;
        _controller.pauseUtilities?.Pause();
        _pausePanel.SetActive(true);
        _controller.pauseUtilities?.Resume();
    }

    private void OnPhase(ModalityManager controller, Phase phase)
    {
        // Stored before the switch because the lost case may change the controller's phase itself;
        // the next Update must see that as a new phase.
        _shownPhase = phase;
        _hint.Text = phase == Phase.PreMatch ? "▶ " + text(LocalizedStringID.ButtonPlay) : "";
        switch (phase)
        {
            case Phase.EndLevel:
            {
                var scores = controller.CalculateScore();
                var stars = controller.GetStars();
                // Needs a star and a remaining life: two stars with no lives left gets the failed
                // title and offers the current level again.
                var won = stars > 0 && _hp > 0;
                controller.hasWon = stars > 0;
                _resultTitle.Text = text(won ? LocalizedStringID.TextLevelCompleted : LocalizedStringID.TextLevelFailed);
                // One star of three gives "★☆☆", and three is assumed without level data. The
                // clamp matters because a negative count would make the string constructor throw.
                var starText = new string('★', stars) + new string('☆', Math.Max(0, (controller.LevelData?.MaxStars ?? 3) - stars));
                // Shows the last entry of the scores, so the list must not be empty.
                _resultBody.Text = $"{starText}\n{text(LocalizedStringID.ScoreTitle)}: {scores[^1]}\n{_picked}/{_total}";
                _reviveButton.SetActive(false);
                _declineButton.SetActive(false);
                // An endless match offers the current level again even when it was won.
                _menuButton.menuLoadType = won && !controller.IsEndless ? MenuLoadType.PlayNextLevel : MenuLoadType.PlayCurrentLevel;
                _menuButton.GameObject.SetActive(true);
                _notice.Text = "";
                _result.SetActive(true);
                break;
            }
            // The first loss offers the choice between revive and decline. After a revive was
            // used, both buttons stay hidden and the match moves straight on to its end, where the
            // final result is drawn.
            case Phase.GameLost:
                _menuButton.GameObject.SetActive(false);
                _resultTitle.Text = text(LocalizedStringID.TextLevelFailed);
                _resultBody.Text = _revived ? "" : "♥ ?";
                _reviveButton.SetActive(!_revived);
                _declineButton.SetActive(!_revived);
                _result.SetActive(true);
                if (_revived) controller.ChangePhase(Phase.EndLevel);
                break;
            // Other phases take the panel down, including the ones that follow a revive.
            default:
                _result.SetActive(false);
                break;
        }
    }

    private void OnRevive()
    {
        // Ignores a press that comes after the phase has moved on, or a second one after the
        // revive was granted.
        if (_revived || _controller?.CurrentPhase != Phase.GameLost) return;
        // Recorded before the match continues, so the next loss already finds the revive used.
        _revived = true;
        _result.SetActive(false);
        _controller.ResetAndContinue();
    }

    private void OnDecline()
    {
        // Ends the match only from the lost phase, so a late press cannot cut short a match that
        // is running again.
        if (_controller?.CurrentPhase == Phase.GameLost) _controller.ChangePhase(Phase.EndLevel);
    }

    /// <summary>A line under the result, for what happens next (waiting for energy before the next match).</summary>
    public void ShowNotice(string notice) => _notice.Text = notice;

    /// <summary>Whether the result panel is up (tests and the window's screenshot checks read it).</summary>
    public bool IsShowingResult => _result.ActiveSelf;

    private static RectTransform Box(RectTransform parent, string name, UiRect rect, Color color)
    {
        var box = parent.CreateChild(name, rect);
        box.Add<Image>(i => i.Color = color);
        return box;
    }

    /// <summary>
    /// Creates the label empty, leaving its text to the caller or a later callback. It is no
    /// raycast target, so a label laid over a button does not catch the press.
    /// </summary>
    private static Label Text(RectTransform parent, string name, UiRect rect, float size, Color color, UiAlignment alignment)
    {
        var element = parent.CreateChild(name, rect);
        return element.Add<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.RaycastTarget = false;
        });
    }
}
