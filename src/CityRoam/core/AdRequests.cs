namespace CityRoam.core;

/// <summary>
/// Every ad request goes through here so the log shows which action asked for which ad, with or without an
/// ad manager in the scene. An interstitial request never holds up the step after it.
/// </summary>
public static class AdRequests
{
    /// <summary>One engine's record of ad requests.</summary>
    public sealed class Record
    {
        public string Last = "";
        public int Count;
    }

    public static string Last => Engine.Service<Record>().Last;

    public static int Count => Engine.Service<Record>().Count;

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
        var r = Engine.Service<Record>();
        r.Last = $"{kind} ({reason})";
        r.Count++;
        Log.Info("ad request: " + r.Last + (handler is null ? " [no ad manager]" : ""));
    }
}
