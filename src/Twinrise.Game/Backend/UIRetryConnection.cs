using Twinrise.Engine.Core;

namespace Twinrise.Game.Backend;

/// <summary>The retry button of the no-network retry popup: signs in and loads the account again.</summary>
public sealed class UIRetryConnection : Component
{
    /// <summary>Bound to the button's click.</summary>
    public void OnClick() => ConnectionManager.Instance?.Connect();
}
