using Twinrise.Engine.Core;
using Twinrise.Game.Backend;
using Twinrise.Game.Match.Replays;

namespace Twinrise.Game.Match;

/// <summary>
/// Hands a finished match to the backend client once: the report with its replay, sent when the recorder has
/// ended the replay, and the collected coins booked to the inventory. It also decides the stars the match earned.
/// </summary>
internal sealed class MatchSubmission(ModalityManager controller)
{
    private bool _sent;

    /// <summary>Sends the report and books the coins; false (and nothing sent) when this match was reported already.</summary>
    public bool TrySend(int score, out int stars)
    {
        stars = 0;
        // One match, one report: the end popup and a tool reading the score afterwards must not book it twice.
        if (_sent) return false;
        _sent = true;
        stars = EarnedStars();
        var backend = ConnectionManager.DBManagerOf(controller.World);
        if (backend is not null && controller.worldData is { } world && controller.levelData is { } level)
        {
            // The skins this match wore, as its replay names them (the default look reported as no skin).
            var ballSkin = controller.Loadout?.BallSkin ?? MatchLoadout.DefaultSkin;
            var barSkin = controller.Loadout?.BarSkin ?? MatchLoadout.DefaultSkin;
            var consumables = controller.ConsumablesUsed;
            var stats = controller.Statistics;
            var earned = stars;
            controller.StartRoutine(CoSendWhenRecorded(() => backend.SendMatchData(world, level, stats.PickedCoins, stats.Distance, stats.Time, stats.Bounces,
                stats.Lives, ballSkin, barSkin, stats.Obstacles, stats.Bonuses, consumables, score, earned, controller.MarkInsertDataCompleted, RecordedReplay())));
            if (controller.currencyReward is not null) backend.AddItemOnInventory(controller.currencyReward, controller.rowItem, stats.Coins + stats.ExtraCoins, null);
        }
        return true;
    }

    /// <summary>
    /// A match lost on lives or to a boss left standing earns nothing, whatever its time and coins would give. An
    /// endless match always ends with its last life: it is reported with its stars, and ranks by its score.
    /// </summary>
    private int EarnedStars()
    {
        var endless = controller.levelData?.IsEndless == true;
        var lost = (!endless && controller.Statistics.Lives <= 0) || controller.World.Services.TryGet<IBossHealth>() is { RemainingHp: > 0 };
        return lost ? 0 : controller.GetStars();
    }

    /// <summary>
    /// Sends the report once the recorder has ended the replay by itself, at the start of the step after the match
    /// ended, which is where playing it again stops too; the figures are read then (the frame that ended the match
    /// may still move the ball after the end screen asked for the score), so they are the ones the replay plays to.
    /// </summary>
    private System.Collections.IEnumerator CoSendWhenRecorded(Action send)
    {
        for (var frame = 0; frame < 3 && controller.Recorder is { } recorder && recorder.IsAlive() && recorder.Replay is null; frame++) yield return null;
        send();
    }

    /// <summary>The finished match's replay file, which the report carries so the server can play it again.</summary>
    private byte[]? RecordedReplay() =>
        controller.Recorder is { Replay: { StepCount: > 0 } replay } recorder && recorder.IsAlive() ? ReplayFile.ToBytes(replay) : null;
}
