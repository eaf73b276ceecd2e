using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Backend;

namespace Twinrise.Game.UI.Menu;

/// <summary>The account's coins on the home screen, as the last account load (and every booking since) left them.</summary>
public sealed class UIAccountCoins : Component
{
    /// <summary>The coins' currency id on the server.</summary>
    [Authored] public int currencyId = 1;
    [Authored] public Label? value;

    private DBManager? _db;
    private int _shown = -1;

    protected override void OnEnable()
    {
        _db = ConnectionManager.DBManagerOf(World);
        _db?.RegisterOnCurrenciesUpdated(Refresh);
        _shown = -1;
        Refresh();
    }

    protected override void OnDisable()
    {
        _db?.UnregisterOnCurrenciesUpdated(Refresh);
        _db = null;
    }

    private void Refresh()
    {
        if (value is null) return;
        var coins = _db?.GetCurrencyValue(currencyId) ?? 0;
        if (coins == _shown) return;
        _shown = coins;
        value.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
