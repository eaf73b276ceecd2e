using System.Collections;
using Twinrise.Game.Backend.Account;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Economy;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Matches;

/// <summary>Starting a match: the energy it costs, the server's match request, and the gameplay load.</summary>
internal sealed class MatchStart(DBManager owner, EnergySync energy)
{
    /// <summary>
    /// The play button's match start: the server's energy decides; when the player can pay the match is requested
    /// (which spends the energy) and the gameplay loads without waiting for the answer. When the energy cannot be
    /// read <paramref name="onFailed"/> is told; without one the local meter decides and pays.
    /// </summary>
    public void Request(int levelId, int cost, Action? noEnergy, Action? onFailed)
    {
        var answered = false;
        energy.Sync(
            count =>
            {
                answered = true;
                if (count < cost)
                {
                    noEnergy?.Invoke();
                    return;
                }
                owner.StartRoutine(CoRequestMatch(levelId));
                LoadGameplay();
            },
            () =>
            {
                answered = true;
                if (onFailed is not null)
                {
                    onFailed();
                }
                else if (EnergyManager.Of(owner.World) is { } meter && meter.UseEnergy(cost))
                {
                    LoadGameplay();
                }
                else
                {
                    noEnergy?.Invoke();
                }
            },
            () =>
            {
                // Refused or unreadable: no energy row came.
                if (!answered) onFailed?.Invoke();
            });
    }

    /// <summary>
    /// Opens a free match on the server without asking for energy first: the tutorial the first start plays, whose
    /// report and coins the server pays only for a match it saw start. Sent once the start-up sign-in has ended;
    /// without a sign-in nothing is sent.
    /// </summary>
    public IEnumerator CoStartFree(int levelId)
    {
        while (owner.World.Services.TryGet<BackendSettings>() is { IsStarting: true } ||
               ConnectionManager.Of(owner.World) is { State: ConnectionState.Connecting })
        {
            yield return null;
        }
        if (owner.Environment.GameServices is not { IsSignedIn: true }) yield break;
        yield return CoRequestMatch(levelId);
    }

    /// <summary>"MatchRequest.php" for a level: the server spends the energy and answers the new record.</summary>
    private IEnumerator CoRequestMatch(int levelId)
    {
        var fields = owner.Environment.AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(levelId);
        return owner.CoPostRequestManipulationData(BackendPages.MatchRequest, fields, DBManager.RowSplitter, row => energy.SaveEnergyRow(row), null);
    }

    private void LoadGameplay()
    {
        if (owner.World.Services.TryGet<IGameplaySceneFlow>() is { } flow)
        {
            flow.CreateGameplayScene();
        }
        else
        {
            DebugMessage.DevError("no scene flow to load the gameplay.");
        }
    }
}
