using Twinrise.Engine.Platform;
using Twinrise.Game.Backend.Http;
using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend.Services;

/// <summary>
/// What the backend client finds in its world: the HTTP client towards the configured server, the sign-in with its
/// secret, the analytics, the reward queue and the connection's no-network popups. Looked up when used, since the
/// world's services can change while the client lives (a host points it at a server, a reward manager registers).
/// </summary>
internal sealed class BackendEnvironment(DBManager owner)
{
    private BackendHttp? _http;

    /// <summary>The HTTP client; made on first use with the world's settings (registered here when missing).</summary>
    public BackendHttp Http => _http ??= CreateHttp();

    public IGameServices? GameServices => owner.World.Services.TryGet<IGameServices>();

    /// <summary>The account secret of the signed-in player; it goes into the Authorization header only.</summary>
    public string? AccountSecret => GameServices is { IsSignedIn: true } ? owner.World.Services.TryGet<IPlayerCredentials>()?.GetPlayerSecret() : null;

    public IAnalytics? Analytics => owner.World.Services.TryGet<IAnalytics>();

    public IRewardQueue? Rewards => owner.World.Services.TryGet<IRewardQueue>();

    /// <summary>The account id the requests carry: the one the server returned, else the signed-in player's.</summary>
    public string RequestAccountId => owner.accountId ?? GameServices?.PlayerId ?? string.Empty;

    /// <summary>A new field set holding only <c>id_account</c>, quoted.</summary>
    public OrderedDictionary<string, string> AccountField() =>
        new() { [FormFields.AccountId] = WireFormat.Quote(RequestAccountId) };

    public void ShowNoNetworkPopup(string? text = null) => ConnectionManager.Of(owner.World)?.ShowConnectionErrorPopup(null, text);

    /// <summary>The online guard: false (after showing the no-network popup) when the player is not signed in.</summary>
    public bool IsOnline() =>
        ConnectionManager.Of(owner.World) is { } connection ? connection.ConnectionCheckAndFeedback() : GameServices?.IsSignedIn == true;

    public void Dispose() => _http?.Dispose();

    private BackendHttp CreateHttp()
    {
        var services = owner.World.Services;
        var settings = services.TryGet<BackendSettings>();
        if (settings is null)
        {
            settings = new BackendSettings();
            services.Register(settings);
        }
        return new BackendHttp(MainThreadDispatcher.For(owner.World), settings);
    }
}
