namespace CityRoam.world.panels;

/// <summary>The close animation of a panel, with an interstitial after the daily-reward panel when switched on.</summary>
public sealed class outroGeneric : Component
{
    public UIOutroAnimation? anim;
    public IAdManager? handler;

    protected override void Start() => handler ??= FindObjectOfType<IAdManager>();

    public void Outro() => anim?.PlayOutro();

    public void OutroDailyReward()
    {
        anim?.PlayOutro();
        if (handler is CityRoam.ads.AdsManager { MainMenuAd: true })
            AdRequests.Interstitial(handler, "daily reward closed");
    }
}
