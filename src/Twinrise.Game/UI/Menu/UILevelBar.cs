using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The experience bar of the main menu: it shows the account level and the way to the next one, animates the
/// experience gained since it last showed it, and claims the level-up rewards that waited for the animation.
/// </summary>
public sealed class UILevelBar : Component
{
    /// <summary>The bar never animates longer than this.</summary>
    public const float MaxAnimationSeconds = 2f;

    [Authored] public Image? fillImage;
    [Authored] public Label? levelField;

    /// <summary>Fill per second while animating.</summary>
    [Authored] public float barSpeed = 0.002f;
    [Authored] public GameObject? overlay;
    [Authored] public GameObject? highlight;
    [Authored] public Animator? animator;
    [Authored] public int levelIndex;
    [Authored] public bool animDone;

    /// <summary>Answers whether the scene flow is still loading; the bar waits for it before animating.</summary>
    [NonSerialized] public Func<bool> isLoading = () => false;

    private readonly Queue<EventData> _eventsToRedeemQueue = new();
    private string _defaultString = "{0}";
    private DBManager? _db;
    private Routine? _animation;

    public IReadOnlyCollection<EventData> eventsToRedeemQueue => _eventsToRedeemQueue;

    /// <summary>The fill shown now.</summary>
    public float Fill => fillImage?.FillAmount ?? 0f;

    protected override void Start()
    {
        if (levelField is not null) _defaultString = levelField.Text;
        _db = ConnectionManager.DBManagerOf(World) ?? World.FindObjectOfType<DBManager>();
        UpdateBar(LastSyncExp, animate: false);
        _db?.RegisterOnExperienceUpdated(UpdateBar);
    }

    protected override void OnDestroy() => _db?.UnregisterOnExperienceUpdated(UpdateBar);

    /// <summary>Shows the account's experience, animating it when it differs from what the bar showed last.</summary>
    public void UpdateBar(uint experience) => UpdateBar(experience, experience != LastSyncExp);

    public void UpdateBar(uint experience, bool animate)
    {
        if (!Lookup(experience, out var index, out var fill)) return;
        if (_animation is not null) StopRoutine(_animation);
        _animation = null;
        animDone = false;
        if (animate) _animation = StartRoutine(CoAnimate(experience, index, fill));
        else Finish(experience, index, fill);
    }

    /// <summary>Claims a level-up reward now when the bar has finished animating, else once it has.</summary>
    public void AddToRedeemQueue(EventData eventData)
    {
        if (animDone) Claim(eventData);
        else _eventsToRedeemQueue.Enqueue(eventData);
    }

    /// <summary>
    /// The level of an experience and the share of the way to the next: the first threshold not below it gives the
    /// level, and exactly on a threshold counts as the next level with an empty bar. False above every threshold.
    /// </summary>
    public static bool Lookup(IReadOnlyList<int> thresholds, uint experience, out int index, out float fill)
    {
        for (var i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] < experience) continue;
            var previous = i == 0 ? 0 : thresholds[i - 1];
            var span = thresholds[i] - previous;
            fill = span <= 0 ? 1f : Math.Clamp((experience - (float)previous) / span, 0f, 1f);
            index = i;
            if (fill >= 1f)
            {
                index = i + 1;
                fill = 0f;
            }
            return true;
        }
        index = 0;
        fill = 0f;
        return false;
    }

    private bool Lookup(uint experience, out int index, out float fill) =>
        Lookup((IReadOnlyList<int>?)_db?.LevelUpExperience ?? [], experience, out index, out fill);

    private IEnumerator CoAnimate(uint experience, int index, float fill)
    {
        animator?.SetTrigger("addExp");
        highlight?.SetActive(true);
        overlay?.SetActive(true);
        while (isLoading()) yield return null;
        yield return new WaitSeconds(0.5f);
        var elapsed = 0f;
        var shown = Fill;
        while (elapsed < MaxAnimationSeconds && (levelIndex < index || shown < fill))
        {
            var dt = World.Clock.DeltaTime;
            elapsed += dt;
            shown = Math.Min(1f, shown + barSpeed * dt);
            if (shown >= 1f)
            {
                levelIndex++;
                ShowLevel(levelIndex);
                shown = 0f;
            }
            if (levelIndex >= index && shown > fill) shown = fill;
            if (fillImage is not null) fillImage.FillAmount = shown;
            yield return null;
        }
        highlight?.SetActive(false);
        overlay?.SetActive(false);
        _animation = null;
        Finish(experience, index, fill);
    }

    private void Finish(uint experience, int index, float fill)
    {
        if (fillImage is not null) fillImage.FillAmount = fill;
        levelIndex = index;
        ShowLevel(index);
        animDone = true;
        if (World.Services.TryGet<SaveSystem>() is { } save && save.LastSyncExp != experience) save.LastSyncExp = experience;
        while (_eventsToRedeemQueue.Count > 0) Claim(_eventsToRedeemQueue.Dequeue());
    }

    private void ShowLevel(int index)
    {
        if (levelField is not null) levelField.Text = LocalizedFormat.Fill(_defaultString, [index]);
    }

    private void Claim(EventData eventData) => _db?.GetEventReward(eventData, null);

    private uint LastSyncExp => World.Services.TryGet<SaveSystem>()?.LastSyncExp ?? 0;
}
