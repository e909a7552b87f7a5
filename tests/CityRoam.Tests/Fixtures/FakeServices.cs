/*
 * Replaces three game services with components that note their calls in lists, in call order, for
 * tests to check afterwards. Apart from the rewarded ad, which can call back, they do nothing
 * else.
 */
using CityRoam.core;

namespace CityRoam.Tests.Fixtures;

/// <summary>Stands in for the ad manager: records requests and grants rewards when told to.</summary>
public sealed class FakeAdManager : Component, IAdManager
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// When true, the reward callback runs inside the request itself, before it returns; when
    /// false, the request is still recorded but pays nothing, like an ad that was not finished.
    /// </summary>
    public bool GrantRewards = true;

    public bool ResumeAd { get; set; }

    public void ShowInterstitialWithLoading() => Calls.Add("interstitial");

    public void ShowRewardedWithLoading(Action onReward, bool CanShowInterstitialOnFallBack)
    {
        Calls.Add("rewarded");
        if (GrantRewards)
            onReward();
    }

    public void ShowTopBannerWithMediation() => Calls.Add("banner");

    public void ShowMediumRect() => Calls.Add("mrec");

    public void RemoveADs() => Calls.Add("remove");
}

public sealed class FakeDailyTasks : Component, IDailyTasks
{
    public readonly List<(string Task, int Amount)> Reports = new();

    public void AddProgress(string taskName, int amount) => Reports.Add((taskName, amount));
}

public sealed class FakeGate : Component, IHouseGate
{
    public readonly List<string> Calls = new();

    public void DoorOpen() => Calls.Add("open");

    public void DoorClose() => Calls.Add("close");
}
