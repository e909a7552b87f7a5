/*
 * Drives the store panel: it switches tabs, starts purchases, and holds the grant methods for
 * products and rewarded videos. Buy only begins a purchase and grants nothing itself. Coins and
 * gems go through addCoins and addGems, which pay and then play the matching burst, while the
 * other unlocks write PlayerPrefs or call the player screen.
 */
namespace CityRoam.economy;

/// <summary>
/// The store panel: five tabs, one grant per product, and two rewarded videos for small amounts. Completed
/// purchases are granted by <see cref="shopService"/>, which outlives the panel's scene.
/// </summary>
public sealed class IAP_StoreManager : Component
{
    public const int VideoCoins = 500;
    public const int VideoGems = 100;

    public List<GameObject> Glow = new();
    public List<GameObject> Panels = new();
    public IAdManager? Handler;
    public ICurrencyBursts? sound;
    public shopService? shop;
    public List<StoreOffer> offers = new();

    protected override void Start()
    {
        Handler ??= FindObjectOfType<IAdManager>();
        sound ??= FindObjectOfType<ICurrencyBursts>();
        shop ??= FindObjectOfType<shopService>(true);
    }

    public void Buy(string productId) => ServiceHub.Current.Store.InitiatePurchase(productId);

    public void SelectPanel(int K)
    {
        // An index outside 0 to 4 leaves the current tab open; without this test the loop would
        // hide all five.
        if (K < 0 || K > 4)
            return;
        for (var i = 0; i < 5; i++)
        {
            if (i < Glow.Count)
                Effects.Show(Glow[i], i == K);
            if (i < Panels.Count)
                Effects.Show(Panels[i], i == K);
        }
    }

    public void removeAds() => PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);

    public void unlockAllPlayers()
    {
        if (PlayerSelection.instance is { } screen && screen)
            screen.unlockAllPlayers();
    }

    /// <summary>
    /// Adds to the stored amount rather than setting it, so 3 becomes 100002.
    /// </summary>
    public void UnlockNitros() => Effects.Nos(99999);

    public void UnlockFuel() => PlayerPrefs.SetInt(PrefKeys.Fuel, 1);

    public void UnlockAllGame()
    {
        // Uses the shared grant methods, so both bursts play as they do for single purchases.
        addCoins(50000);
        addGems(5000);
        removeAds();
        UnlockNitros();
    }

    public void addCoins(int coins)
    {
        Grants.Coins(coins, "store");
        Effects.Play(sound?.cashparticle);
    }

    public void addGems(int gems)
    {
        Grants.Gems(gems, "store");
        Effects.Play(sound?.gemsParticle);
    }

    /// <summary>
    /// Does nothing without an ad manager; otherwise CoinAfterAd is the callback that pays
    /// VideoCoins.
    /// </summary>
    public void WatchVideoStoreCoin()
    {
        if (Handler is not null)
            AdRequests.Rewarded(Handler, "store coins", CoinAfterAd, true);
    }

    public void WatchVideoStoreGem()
    {
        if (Handler is not null)
            AdRequests.Rewarded(Handler, "store gems", GemAfterAd, true);
    }

    public void CoinAfterAd() => addCoins(VideoCoins);

    public void GemAfterAd() => addGems(VideoGems);
}
