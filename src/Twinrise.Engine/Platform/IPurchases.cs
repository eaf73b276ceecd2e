namespace Twinrise.Engine.Platform;

/// <summary>Result of a store operation; only <see cref="Success"/> is 0.</summary>
public enum PurchaseStatus
{
    Success = 0,
    NotInitialized = 1,
    UnknownProduct = 2,
    Cancelled = 3,
    AlreadyInProgress = 4,
    Failed = 5,
}

/// <summary>A real-money product as the store presents it to this player.</summary>
public sealed record StoreProduct(string Id, string Title, string Description, decimal Price, string CurrencyCode, string LocalizedPriceText);

public delegate void StoreInitializedCallback(PurchaseStatus status, string message, IReadOnlyList<StoreProduct> products);

public delegate void PurchaseCompletedCallback(PurchaseStatus status, string message, StoreProduct? product);

/// <summary>In-app purchases of real-money products. Callbacks run on the main thread.</summary>
public interface IPurchases
{
    bool IsInitialized { get; }

    /// <summary>Connects to the store; the callback carries the products on sale.</summary>
    void Initialize(StoreInitializedCallback onCompleted);

    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The price as the player reads it ("€1.99", "1,99 €"); empty for an unknown product or before initialisation.</summary>
    string GetLocalizedPrice(string productId);

    void Purchase(string productId, PurchaseCompletedCallback onCompleted);
}
