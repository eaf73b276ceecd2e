using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// A buy button bound to an offer (an item and one of its price rows): pressing it books the row on the server,
/// which charges the price and applies the item (a revive revives the match). It is enabled only while the
/// cached currency covers the price; the server's answer decides.
/// </summary>
public sealed class UIGetItemButton : Component
{
    [Authored] public ShoppableItem shoppableItem = new();
    [Authored] public int quantity = 1;
    [Authored] public Label? currencyText;
    [Authored] public GameObject? nonInteractableButton;
    [Authored] public bool interactableAutoSet = true;
    [Authored] public bool forceNotInteractable;

    private Button? _button;
    private DBManager? _db;
    private Action? _onSuccess;

    public Button? Button => _button;

    public void RegisterOnSuccess(Action func) => _onSuccess += func;
    public void UnregisterOnSuccess(Action func) => _onSuccess -= func;

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(GetItem);
        if (currencyText is not null && !shoppableItem.IsEmpty() && shoppableItem.RowIndex >= 0)
        {
            var row = shoppableItem.SelectedItemData;
            // The currency's icon stands beside the label in the template.
            currencyText.Text = row.Cost.ToString(CultureInfo.InvariantCulture);
        }
        _db = ConnectionManager.DBManagerOf(World);
        if (interactableAutoSet && _db is not null) _db.RegisterOnCurrenciesUpdated(SetInteractable);
        SetInteractable();
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(GetItem);
        if (_db is not null) _db.UnregisterOnCurrenciesUpdated(SetInteractable);
    }

    /// <summary>Enabled exactly when the offer is set, not forced off and affordable with the cached currency.</summary>
    public void SetInteractable()
    {
        if (_button is null) return;
        var db = ConnectionManager.DBManagerOf(World);
        var on = !forceNotInteractable && !shoppableItem.IsEmpty() && shoppableItem.RowIndex >= 0 && db is not null
            && shoppableItem.SelectedItemData is { CurrencyType: { } currency } row && db.GetCurrencyValue(currency.DatabaseId) >= row.Cost;
        _button.Interactable = on;
        nonInteractableButton?.SetActive(!on);
    }

    /// <summary>Books the offer; without a sign-in the no-network popup shows instead.</summary>
    public void GetItem()
    {
        if (shoppableItem.IsEmpty() || shoppableItem.RowIndex < 0) return;
        var connection = ConnectionManager.Of(World);
        if (connection is null || !connection.ConnectionCheckAndFeedback() || ConnectionManager.DBManagerOf(World) is not { } db) return;
        db.AddItemOnInventory(shoppableItem.Item!, shoppableItem.RowIndex, quantity, OnShopCompletion);
    }

    public void OnShopCompletion(CompletionStatus status)
    {
        if (status == CompletionStatus.RequestError) ConnectionManager.Of(World)?.ShowConnectionErrorPopup();
        if (status == CompletionStatus.Done) _onSuccess?.Invoke();
    }
}
