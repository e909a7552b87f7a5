using CityRoam.Platform;

namespace CityRoam.core;

/// <summary>
/// Every ad request goes through here so the log shows which action asked for which ad, with or without an
/// ad manager in the scene. An interstitial request never holds up the step after it.
/// </summary>
public static class AdRequests
{
    public static string Last { get; private set; } = "";

    public static int Count { get; private set; }

    public static void Interstitial(IAdManager? handler, string reason)
    {
        Note("interstitial", reason, handler);
        handler?.ShowInterstitialWithLoading();
    }

    /// <summary>Without an ad manager the reward is never granted, so its action never runs.</summary>
    public static void Rewarded(IAdManager? handler, string reason, Action onReward, bool interstitialFallback)
    {
        Note("rewarded", reason, handler);
        handler?.ShowRewardedWithLoading(onReward, interstitialFallback);
    }

    public static void MediumRect(IAdManager? handler, string reason)
    {
        Note("medium rectangle", reason, handler);
        handler?.ShowMediumRect();
    }

    public static void TopBanner(IAdManager? handler, string reason)
    {
        Note("top banner", reason, handler);
        handler?.ShowTopBannerWithMediation();
    }

    private static void Note(string kind, string reason, IAdManager? handler)
    {
        Last = $"{kind} ({reason})";
        Count++;
        Log.Info("ad request: " + Last + (handler is null ? " [no ad manager]" : ""));
    }
}
