using System.Collections;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The account-request fields of the last account load, reused by its follow-up requests.</summary>
    public IReadOnlyDictionary<string, string> accountIdVar => _load.Fields;

    /// <summary>Starts the account load.</summary>
    public void LoadDatabaseData(string id, string username) => StartRoutine(CoLoadDatabaseData(id, username));

    /// <summary>
    /// The account load: identity and experience, currencies, skins, consumables and completed levels,
    /// one request after another, then the energy and the running events. Each part of the cache is
    /// replaced only when its request succeeded; every notification is raised either way.
    /// </summary>
    public IEnumerator CoLoadDatabaseData(string id, string username) => _load.Run(id, username);
}
