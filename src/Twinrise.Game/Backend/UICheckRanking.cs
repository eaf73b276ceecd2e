using System.Collections;
using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.App;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

/// <summary>
/// The end-of-match ranking widget: once the match report is stored it fetches the level's ranking,
/// shows the player's rank and best score with a punch animation, and claims the ranking reward of a
/// new record. It survives the return to the main menu, so a reward granted afterwards can still be
/// shown; its pictures and texts belong to the result screen and are checked before every use.
/// </summary>
public sealed class UICheckRanking : Component
{
    private const int PunchVibrato = 10;
    private const float PunchElasticity = 1f;

    [Authored] public GameObject? highscoreParent;
    [Authored] public float highscoreScaleDuration = 1f;
    [Authored] public float labelNewScaleDuration = 1f;
    [Authored] public Image? backgroundImage;
    [Authored] public Label? positionText;
    [Authored] public RectTransform? trophyContainer;
    [Authored] public Label? highScoreText;

    /// <summary>One entry per podium rank, first place first.</summary>
    [Authored] public UIHighscoreFields[] highscoreFields = [];

    [Authored] public GameObject? labelNew;

    /// <summary>Whether a new record may claim the ranking reward.</summary>
    [Authored] public bool checkRanking;

    [Authored] public bool highscoreShowable;
    [Authored] public Routine? coHighscoreAnim;
    [Authored] public ScriptableSound? highscoreGeneralSound;

    private bool _rewardClaimed;
    private bool _screenWasSet;

    protected override void Awake()
    {
        GetComponentInParent<IRankingWidgetHost>()?.RegisterRanking(this);
        _screenWasSet = highscoreParent is not null;
        Transform.SetParent(null);
        World.Scenes.DontDestroyOnLoad(GameObject);
        if (highscoreParent.IsAlive())
        {
            highscoreParent.SetActive(false);
        }
        if (labelNew.IsAlive())
        {
            labelNew.SetActive(false);
        }
        highscoreShowable = false;
        CheckRanking();
    }

    /// <summary>Starts the ranking check.</summary>
    public void CheckRanking() => StartRoutine(CoCheckRanking());

    /// <summary>Lets the result animation go on; the end-of-match screen calls it when its score animation reaches the ranking.</summary>
    public void SetHighscoreShowable() => highscoreShowable = true;

    /// <summary>Waits for the result animation, then shows the queued rewards and removes the widget.</summary>
    public void Show() => StartRoutine(CoShow());

    /// <summary>The result screen is gone (the player left it): nothing waits for it any more.</summary>
    private bool ScreenGone => _screenWasSet && !highscoreParent.IsAlive();

    private IEnumerator CoCheckRanking()
    {
        var match = ModalityManager.Of(World);
        if (match is null)
        {
            DebugMessage.DevError("the ranking widget was created without a match.");
            yield break;
        }
        yield return Wait.Until(() => !match.IsAlive() || match.InsertDataCompleted);
        if (!match.IsAlive() || match.LevelData is not { } level || ConnectionManager.DBManagerOf(World) is not { } db)
        {
            Release();
            yield break;
        }
        var ownLine = false;
        yield return db.CoGetLevelLeaderboard(level, (position, _, _, _, _, _, _, score) =>
        {
            if (position >= 0 || ownLine)
            {
                return;
            }
            ownLine = true;
            OnOwnLine(db, level, -position, int.Parse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        });
        if (!ownLine)
        {
            Release();
        }
    }

    private void OnOwnLine(DBManager db, LevelData level, int rank, int best)
    {
        var flow = World.Services.TryGet<IGameplaySceneFlow>();
        var isNew = (flow?.CurrentHighscore ?? 0) < best;
        coHighscoreAnim = StartRoutine(CoHighscoreAnim(rank, isNew, best));
        if (isNew && checkRanking)
        {
            _rewardClaimed = true;
            db.GetRankingReward(level.DatabaseId, Show);
            if (flow is not null)
            {
                flow.CurrentHighscore = best;
            }
        }
        else
        {
            World.Services.TryGet<IRewardQueue>()?.ShowOnMainMenuPopupAds();
        }
    }

    private IEnumerator CoHighscoreAnim(int rank, bool isNew, int best)
    {
        yield return Wait.Until(() => highscoreShowable || ScreenGone);
        if (positionText.IsAlive())
        {
            positionText.Text = rank.ToString(CultureInfo.InvariantCulture) + "°";
        }
        if (highScoreText.IsAlive())
        {
            highScoreText.Text = best.ToString(CultureInfo.InvariantCulture);
        }
        GameObject? trophy = null;
        if (rank >= 1 && rank <= highscoreFields.Length)
        {
            var podium = highscoreFields[rank - 1];
            if (backgroundImage.IsAlive())
            {
                backgroundImage.Sprite = podium.backgroundSprite;
            }
            if (trophyContainer.IsAlive() && podium.trophyTemplate.IsSet && World.Services.TryGet<AssetLoader>() is { } assets)
            {
                trophy = assets.Instantiate(podium.trophyTemplate.Path, World, trophyContainer.Transform);
                trophy.SetActive(false);
            }
            Play(podium.highscoreSound);
        }
        else
        {
            Play(highscoreGeneralSound);
        }
        if (highscoreParent.IsAlive())
        {
            highscoreParent.SetActive(true);
            var punch = highscoreParent.Transform.PunchScale(Vector3.One, highscoreScaleDuration, PunchVibrato, PunchElasticity);
            yield return null;
            yield return null;
            yield return null;
            yield return punch.WaitForEnd();
            if (trophy.IsAlive())
            {
                trophy.SetActive(true);
            }
        }
        if (isNew && labelNew.IsAlive())
        {
            labelNew.SetActive(true);
            yield return labelNew.Transform.PunchScale(Vector3.One, labelNewScaleDuration, PunchVibrato, PunchElasticity).WaitForEnd();
        }
        coHighscoreAnim = null;
        if (!_rewardClaimed)
        {
            Release();
        }
    }

    private IEnumerator CoShow()
    {
        yield return Wait.Until(() => (highscoreShowable || ScreenGone) && coHighscoreAnim is null);
        World.Services.TryGet<IRewardQueue>()?.ShowRewards();
        World.Destroy(GameObject);
    }

    /// <summary>Without a reward to show the widget has no more work once its animation is over.</summary>
    private void Release()
    {
        if (coHighscoreAnim is null && !_rewardClaimed)
        {
            World.Destroy(GameObject);
        }
    }

    private void Play(ScriptableSound? sound)
    {
        if (sound is not null)
        {
            World.Services.TryGet<ISoundPlayer>()?.Play(sound);
        }
    }
}
