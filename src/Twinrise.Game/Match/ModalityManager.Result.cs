using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    // ----- result -----

    public float TimeWeight => timeWeight;
    public float CoinsWeight => coinsWeight;
    public int BaseScore => baseScore;
    public LevelData? LevelData => levelData;
    public LevelData? NextLevel => levelData is null ? null : worldData?.GetNextLevel(levelData);
    public MacroAreaSettings? AreaSettings => areaSettings;
    public bool InsertDataCompleted => insertDataCompleted;
    public GameObject? GetLevelDesignParent() => levelDesignParent;

    public int GetStars() =>
        levelData?.GetStars(Statistics.Time, Statistics.PickedCoins / (float)Statistics.TotalCoins) ?? 0;

    /// <summary>Hands the finished match to the backend client and books the collected coins.</summary>
    public void SendScore(int score)
    {
        // One match, one report: the end popup and a tool reading the score afterwards must not book it twice.
        if (_scoreSent) return;
        _scoreSent = true;
        // A match lost on lives or to a boss left standing earns nothing, whatever its time and coins would give. An
        // endless match always ends with its last life: it is reported with its stars, and ranks by its score.
        var endless = levelData?.IsEndless == true;
        var lost = (!endless && Statistics.Lives <= 0) || World.Services.TryGet<IBossHealth>() is { RemainingHp: > 0 };
        var stars = lost ? 0 : GetStars();
        var backend = Backend.ConnectionManager.DBManagerOf(World);
        if (backend is not null && worldData is not null && levelData is not null)
        {
            // The skins this match wore, as its replay names them (the default look reported as no skin).
            var ballSkin = Loadout?.BallSkin ?? MatchLoadout.DefaultSkin;
            var barSkin = Loadout?.BarSkin ?? MatchLoadout.DefaultSkin;
            var consumables = ConsumablesUsed;
            var (world, level) = (worldData, levelData);
            var stats = Statistics;
            StartRoutine(CoSendWhenRecorded(() => backend.SendMatchData(world, level, stats.PickedCoins, stats.Distance, stats.Time, stats.Bounces,
                stats.Lives, ballSkin, barSkin, stats.Obstacles, stats.Bonuses, consumables, score, stars, () => insertDataCompleted = true, RecordedReplay())));
            if (currencyReward is not null) backend.AddItemOnInventory(currencyReward, rowItem, stats.Coins + stats.ExtraCoins, null);
        }
        ScoreSent?.Invoke(new MatchResult(this, score, stars, () => insertDataCompleted = true));
    }

    /// <summary>The recorder of this match, set when the level session opened it.</summary>
    internal Replays.MatchRecorder? Recorder { get; set; }

    /// <summary>
    /// Sends the report once the recorder has ended the replay by itself, at the start of the step after the match
    /// ended, which is where playing it again stops too; the figures are read then (the frame that ended the match
    /// may still move the ball after the end screen asked for the score), so they are the ones the replay plays to.
    /// </summary>
    private System.Collections.IEnumerator CoSendWhenRecorded(Action send)
    {
        for (var frame = 0; frame < 3 && Recorder is { } recorder && recorder.IsAlive() && recorder.Replay is null; frame++) yield return null;
        send();
    }

    /// <summary>The finished match's replay file, which the report carries so the server can play it again.</summary>
    private byte[]? RecordedReplay() =>
        Recorder is { Replay: { StepCount: > 0 } replay } recorder && recorder.IsAlive() ? Replays.ReplayFile.ToBytes(replay) : null;

    /// <summary>The backend client submits the match from here.</summary>
    public event Action<MatchResult>? ScoreSent;
}
