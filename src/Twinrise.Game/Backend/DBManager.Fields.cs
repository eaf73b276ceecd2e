using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The account-request fields of the last account load, reused by its follow-up requests.</summary>
    public OrderedDictionary<string, string> accountIdVar = [];

    /// <summary>The account id the requests carry: the one the server returned, else the signed-in player's.</summary>
    private string RequestAccountId => accountId ?? GameServices?.PlayerId ?? string.Empty;

    /// <summary>A new field set holding only <c>id_account</c>, quoted.</summary>
    private OrderedDictionary<string, string> AccountField() =>
        new() { [FormFields.AccountId] = WireFormat.Quote(RequestAccountId) };

    private void ShowNoNetworkPopup(string? text = null) => ConnectionManager.Of(World)?.ShowConnectionErrorPopup(null, text);
}
