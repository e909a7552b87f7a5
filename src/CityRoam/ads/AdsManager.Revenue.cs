/*
 * Turns paid-impression callbacks from the two ad networks into reports for analytics and
 * attribution. Mediation callbacks take two separate paths: one logs revenue to Analytics after
 * filtering by network name, while the per-format handlers raise a counter and pass a format code
 * to a shared builder. Callbacks from the primary network go through thin handlers that add the ad
 * unit id, then meet in one method that reports to Attribution. The two sources state revenue in
 * different units, so each path does its own conversion to eCPM.
 */
namespace CityRoam.ads;

public sealed partial class AdsManager
{
    /// <summary>
    /// The handlers raise these counters before calling Attribution, so an impression stays counted
    /// even if the report throws.
    /// </summary>
    public int BannerImpCount;
    public int RewardedImpCount;
    public int InterstitialImpCount;
    public int MRECImpCount;
    public int AppOpenImpCount;

    /// <summary>
    /// These numbers leave the game as the AdType of attribution reports, so renumbering them
    /// changes what is reported, not just a local label.
    /// </summary>
    private const int AppOpenAdType = 0, RewardedAdType = 1, InterstitialAdType = 3, BannerAdType = 5, MRecAdType = 10;

    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        // The primary network reports its own impressions; counting them again here would double them.
        var network = impressionData.NetworkName;
        // The match is exact and case-sensitive, which is why the spelling with a trailing space
        // is listed separately. Any other name, null included, goes on to be logged.
        if (network is "Google AdMob" or "Google AdMob " or "AdMob")
            return;
        Analytics.LogEvent("impressionCall");
        // The value is the revenue of this single impression, not the per-thousand figure that
        // Attribution receives.
        Analytics.LogEvent("ad_impression",
            new Parameter("ad_platform", "AppLovin"),
            new Parameter("ad_source", network),
            new Parameter("ad_unit_name", adUnitId),
            new Parameter("ad_format", impressionData.AdFormat),
            new Parameter("value", impressionData.Revenue),
            new Parameter("currency", "USD"));
    }

    private void onBannerAdRevenuePaidEventSolarSDK(string adUnitId, AdInfo info)
    {
        BannerImpCount++;
        TrackMediationImpression(adUnitId, info, BannerAdType);
    }

    private void onMediumRectangleRevenuePaidEventSolarSDK(string adUnitId, AdInfo info)
    {
        MRECImpCount++;
        TrackMediationImpression(adUnitId, info, MRecAdType);
    }

    private void onInterstitialRevenuePaidEventSolarSDK(string adUnitId, AdInfo info)
    {
        InterstitialImpCount++;
        TrackMediationImpression(adUnitId, info, InterstitialAdType);
    }

    private void OnRewardedAdRevenuePaidEventSolarSDK(string adUnitId, AdInfo info)
    {
        RewardedImpCount++;
        TrackMediationImpression(adUnitId, info, RewardedAdType);
    }

    private void OnAppOpenRevenuePaidEventSolarSDK(string adUnitId, AdInfo info)
    {
        AppOpenImpCount++;
        TrackMediationImpression(adUnitId, info, AppOpenAdType);
    }

    /// <summary>
    /// Mediation revenue arrives in whole currency units per impression, so 0.002 becomes an eCPM
    /// of 2.
    /// </summary>
    private static void TrackMediationImpression(string adUnitId, AdInfo info, int adType) =>
        Attribution.TrackAdImpression(new AdImpressionAttributes
        {
            AdNetworkPlatform = info.NetworkName,
            MediationPlatform = "MAX",
            AdNetworkAppId = "",
            AdNetworkAdId = adUnitId,
            AdType = adType,
            Ecpm = info.Revenue * 1000,
            CurrencyType = "USD",
            IsRenderSuccess = true,
            CustomProperties = null,
        });

    /// <summary>
    /// The callback's value comes without an ad unit id, so the handler supplies it. The field is
    /// read when the event fires, so ids replaced by UseTestIds are the ones reported.
    /// </summary>
    private void onAdmobBanner1AdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobBannerAdUnitId1, value);

    private void onAdmobBanner2AdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobBannerAdUnitId2, value);

    private void onAdmobBigBannerAdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobMediumRectAdUnitId, value);

    private void onAdmobFallBackInterstitialAdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobInterstitialAdUnitId, value);

    private void onAdmobInterstitial2AdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobInterstitialAdUnitId2, value);

    private void onAdmobInterstitial3AdRevenuePaidEventBothFirebaseSolar(AdValue value) => admobSolarSDKEvent(admobInterstitialAdUnitId3, value);

    // The primary network pays in millionths of the currency unit; eCPM is the revenue per thousand impressions.
    private void admobSolarSDKEvent(string adUnitid, AdValue adInfo)
    {
        BannerImpCount++;
        // Dividing by a million and multiplying by a thousand reduces to dividing by 1000: a Value
        // of 2500 is 0.0025 per impression, an eCPM of 2.5. The divisor is 1000.0 so that the
        // fraction survives.
        Attribution.TrackAdImpression(new AdImpressionAttributes
        {
            AdNetworkPlatform = "AdMob",
            MediationPlatform = "Google",
            AdNetworkAppId = "",
            AdNetworkAdId = adUnitid,
            AdType = BannerAdType,
            Ecpm = adInfo.Value / 1000.0,
            CurrencyType = "USD",
            IsRenderSuccess = true,
            CustomProperties = null,
        });
    }
}
