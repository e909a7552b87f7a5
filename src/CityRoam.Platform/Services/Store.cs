/*
 * Holds the product catalogue and runs one purchase at a time as a small state machine kept in
 * Sheet. InitiatePurchase opens the sheet, then either CancelPurchase closes it at once or
 * ConfirmPurchase marks it confirmed and settles the outcome after a delay. Results reach
 * listeners through PurchaseCompleted or PurchaseFailed, not through return values alone. The
 * catalogue is read from disk on first use, with a built-in list as the fallback.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityRoam.Platform.Services;

public enum ProductType
{
    Consumable,
    NonConsumable,
}

public sealed class ProductDefinition
{
    public string Id { get; set; } = "";
    public ProductType Type { get; set; }
}

/// <summary>A catalogue product; the game compares <c>Definition.Id</c>.</summary>
public sealed class Product
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public decimal Price { get; set; }
    public string Currency { get; set; } = "USD";
    /// <summary>
    /// Starts as true, so a catalogue entry that leaves this out is loaded as a consumable; lasting
    /// unlocks must set it to false.
    /// </summary>
    public bool Consumable { get; set; } = true;

    /// <summary>
    /// Derived from Id and Consumable on each read and kept out of the JSON, so the file cannot
    /// hold a definition that disagrees with them.
    /// </summary>
    [JsonIgnore]
    public ProductDefinition Definition => new() { Id = Id, Type = Consumable ? ProductType.Consumable : ProductType.NonConsumable };

    /// <summary>
    /// Two decimals are always printed: 4.5 gives "4.50 USD" where the culture's decimal separator
    /// is a point.
    /// </summary>
    [JsonIgnore]
    public string PriceText => $"{Price:0.00} {Currency}";
}

public enum PurchaseFailureReason
{
    UserCancelled,
    PaymentDeclined,
    PurchasingUnavailable,
    ProductUnavailable,
    ExistingPurchasePending,
}

/// <summary>The purchase sheet on screen: the product and its confirm and cancel buttons.</summary>
public sealed class PurchaseSheet
{
    internal PurchaseSheet(Product product) => Product = product;

    public Product Product { get; }

    public bool Confirmed { get; internal set; }
}

/// <summary>
/// The purchase service of one engine: a catalogue from products.json (written with the game's products on first
/// run), a purchase sheet to confirm or cancel, and the completed and failed callbacks. A cancelled or failed purchase
/// never raises <see cref="PurchaseCompleted"/>.
/// </summary>
public sealed class StoreService
{
    private readonly ServiceHub _hub;
    private List<Product>? _catalogue;

    internal StoreService(ServiceHub hub) => _hub = hub;

    public event Action<Product>? PurchaseCompleted;

    public event Action<Product, PurchaseFailureReason>? PurchaseFailed;

    /// <summary>
    /// Non-null from opening until cancellation or the end of the payment delay; while it is set,
    /// no other purchase can start.
    /// </summary>
    public PurchaseSheet? Sheet { get; private set; }

    /// <summary>
    /// Loaded on first access and cached for the life of this service, so later edits to the file
    /// are not picked up.
    /// </summary>
    public IReadOnlyList<Product> Products => _catalogue ??= LoadCatalogue();

    public Product? Find(string productId)
    {
        // Ids are compared exactly, including case, and the first match wins if the file repeats
        // an id.
        foreach (var p in Products)
            if (p.Id == productId)
                return p;
        return null;
    }

    /// <summary>Opens the purchase sheet; false (and a failed callback) when the product is unknown or a sheet is open.</summary>
    public bool InitiatePurchase(string productId)
    {
        var product = Find(productId);
        if (product is null)
        {
            Log.Warning($"store: unknown product '{productId}'");
            // No catalogue entry exists to pass on, so listeners get a placeholder carrying just
            // the requested id, with null turned into an empty string. This test comes before the
            // open-sheet test, so an unknown id is reported as ProductUnavailable even while a
            // sheet is open.
            PurchaseFailed?.Invoke(new Product { Id = productId ?? "" }, PurchaseFailureReason.ProductUnavailable);
            return false;
        }
        if (Sheet is not null)
        {
            PurchaseFailed?.Invoke(product, PurchaseFailureReason.ExistingPurchasePending);
            return false;
        }
        Sheet = new PurchaseSheet(product);
        Log.Info($"store: purchase sheet for {product.Id} ({product.PriceText})");
        return true;
    }

    /// <summary>The sheet's confirm button: the purchase completes after the payment latency unless payments fail.</summary>
    public void ConfirmPurchase()
    {
        // Matches only an open, unconfirmed sheet. A second press during the delay does nothing,
        // so one sheet schedules one outcome.
        if (Sheet is not { Confirmed: false } sheet)
            return;
        sheet.Confirmed = true;
        var s = _hub.Settings.Store;
        _hub.After(s.PurchaseLatencySeconds, () =>
        {
            // Cleared before any event is raised, so a handler may start another purchase straight
            // away. The network is checked here, when the delay ends, and a missing network takes
            // precedence over the FailPurchases setting.
            Sheet = null;
            if (!_hub.Device.HasNetwork)
                Fail(sheet.Product, PurchaseFailureReason.PurchasingUnavailable);
            else if (s.FailPurchases)
                Fail(sheet.Product, PurchaseFailureReason.PaymentDeclined);
            else
            {
                Log.Info($"store: purchase of {sheet.Product.Id} completed");
                PurchaseCompleted?.Invoke(sheet.Product);
            }
        });
    }

    /// <summary>The sheet's cancel button.</summary>
    public void CancelPurchase()
    {
        // Once confirmed, a sheet can no longer be cancelled; the payment delay runs to its end.
        if (Sheet is not { Confirmed: false } sheet)
            return;
        Sheet = null;
        Fail(sheet.Product, PurchaseFailureReason.UserCancelled);
    }

    private void Fail(Product product, PurchaseFailureReason reason)
    {
        Log.Info($"store: purchase of {product.Id} failed: {reason}");
        PurchaseFailed?.Invoke(product, reason);
    }

    /// <summary>
    /// Builds a new list on each call, so changing one result does not affect another. Coins and
    /// gems rely on the default Consumable value; the remaining entries switch it off.
    /// </summary>
    public static List<Product> DefaultCatalogue() =>
    [
        new() { Id = "coins_small", Title = "Pocket of coins", Price = 0.99m },
        new() { Id = "coins_large", Title = "Vault of coins", Price = 4.99m },
        new() { Id = "gems_small", Title = "Handful of gems", Price = 1.99m },
        new() { Id = "gems_large", Title = "Chest of gems", Price = 9.99m },
        new() { Id = "unlimitedfuel", Title = "Unlimited fuel", Price = 2.99m, Consumable = false },
        new() { Id = "unlimitednos", Title = "Unlimited NOS", Price = 2.99m, Consumable = false },
        new() { Id = "unlockallgame", Title = "Unlock everything", Price = 14.99m, Consumable = false },
        new() { Id = "removeads", Title = "Remove ads", Price = 3.99m, Consumable = false },
    ];

    private List<Product> LoadCatalogue()
    {
        var path = _hub.DataPath(_hub.Settings.Store.CatalogueFile);
        // Without a data path the built-in list is used and nothing is written.
        if (path is null)
            return DefaultCatalogue();
        if (!File.Exists(path))
        {
            var fresh = DefaultCatalogue();
            try
            {
                File.WriteAllText(path, JsonSerializer.Serialize(fresh, ServiceSettings.Json));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A failed write is only logged; the fresh list is still returned, so the store
                // works without the file.
                Log.Error($"store: cannot write {path}: {ex.Message}");
            }
            return fresh;
        }
        try
        {
            // A file containing just "null" deserialises to null; throwing here sends it down the
            // same fallback path as malformed JSON.
            var list = JsonSerializer.Deserialize<List<Product>>(File.ReadAllText(path), ServiceSettings.Json) ?? throw new JsonException("the file holds null");
            // Null entries and blank ids are dropped, so lookups can rely on every product having
            // an id. A file with an empty array stays an empty catalogue and does not bring back
            // the defaults.
            list.RemoveAll(static p => p is null || string.IsNullOrWhiteSpace(p.Id));
            return list;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The unreadable file is left as it is, so its contents can still be corrected by
            // hand.
            Log.Error($"store: {Path.GetFileName(path)} cannot be read ({ex.Message}); using the built-in catalogue");
            return DefaultCatalogue();
        }
    }
}
