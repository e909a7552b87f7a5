namespace CityRoam.ads;

/// <summary>Whoever reads the remote switches into the ad manager; the manager asks it to try again while it has not succeeded.</summary>
public interface IRemoteSwitchSource
{
    /// <summary>Set once the switches have been read from the service.</summary>
    bool IsInternet { get; }

    void InitializeFirebase();
}

/// <summary>The switch values the ads run on when remote configuration cannot be read.</summary>
public static class RemoteSwitchDefaults
{
    public static void ApplyTo(AdsManager ads)
    {
        ads.adSwitchFirebase = true;
        ads.AdMobBannerADSwitch = true;
        ads.AdMobMRECADSwitch = true;
        ads.AdMobInterstitialADSwitch = true;
        ads.ADMobAppOpenADSwitch = true;
        // Without the service the top banner comes from the primary network.
        ads.MAXBannerADSwitch = false;
        ads.MAXMRECADSwitch = true;
        ads.MAXInterstitialADSwitch = true;
        ads.MAXAppOpenADSwitch = true;
        ads.ResumeAd = true;
        ads.MainMenuAd = true;
        ads.TenSecADTimer = true;
    }
}
