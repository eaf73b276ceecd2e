/*
 * Runs the result sequence of an end-of-match popup. ShowMatchVariables fills the plain labels,
 * stores the values and starts CoAnimatePanel, or leaves the start to OnEnable while the object is
 * inactive. That routine counts the scores and pops the stars; its normal end and Skip both pass
 * through FinishPanel, which starts the coin count, notifies listeners and unlocks the buttons.
 * Running routines and tweens are kept in fields so that Skip can stop them before it writes the
 * final values.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Common;
using Twinrise.Game.UI.Hud;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// The panel of an end-of-match popup: it fills in coins, time and distance, counts up the scores one after the
/// other, pops the stars in, counts the coins and the extra coins, and only then unlocks the exit buttons. A tap
/// or Enter skips the counting to its end. Every label's authored text is its format.
/// </summary>
public sealed partial class UIShowMatchVariables : Component, IRankingWidgetHost
{
    /// <summary>
    /// Score labels show dashes instead of numbers when this is set; the stars and coins still
    /// follow the values passed in.
    /// </summary>
    [Authored] public bool isLostPanel;
    [Authored] public Label? coinText;
    [Authored] public Label? timeText;
    [Authored] public Label? distancesText;
    [Authored] public Label[] scoreFields = [];
    [Authored] public GameObject[] starsGO = [];
    [Authored] public Button[] exitButtons = [];
    [Authored] public Label? coinsCollectedField;
    [Authored] public UiView? extraView;
    [Authored] public UiView? coreView;
    [Authored] public GameObject? newRecordMark;
    /// <summary>
    /// Seconds before the first score moves. A skip is already accepted during this wait.
    /// </summary>
    [Authored] public float startScoreAnimDelay = 2f;
    [Authored] public float scoreAnimDuration = 3f;
    [Authored] public float scoreDelaySeconds = 0.2f;
    [Authored] public float starsScaleDuration = 1f;
    [Authored] public float starsDelay = 0.5f;
    /// <summary>
    /// Seconds for one leg of the coin count. With extra coins there are two legs, so the default
    /// gives about 2 seconds of counting.
    /// </summary>
    [Authored] public float coinCounterPartialDuration = 1f;
    [Authored] public float shitSoundDelay = 1.33f;
    [Authored] public ScriptableSound? shitSound;
    [Authored] public ScriptableSound? coinCounterSound;
    [Authored] public ScriptableSound? partialScoreCounterSound;
    [Authored] public ScriptableSound? scoreCounterSound;
    [Authored] public ScriptableSound[] starSounds = [];
    [Authored] public UICheckRanking? checkRanking;

    /// <summary>
    /// Label formats read in Awake; these defaults stand only until then or where a label is
    /// missing.
    /// </summary>
    private string _coinFormat = "{0}", _timeFormat = "{0}", _distanceFormat = "{0}", _defaultCoinsFieldText = "{0}";
    private Action? _onAnimationEnd;
    /// <summary>
    /// Handles of the running routines, set back to null when a routine ends or is stopped.
    /// </summary>
    private Routine? _panel, _coins, _sound;
    private Tween _count, _coinCount;
    /// <summary>
    /// The values of ShowMatchVariables are kept because the animation may start later, in
    /// OnEnable, and Skip needs the final numbers.
    /// </summary>
    private int[] _scores = [];
    private int _stars, _coinsTotal, _extraCoins;
    /// <summary>
    /// _started keeps Skip from acting before there are values; _pending marks an animation still
    /// waiting for the panel to become active.
    /// </summary>
    private bool _started, _pending;

    /// <summary>True from the start of the counting until its end (or a skip).</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>True once the scores, stars and ranking steps are over and the exit buttons are unlocked.</summary>
    public bool AnimationEnded { get; private set; }

    /// <summary>The number the coin counter shows now.</summary>
    public int CoinsShown { get; private set; }

    /// <summary>
    /// Replaces the authored or previously registered widget, so FinishPanel tells only the latest
    /// one.
    /// </summary>
    public void RegisterRanking(UICheckRanking widget) => checkRanking = widget;

    /// <summary>
    /// Listeners run inside FinishPanel, just before the exit buttons unlock. One added after that
    /// is not called for the finished run.
    /// </summary>
    public void RegisterOnAnimationEnd(Action func) => _onAnimationEnd += func;

    public void UnregisterOnAnimationEnd(Action func) => _onAnimationEnd -= func;

    protected override void Awake()
    {
        foreach (var star in starsGO) star.SetActive(false);
        foreach (var button in exitButtons) button.Interactable = false;
        // The authored texts must be read before the first fill, which overwrites the label and
        // its placeholder with it.
        if (coinText is not null) _coinFormat = coinText.Text;
        if (timeText is not null) _timeFormat = timeText.Text;
        if (distancesText is not null) _distanceFormat = distancesText.Text;
        if (coinsCollectedField is not null) _defaultCoinsFieldText = coinsCollectedField.Text;
        newRecordMark?.SetActive(false);
        SetCoinsShown(0);
    }

    /// <summary>Fills the panel and starts its animation.</summary>
    public void ShowMatchVariables(string collected, float time, int[] scores, int stars, int coins, int extraCoins)
    {
        // Distance is not passed in: it comes from the match statistics, and is shown as 0.00 when
        // there is no manager.
        var distance = ModalityManager.Of(World)?.Statistics.Distance ?? 0f;
        if (coinText is not null) coinText.Text = LocalizedFormat.Fill(_coinFormat, [collected]);
        if (timeText is not null) timeText.Text = LocalizedFormat.Fill(_timeFormat, [UIMatchTime.CronoString(time)]);
        if (distancesText is not null) distancesText.Text = LocalizedFormat.Fill(_distanceFormat, [distance.ToString("F2", CultureInfo.InvariantCulture)]);
        _scores = scores;
        _stars = stars;
        _coinsTotal = coins;
        _extraCoins = extraCoins;
        _started = true;
        // Set here and not in the routine, so a tap during the start delay already skips.
        IsAnimating = true;
        // A popup waiting in the queue is still hidden: its animation starts when it shows.
        _pending = true;
        if (GameObject.ActiveInHierarchy) BeginAnimation();
    }

    protected override void OnEnable()
    {
        // Showing the panel again does not replay the animation, because BeginAnimation clears the
        // flag.
        if (_pending) BeginAnimation();
    }

    private void BeginAnimation()
    {
        _pending = false;
        _panel = StartRoutine(CoAnimatePanel(_scores, _stars, _coinsTotal, _extraCoins));
        // The sound runs beside the panel routine with its own delay: by default it comes at 1.33
        // s, before the first score at 2 s. Skip does not stop it.
        _sound = StartRoutine(CoDelayedSound());
    }

    /// <summary>Shows the new-record mark (the score beat the player's best on this level).</summary>
    public void ShowNewRecord(bool isNew) => newRecordMark?.SetActive(isNew);

    protected override void Update()
    {
        if (!IsAnimating) return;
        var input = World.Input;
        var skip = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        // Only a touch that began in this frame counts, so a finger still held down from before
        // does not skip.
        for (var i = 0; i < input.TouchCount && !skip; i++) skip = input.GetTouch(i).Phase == TouchPhase.Began;
        if (skip) Skip();
    }

    protected override void OnDisable()
    {
        // The delayed sting belongs to the panel: it never plays once the panel is gone or hidden.
        if (_sound is not null) StopRoutine(_sound);
        _sound = null;
    }

    private IEnumerator CoAnimatePanel(int[] scores, int stars, int coins, int extraCoins)
    {
        yield return new WaitSeconds(startScoreAnimDelay);
        if (isLostPanel)
        {
            foreach (var field in scoreFields)
            {
                field.Text = "----";
                // Three empty steps between the labels make the dashes appear one label after the
                // other.
                yield return null;
                yield return null;
                yield return null;
            }
        }
        else
        {
            // Stops at the shorter of the two arrays; labels without a score keep their text.
            for (var i = 0; i < scoreFields.Length && i < scores.Length; i++)
            {
                var field = scoreFields[i];
                var target = scores[i];
                // The width comes from the final score, so the text keeps its length while
                // counting: for 1250 it goes "0000", "0037", "1250".
                var digits = Digits(target);
                var value = 0f;
                field.Text = Pad(0, digits);
                _count = TweenSystem.Of(World).To(() => value, v => { value = v; field.Text = Pad((int)v, digits); }, target, scoreAnimDuration).BindTo(field);
                // The last score counted gets its own sound. With three labels and two scores that
                // is index 1, through the second test.
                UiSounds.Play(World, i == scoreFields.Length - 1 || i == scores.Length - 1 ? scoreCounterSound : partialScoreCounterSound);
                yield return _count.WaitForEnd();
                // The tween works in floats and its callback cuts off the fraction, so the exact
                // integer is written at the end.
                field.Text = Pad(target, digits);
                yield return new WaitSeconds(scoreDelaySeconds);
            }
        }
        // With fewer star objects than stars none is shown, which also keeps the index below
        // within the array.
        if (starsGO.Length >= stars)
        {
            for (var j = 0; j < stars; j++)
            {
                var star = starsGO[j];
                star.SetActive(true);
                var punch = star.Transform.PunchScale(Vector3.One, starsScaleDuration, 10, 1f);
                // Stars beyond the end of the sound array pop in silently.
                if (j < starSounds.Length) UiSounds.Play(World, starSounds[j]);
                yield return punch.WaitForEnd();
                yield return new WaitSeconds(starsDelay);
            }
        }
        _panel = null;
        FinishPanel(coins, extraCoins);
    }

    /// <summary>Ranking, coins, the end notification and the exit buttons: the last step of the animation.</summary>
    private void FinishPanel(int coins, int extraCoins)
    {
        checkRanking?.SetHighscoreShowable();
        // An inactive panel gets no coin routine. Skip writes the total itself, so it does not
        // depend on this one.
        _coins = GameObject.ActiveInHierarchy ? StartRoutine(CoShowCoins(coins, extraCoins)) : null;
        IsAnimating = false;
        // Both flags change before the listeners run, so a listener sees the finished state and a
        // call to Skip from it returns at once.
        AnimationEnded = true;
        _onAnimationEnd?.Invoke();
        // The buttons unlock while the coins are still counting; nothing here waits for the coin
        // routine.
        foreach (var button in exitButtons) button.Interactable = true;
    }

    /// <summary>Jumps the counting to its end: every score, star and coin shows its final value.</summary>
    public void Skip()
    {
        if (!_started || AnimationEnded) return;
        // Without this, a panel skipped while hidden would start its animation when it is next
        // enabled.
        _pending = false;
        // The routine and its tween must both stop before the labels are written, or they would
        // overwrite the final scores with running ones.
        if (_panel is not null) StopRoutine(_panel);
        _panel = null;
        _count.Kill();
        for (var i = 0; i < scoreFields.Length; i++)
        {
            scoreFields[i].Text = isLostPanel ? "----" : i < _scores.Length ? Pad(_scores[i], Digits(_scores[i])) : scoreFields[i].Text;
        }
        if (starsGO.Length >= _stars)
        {
            for (var j = 0; j < _stars; j++)
            {
                starsGO[j].SetActive(true);
                // A star may be caught in the middle of its punch, so its tweens are removed and
                // its scale is set back by hand.
                starsGO[j].Transform.KillTweens(complete: false);
                starsGO[j].Transform.LocalScale = Vector3.One;
            }
        }
        // Goes through the same end step as the full animation, so ranking, listeners and buttons
        // are served; the coin routine it starts is stopped right after.
        FinishPanel(_coinsTotal, _extraCoins);
        // The coin count jumps to its end too.
        if (_coins is not null) StopRoutine(_coins);
        _coins = null;
        _coinCount.Kill();
        // Shows at once the views that CoShowCoins would have brought in, the extra one only if
        // there are extra coins.
        coreView?.Show(instantly: true);
        if (_extraCoins > 0) extraView?.Show(instantly: true);
        SetCoinsShown(_coinsTotal + _extraCoins);
    }

    /// <summary>
    /// Counts in two legs over one label: 120 coins and 30 extra run from 0 to 120, then, once the
    /// extra view has finished showing, from 120 to 150.
    /// </summary>
    private IEnumerator CoShowCoins(int coins, int extraCoins)
    {
        coreView?.Show();
        yield return CoCount(0, coins);
        if (extraCoins > 0)
        {
            yield return null;
            if (extraView is not null)
            {
                extraView.Show();
                while (extraView.IsShowing) yield return null;
            }
            yield return CoCount(coins, coins + extraCoins);
        }
        _coins = null;
    }

    private IEnumerator CoCount(int from, int to)
    {
        var value = (float)from;
        SetCoinsShown(from);
        UiSounds.Play(World, coinCounterSound);
        _coinCount = TweenSystem.Of(World).To(() => value, v => { value = v; SetCoinsShown((int)v); }, to, coinCounterPartialDuration).BindTo(this);
        yield return _coinCount.WaitForEnd();
        // The callback truncates, so the exact end value is set here, and the next leg starts from
        // the same number.
        SetCoinsShown(to);
    }

    private IEnumerator CoDelayedSound()
    {
        yield return new WaitSeconds(shitSoundDelay);
        UiSounds.PlayTied(World, shitSound, GameObject);
        // Cleared so that OnDisable does not try to stop a routine that has already ended.
        _sound = null;
    }

    private void SetCoinsShown(int value)
    {
        // Updated even without a label, so CoinsShown follows the count either way.
        CoinsShown = value;
        if (coinsCollectedField is not null) coinsCollectedField.Text = LocalizedFormat.Fill(_defaultCoinsFieldText, [value.ToString(CultureInfo.InvariantCulture)]);
    }

    /// <summary>
    /// Counts digits without the sign: 0 gives 1, 1250 gives 4, -45 gives 2.
    /// </summary>
    private static int Digits(int value) => Math.Max(1, Math.Abs(value).ToString(CultureInfo.InvariantCulture).Length);

    /// <summary>
    /// Padding only adds zeros and never cuts: 37 at width 4 gives "0037", 1250 at width 2 stays
    /// "1250".
    /// </summary>
    private static string Pad(int value, int digits) => value.ToString(CultureInfo.InvariantCulture).PadLeft(digits, '0');
}
