using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityRoam.StandIns;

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
    public bool Consumable { get; set; } = true;

    [JsonIgnore]
    public ProductDefinition Definition => new() { Id = Id, Type = Consumable ? ProductType.Consumable : ProductType.NonConsumable };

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

/// <summary>A purchase whose payment was taken and whose goods the game has not yet acknowledged.</summary>
public sealed class PendingPurchase
{
    public string Transaction { get; set; } = "";
    public string ProductId { get; set; } = "";
    public DateTime ConfirmedUtc { get; set; }

    /// <summary>Set once the payment has gone through (after the latency); until then a restart still completes it.</summary>
    public bool Paid { get; set; }
}

/// <summary>
/// The purchase service of one engine: a catalogue from products.json (written with the game's products on first
/// run), a purchase sheet to confirm or cancel, and the completed and failed callbacks. A cancelled or failed purchase
/// never raises <see cref="PurchaseCompleted"/>.
/// As a real store does, it keeps every confirmed purchase (in purchases-pending.json) until the game's
/// <see cref="Processor"/> has granted it: one that completes while no processor is set, or while the game is
/// closed, is handed to the processor when one is set at the next start.
/// </summary>
public sealed class StoreService
{
    private readonly ServiceHub _hub;
    private List<Product>? _catalogue;
    private List<PendingPurchase>? _pending;
    private Func<Product, bool>? _processor;

    internal StoreService(ServiceHub hub) => _hub = hub;

    /// <summary>
    /// The game's one grant for completed purchases, whatever scene is up. It returns true once the goods are
    /// granted; the purchase then leaves the pending list. Setting it hands over what earlier runs left pending.
    /// </summary>
    public Func<Product, bool>? Processor
    {
        get => _processor;
        set
        {
            _processor = value;
            if (value is not null)
                Restore();
        }
    }

    /// <summary>Purchases paid for or confirmed and not yet granted.</summary>
    public IReadOnlyList<PendingPurchase> Pending => _pending ??= LoadPending();

    public event Action<Product>? PurchaseCompleted;

    public event Action<Product, PurchaseFailureReason>? PurchaseFailed;

    public PurchaseSheet? Sheet { get; private set; }

    public IReadOnlyList<Product> Products => _catalogue ??= LoadCatalogue();

    public Product? Find(string productId)
    {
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
        if (Sheet is not { Confirmed: false } sheet)
            return;
        sheet.Confirmed = true;
        var s = _hub.Settings.Store;
        if (!_hub.Device.HasNetwork || s.FailPurchases)
        {
            _hub.After(s.PurchaseLatencySeconds, () =>
            {
                Sheet = null;
                Fail(sheet.Product, _hub.Device.HasNetwork ? PurchaseFailureReason.PaymentDeclined : PurchaseFailureReason.PurchasingUnavailable);
            });
            return;
        }
        // The payment is under way: from here the purchase survives the game closing before it completes.
        var entry = new PendingPurchase { Transaction = Guid.NewGuid().ToString("N"), ProductId = sheet.Product.Id, ConfirmedUtc = DateTime.UtcNow };
        PendingList.Add(entry);
        _inFlight.Add(entry.Transaction);
        SavePending();
        _hub.After(s.PurchaseLatencySeconds, () =>
        {
            Sheet = null;
            _inFlight.Remove(entry.Transaction);
            entry.Paid = true;
            SavePending();
            Log.Info($"store: purchase of {sheet.Product.Id} completed");
            Deliver(entry, sheet.Product);
        });
    }

    private List<PendingPurchase> PendingList => _pending ??= LoadPending();

    private void Deliver(PendingPurchase entry, Product product)
    {
        if (_processor is null)
            Log.Info($"store: purchase of {product.Id} waits for the game to take it");
        else if (_processor(product))
        {
            PendingList.Remove(entry);
            SavePending();
        }
        PurchaseCompleted?.Invoke(product);
    }

    /// <summary>Hands every purchase left pending (completed while nobody took it, or while the game was closed) to the processor.</summary>
    private void Restore()
    {
        foreach (var entry in PendingList.ToArray())
        {
            // One still inside its latency in this run completes by itself.
            if (_inFlight.Contains(entry.Transaction))
                continue;
            var product = Find(entry.ProductId);
            if (product is null)
            {
                Log.Warning($"store: pending purchase of '{entry.ProductId}' names no product in the catalogue; it stays pending");
                continue;
            }
            entry.Paid = true;
            Log.Info($"store: restoring the purchase of {product.Id} made earlier");
            Deliver(entry, product);
        }
    }

    private readonly HashSet<string> _inFlight = new();

    private List<PendingPurchase> LoadPending()
    {
        var path = _hub.DataPath(_hub.Settings.Store.PendingFile);
        if (path is null || !File.Exists(path))
            return new List<PendingPurchase>();
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(path), ServiceSettings.Json) ?? new List<PendingPurchase>();
            list.RemoveAll(static p => p is null || string.IsNullOrWhiteSpace(p.ProductId));
            return list;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Kept aside rather than overwritten: it is the record of purchases someone paid for.
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Log.Error($"store: {Path.GetFileName(path)} cannot be read ({ex.Message}); kept as {Path.GetFileName(aside)}");
            try
            {
                File.Move(path, aside);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error($"store: cannot keep {Path.GetFileName(path)} aside: {move.Message}");
            }
            return new List<PendingPurchase>();
        }
    }

    private void SavePending()
    {
        var path = _hub.DataPath(_hub.Settings.Store.PendingFile);
        if (path is null)
            return;
        try
        {
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(PendingList, ServiceSettings.Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"store: cannot write {path}: {ex.Message}");
        }
    }

    /// <summary>The sheet's cancel button.</summary>
    public void CancelPurchase()
    {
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
        if (path is null)
            return DefaultCatalogue();
        // An empty file is what an older build left after a write on a full disk: nobody's edit, so it is written anew.
        if (!File.Exists(path) || IsEmptyFile(path))
        {
            var fresh = DefaultCatalogue();
            try
            {
                SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(fresh, ServiceSettings.Json));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"store: cannot write {path}: {ex.Message}");
            }
            return fresh;
        }
        try
        {
            var list = JsonSerializer.Deserialize<List<Product>>(File.ReadAllText(path), ServiceSettings.Json) ?? throw new JsonException("the file holds null");
            list.RemoveAll(static p => p is null || string.IsNullOrWhiteSpace(p.Id));
            return list;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"store: {Path.GetFileName(path)} cannot be read ({ex.Message}); using the built-in catalogue");
            return DefaultCatalogue();
        }
    }

    private static bool IsEmptyFile(string path)
    {
        try
        {
            return new FileInfo(path).Length == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
