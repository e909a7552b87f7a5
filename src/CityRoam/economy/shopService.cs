using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Services;

namespace CityRoam.economy;

/// <summary>Grants the two products the game knows by id when the store reports them bought.</summary>
public sealed class shopService : Component
{
    public const string UnlockAllGame = "unlockallgame";
    public const string RemoveAdsProduct = "removeads";

    public ICurrencyBursts? sound;

    protected override void Start() => sound ??= FindObjectOfType<ICurrencyBursts>();

    public void purchasecomplete(Product product)
    {
        switch (product.Definition.Id)
        {
            case UnlockAllGame:
                addCoins(50000);
                addGems(5000);
                removeAds();
                UnlockNitros();
                break;
            case RemoveAdsProduct:
                removeAds();
                break;
        }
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
}
