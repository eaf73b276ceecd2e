using System.Collections;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Ranking;

/// <summary>A level's ranking lines and its ranking reward.</summary>
internal sealed class LeaderboardClient(DBManager owner)
{
    /// <summary>
    /// The level's ranking: the top lines from the server, the player's own line (also when it is in the
    /// top three), and the level's authored filler lines up to three lines, also when the request failed.
    /// </summary>
    public IEnumerator GetLevelLeaderboard(LevelData levelData, LeaderboardRowCallback onRowManipulated)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        ArgumentNullException.ThrowIfNull(onRowManipulated);
        var fields = owner.Environment.AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(levelData.DatabaseId);
        var line = 1;
        var ownId = owner.Environment.RequestAccountId;
        // A row the client cannot read ends the request without a status: that is the server's fault, not the network's.
        CompletionStatus? result = null;
        yield return owner.CoPostRequestManipulationData(BackendPages.GetLevelLeaderboard, fields, DBManager.RowSplitter, row =>
        {
            var f = ResponseFraming.Fields(row);
            if (f.Length < 9)
            {
                throw new FormatException("the ranking row has fewer than nine fields");
            }
            var position = RowFields.Int(f[7]);
            var (ballSkin, barSkin) = (RowFields.Int(f[4]), RowFields.Int(f[5]));
            if (position <= DBManager.LEADERBOARD_FIELDS)
            {
                line++;
                onRowManipulated(position, f[0], f[1], f[2], f[3], ballSkin, barSkin, f[6]);
            }
            if (f[8] == ownId)
            {
                onRowManipulated(-position, f[0], f[1], f[2], f[3], ballSkin, barSkin, f[6]);
            }
        }, status => result = status);

        var fillers = levelData.FakeLeaderboard;
        for (var filler = 0; line <= DBManager.LEADERBOARD_FIELDS; line++, filler++)
        {
            if (filler >= fillers.Count)
            {
                DebugMessage.DesignError($"level {levelData.Path} has {fillers.Count} filler ranking rows; three are needed.");
                break;
            }
            var fake = fillers[filler];
            onRowManipulated(line, fake.Username, fake.TimeElapsed, fake.CoinsCollected, fake.DistanceReached, fake.BallSkinId, fake.BarSkinId, fake.Score);
        }
        if (result == CompletionStatus.RequestError)
        {
            owner.Environment.ShowNoNetworkPopup();
        }
    }

    /// <summary>
    /// Redeems the ranking reward of a level: what the server grants is booked and queued in one reward
    /// list (shown later, from the main menu). An answer that grants nothing creates no list and shows no
    /// popup; the caller is still told the redeem completed.
    /// </summary>
    public IEnumerator RedeemRankingReward(int levelId, Action? onCompletion)
    {
        var fields = owner.Environment.AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(levelId);
        var rewards = owner.Environment.Rewards;
        int? listId = null;
        return owner.CoPostRequestManipulationData(BackendPages.RankingRedeem, fields, DBManager.RowSplitter, row =>
        {
            var f = ResponseFraming.Fields(row);
            if (f.Length < 3)
            {
                throw new FormatException("the ranking reward row has fewer than three fields");
            }
            var (itemId, quantity, eventId) = (RowFields.Int(f[0]), RowFields.Int(f[1]), RowFields.Int(f[2]));
            if (listId is null && rewards is not null)
            {
                var rankingEvent = owner.GetRankingEvent(eventId) ?? throw new InvalidOperationException($"event {eventId} is not a ranking event");
                listId = rewards.CreateNewList(rankingEvent.RewardGraphic);
            }
            owner.AddItemOnInventory(itemId, quantity, null);
            if (listId is { } id)
            {
                rewards!.AddToCreatingList(id, itemId, quantity);
            }
        }, status =>
        {
            if (status != CompletionStatus.Done)
            {
                return;
            }
            if (listId is { } id)
            {
                rewards!.CompleteCreatingList(id, autoShow: false, highPriority: false);
            }
            rewards?.ShowOnMainMenuPopupAds();
            onCompletion?.Invoke();
        });
    }
}
