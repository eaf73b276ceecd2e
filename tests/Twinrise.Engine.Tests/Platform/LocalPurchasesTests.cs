/*
 * Checks the local store: price texts, the confirmation step, the statuses reported and the
 * purchase history in purchases.json. A purchase stays pending until the test confirms or declines
 * it, as the game's dialog would, and then the callback reports the result. A second store on the
 * same folder acts as a later run and reads the recorded history.
 */
using System.Globalization;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;

namespace Twinrise.Engine.Tests.Platform;

public sealed class LocalPurchasesTests
{
    /// <summary>
    /// The first product names no currency and is sold in euros by default; the second sets its
    /// own.
    /// </summary>
    private static readonly StoreProductDefinition[] Catalog =
    [
        new("PackTiny", "Tiny pack", "A few gems", 0.99m),
        new("PackLarge", "Large pack", "A chest of gems", 19.99m, "USD"),
    ];

    /// <summary>
    /// The culture decides the separator and the place of the symbol, the product decides the
    /// currency: 19.99 USD reads "19,99 $" in Italian. An unknown product gives an empty text
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("en-US", "PackTiny", "€0.99")]
    [InlineData("en-US", "PackLarge", "$19.99")]
    [InlineData("de-DE", "PackTiny", "0,99 €")]
    [InlineData("it-IT", "PackLarge", "19,99 $")]
    [InlineData("en-US", "Unknown", "")]
    public void Prices_read_the_way_the_players_language_writes_money(string culture, string product, string text)
    {
        using var folder = new TempFolder();
        var store = Initialized(folder, CultureInfo.GetCultureInfo(culture));

        // Culture data may put a no-break or a narrow no-break space before the symbol. Both are
        // turned into plain spaces so that the expected texts stay readable.
        Assert.Equal(text, store.GetLocalizedPrice(product).Replace('\u00A0', ' ').Replace('\u202F', ' '));
    }

    [Fact]
    public void Initialisation_reports_the_products_on_sale()
    {
        using var folder = new TempFolder();
        var store = new LocalPurchases(folder.Path, Catalog, CultureInfo.InvariantCulture);
        // Before initialisation even a product in the catalog has no price.
        Assert.Equal("", store.GetLocalizedPrice("PackTiny"));
        PurchaseStatus? status = null;
        IReadOnlyList<StoreProduct>? products = null;

        store.Initialize((s, _, p) => (status, products) = (s, p));

        Assert.True(store.IsInitialized);
        Assert.Equal(PurchaseStatus.Success, status);
        Assert.Equal(["PackTiny", "PackLarge"], products!.Select(p => p.Id));
    }

    [Fact]
    public void A_confirmed_purchase_succeeds_and_is_on_record_in_later_runs()
    {
        using var folder = new TempFolder();
        var store = Initialized(folder);
        PendingPurchase? asked = null;
        store.ConfirmationRequested += p => asked = p;
        var results = new List<(PurchaseStatus Status, StoreProduct? Product)>();

        store.Purchase("PackTiny", (s, _, p) => results.Add((s, p)));
        Assert.Same(asked, store.Pending);
        Assert.Contains("Tiny pack", asked!.Prompt);
        // Asking is not buying: no result may arrive before the player has answered.
        Assert.Empty(results);

        asked.Confirm();
        // The second confirmation must neither report again nor add a second record.
        asked.Confirm();

        Assert.Equal([(PurchaseStatus.Success, store.Products[0])], results);
        Assert.Null(store.Pending);
        var later = Initialized(folder);
        var record = Assert.Single(later.History);
        Assert.Equal("PackTiny", record.ProductId);
        Assert.Equal(0.99m, record.Price);
        Assert.Equal("EUR", record.CurrencyCode);
    }

    [Fact]
    public void A_declined_purchase_is_cancelled_and_not_recorded()
    {
        using var folder = new TempFolder();
        var store = Initialized(folder);
        PurchaseStatus? status = null;

        store.Purchase("PackLarge", (s, _, _) => status = s);
        store.Pending!.Decline();

        Assert.Equal(PurchaseStatus.Cancelled, status);
        Assert.Empty(store.History);
        // Declining leaves no trace on disk, not even an empty history.
        Assert.False(File.Exists(folder.File("purchases.json")));
    }

    [Fact]
    public void Purchases_that_cannot_start_say_why_at_once()
    {
        using var folder = new TempFolder();
        var store = new LocalPurchases(folder.Path, Catalog);
        var statuses = new List<PurchaseStatus>();

        store.Purchase("PackTiny", (s, _, _) => statuses.Add(s));
        store.Initialize((_, _, _) => { });
        store.Purchase("PackHuge", (s, _, _) => statuses.Add(s));
        store.Purchase("PackTiny", (s, _, _) => statuses.Add(s));
        store.Purchase("PackLarge", (s, _, _) => statuses.Add(s));

        // Four purchases but three statuses: the first valid one after initialisation is waiting
        // for its answer, and it blocks the last one.
        Assert.Equal([PurchaseStatus.NotInitialized, PurchaseStatus.UnknownProduct, PurchaseStatus.AlreadyInProgress], statuses);
        Assert.Equal("PackTiny", store.Pending!.Product.Id);
    }

    [Fact]
    public void A_purchase_that_cannot_be_recorded_fails()
    {
        using var folder = new TempFolder();
        // A directory takes the file's name, so the history cannot be written. Initialisation
        // still succeeds; the failure shows when the purchase is confirmed, and the unsaved
        // purchase must not stay in History.
        Directory.CreateDirectory(folder.File("purchases.json"));
        var store = Initialized(folder);
        PurchaseStatus? status = null;

        store.Purchase("PackTiny", (s, _, _) => status = s);
        store.Pending!.Confirm();

        Assert.Equal(PurchaseStatus.Failed, status);
        Assert.Empty(store.History);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("""{"purchases":[{"productId":""}]}""")]
    public void An_unreadable_history_is_kept_aside_and_starts_empty(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("purchases.json"), content);

        var store = Initialized(folder);

        Assert.Empty(store.History);
        Assert.Single(Directory.GetFiles(folder.Path, "purchases.json.corrupt-*"));
    }

    /// <summary>
    /// Falls back to a fixed culture so that results do not depend on the machine's language, and
    /// fails the test if initialisation reports anything but success.
    /// </summary>
    private static LocalPurchases Initialized(TempFolder folder, CultureInfo? culture = null)
    {
        var store = new LocalPurchases(folder.Path, Catalog, culture ?? CultureInfo.GetCultureInfo("en-US"));
        store.Initialize((status, _, _) => Assert.Equal(PurchaseStatus.Success, status));
        return store;
    }
}
