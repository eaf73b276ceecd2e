using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// "ChestShopped.php": opens one chest the account owns, draws its contents on the server and hands
/// them out as grants, which the game then books one by one.
/// </summary>
public sealed class ChestRules(Database database, IServerCatalog catalog, GameClock clock, IRandomSource random)
{
    public Task<string> OpenAsync(string accountId, int chestId, CancellationToken ct)
    {
        var chest = catalog.FindChest(chestId) ?? throw PageRefusal.Rule("unknown chest " + chestId);
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            if (!await HoldingStore.TryTakeAsync(connection, transaction, accountId, ItemKind.Chest, chestId, 1))
            {
                throw PageRefusal.Rule("no unopened chest " + chestId);
            }
            var response = new ResponseBuilder();
            foreach (var content in ChestDraw.Draw(chest, random))
            {
                await GrantStore.AddAsync(connection, transaction, accountId, content.RowId, content.Quantity, "chest:" + chestId, clock.UnixSeconds);
                response.Row(WireFormat.Int(content.RowId), WireFormat.Int(content.Quantity));
            }
            return response.ToString();
        }, ct);
    }
}
