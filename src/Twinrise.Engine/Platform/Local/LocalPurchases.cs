using System.Globalization;
using System.Security.Cryptography;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// A test store on the desktop: it sells the products it was given, asks the player to confirm every
/// purchase (<see cref="Pending"/>, drawn by the host) and records confirmed purchases in purchases.json in
/// the user data folder. No money changes hands.
/// </summary>
public sealed class LocalPurchases : IPurchases
{
    private readonly IReadOnlyList<StoreProductDefinition> _catalog;
    private readonly CultureInfo _culture;
    private readonly TimeProvider _clock;
    private readonly PurchaseLedger _ledger;
    private PurchaseCompletedCallback? _pendingCallback;
    private List<StoreProduct> _products = [];

    public LocalPurchases(string userDataFolder, IEnumerable<StoreProductDefinition> catalog, CultureInfo? culture = null, TimeProvider? clock = null)
    {
        _catalog = catalog.ToList();
        _culture = culture ?? CultureInfo.CurrentCulture;
        _clock = clock ?? TimeProvider.System;
        _ledger = new PurchaseLedger(userDataFolder, _clock);
    }

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>Confirmed purchases, oldest first, across runs.</summary>
    public IReadOnlyList<PurchaseRecord> History => _ledger.Records;

    /// <summary>The purchase waiting for the player's answer, or null.</summary>
    public PendingPurchase? Pending { get; private set; }

    /// <summary>Raised when a purchase needs the player's answer, for the host to show the dialog.</summary>
    public event Action<PendingPurchase>? ConfirmationRequested;

    public void Initialize(StoreInitializedCallback onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        if (!IsInitialized)
        {
            _ledger.Load();
            _products = _catalog
                .Select(d => new StoreProduct(d.Id, d.Title, d.Description, d.Price, d.CurrencyCode, StorePrices.Format(d.Price, d.CurrencyCode, _culture)))
                .ToList();
            IsInitialized = true;
        }
        onCompleted(PurchaseStatus.Success, "", _products);
    }

    public string GetLocalizedPrice(string productId) => Find(productId)?.LocalizedPriceText ?? "";

    public void Purchase(string productId, PurchaseCompletedCallback onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        if (!IsInitialized)
        {
            onCompleted(PurchaseStatus.NotInitialized, "The store is not initialised.", null);
            return;
        }
        if (Find(productId) is not { } product)
        {
            onCompleted(PurchaseStatus.UnknownProduct, $"No product '{productId}' is on sale.", null);
            return;
        }
        if (Pending is not null)
        {
            onCompleted(PurchaseStatus.AlreadyInProgress, "Another purchase is waiting for confirmation.", product);
            return;
        }
        _pendingCallback = onCompleted;
        Pending = new PendingPurchase(product, Resolve);
        ConfirmationRequested?.Invoke(Pending);
    }

    private void Resolve(PendingPurchase pending, bool confirmed)
    {
        var callback = _pendingCallback!;
        Pending = null;
        _pendingCallback = null;
        if (!confirmed)
        {
            callback(PurchaseStatus.Cancelled, "The purchase was cancelled.", pending.Product);
            return;
        }
        var product = pending.Product;
        var record = new PurchaseRecord(NewTransactionId(), product.Id, product.Price, product.CurrencyCode, _clock.GetUtcNow().UtcDateTime);
        try
        {
            _ledger.Append(record);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A purchase that is not on record is not reported as made.
            Logs.Warn($"The purchase of {product.Id} could not be recorded: {exception.Message}");
            callback(PurchaseStatus.Failed, "The purchase could not be recorded.", product);
            return;
        }
        callback(PurchaseStatus.Success, record.TransactionId, product);
    }

    private StoreProduct? Find(string productId) => _products.Find(p => p.Id == productId);

    private static string NewTransactionId() => "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
