using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Game.Backend;

/// <summary>The retry button of the no-network retry popup: signs in and loads the account again.</summary>
public sealed class UIRetryConnection : Component
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(OnClick);
        }
    }

    public void OnClick() => ConnectionManager.Of(World)?.Connect();
}
