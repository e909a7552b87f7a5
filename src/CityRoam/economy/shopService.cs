using System.Collections.Immutable;

namespace CityRoam.economy;

/// <summary>
/// Grants every completed purchase, whatever scene is up: it lives for the whole run and is the store's one
/// processor, so a pack bought in the city and completed on the way to the menu is still paid, and one the store
/// kept pending while the game was closed is paid at the next start. The two products the game knows by id grant
/// here; the others run the grant their catalogue entry names.
/// </summary>
public sealed class shopService : Component
{
    /// <summary>The grants a store offer in economy.json may name.</summary>
    public static readonly ImmutableArray<string> GrantNames = ["addCoins", "addGems", "UnlockFuel", "UnlockNitros", "unlockAllPlayers", "removeAds", "UnlockAllGame", "purchasecomplete"];

    public const string UnlockAllGame = "unlockallgame";
    public const string RemoveAdsProduct = "removeads";

    public ICurrencyBursts? sound;
    public List<StoreOffer> offers = new();

    /// <summary>The characters an unlock-everything opens (their ids).</summary>
    public List<int> playerIds = new();

    private StoreService? _store;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        sound ??= FindObjectOfType<ICurrencyBursts>();
        _store = ServiceHub.Current.Store;
        if (_store.Processor is null)
            _store.Processor = Process;
    }

    protected override void OnDestroy()
    {
        if (_store is not null && _store.Processor == Process)
            _store.Processor = null;
        _store = null;
    }

    /// <summary>Grants a completed purchase; false leaves it with the store (a product no grant is known for).</summary>
    private bool Process(Product product)
    {
        var id = product.Definition.Id;
        Log.Info($"store: granting {id}");
        if (id is UnlockAllGame or RemoveAdsProduct)
        {
            purchasecomplete(product);
            return true;
        }
        foreach (var offer in offers)
            if (offer.product == id)
                return Grant(offer, product);
        Log.Warning($"store: product {id} has no grant in the catalogue; it stays with the store");
        return false;
    }

    private bool Grant(StoreOffer offer, Product product)
    {
        switch (offer.grant)
        {
            case "addCoins": addCoins(offer.amount); break;
            case "addGems": addGems(offer.amount); break;
            case "UnlockFuel": PlayerPrefs.SetInt(PrefKeys.Fuel, 1); break;
            case "UnlockNitros": UnlockNitros(); break;
            case "unlockAllPlayers": unlockAllPlayers(); break;
            case "removeAds": removeAds(); break;
            case "UnlockAllGame":
            case "purchasecomplete":
                purchasecomplete(new Product { Id = UnlockAllGame });
                break;
            default:
                Log.Warning($"store: product {offer.product} names no grant the store knows ('{offer.grant}'); it stays with the store");
                return false;
        }
        PlayerPrefs.Save();
        return true;
    }

    public void purchasecomplete(Product product)
    {
        switch (product.Definition.Id)
        {
            case UnlockAllGame:
                addCoins(50000);
                addGems(5000);
                removeAds();
                UnlockNitros();
                // Everything includes the characters, wherever the pack was bought.
                unlockAllPlayers();
                break;
            case RemoveAdsProduct:
                removeAds();
                break;
        }
        PlayerPrefs.Save();
    }

    public void addCoins(int coins)
    {
        Grants.Coins(coins, "shop");
        Effects.Play(sound?.cashparticle);
    }

    public void addGems(int gems)
    {
        Grants.Gems(gems, "shop");
        Effects.Play(sound?.gemsParticle);
    }

    public void removeAds() => PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);

    public void UnlockNitros() => Effects.Nos(99999);

    public void unlockAllPlayers()
    {
        foreach (var id in playerIds)
            PlayerPrefs.SetString(PrefKeys.UnlockedPlayer(id), PlayerSelection.Purchased);
        if (PlayerSelection.instance is { } screen && screen)
            screen.unlockAllPlayers();
    }
}
