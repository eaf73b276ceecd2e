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

    /// <summary>Hands the finished match to the backend client and books the collected coins, once per match.</summary>
    public void SendScore(int score)
    {
        if (!_submission.TrySend(score, out var stars)) return;
        ScoreSent?.Invoke(new MatchResult(this, score, stars, MarkInsertDataCompleted));
    }

    internal void MarkInsertDataCompleted() => insertDataCompleted = true;

    /// <summary>The recorder of this match, set when the level session opened it.</summary>
    internal Replays.MatchRecorder? Recorder { get; set; }

    /// <summary>The backend client submits the match from here.</summary>
    public event Action<MatchResult>? ScoreSent;
}
