namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// A purchase waiting for the player's answer in the local test store's confirmation dialog, which the
/// window host draws. It is resolved once: confirmed or declined.
/// </summary>
public sealed class PendingPurchase
{
    private readonly Action<PendingPurchase, bool> _resolve;

    internal PendingPurchase(StoreProduct product, Action<PendingPurchase, bool> resolve)
    {
        Product = product;
        _resolve = resolve;
    }

    public StoreProduct Product { get; }
    public bool IsResolved { get; private set; }

    /// <summary>The dialog's question, with the price as the player reads it.</summary>
    public string Prompt => $"Test store: buy {Product.Title} for {Product.LocalizedPriceText}? No real money is charged.";

    public void Confirm() => Resolve(true);

    public void Decline() => Resolve(false);

    private void Resolve(bool confirmed)
    {
        if (IsResolved) return;
        IsResolved = true;
        _resolve(this, confirmed);
    }
}
