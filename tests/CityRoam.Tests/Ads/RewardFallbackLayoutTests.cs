/*
 * Checks what is on screen after a reward is given though no rewarded video can fill. Each test
 * starts from UnderTopBanners, which leaves the game with the top banners up, then calls
 * RewardWithoutVideo to make the request and step until it has settled. The callback makes the
 * difference: one opens the MREC layout as a panel would, the other only counts the reward.
 */
namespace CityRoam.Tests.Ads;

public class RewardFallbackLayoutTests
{
    [Theory]
    [InlineData("rewarded")]
    [InlineData("rewarded interstitial")]
    public void A_reward_panel_opened_by_a_reward_given_without_a_video_keeps_its_MREC_until_it_closes(string kind)
    {
        using var f = UnderTopBanners();
        // The reward's panel asks for the MREC layout, as the game's reward panels do.
        RewardWithoutVideo(f, kind, f.Ads.ShowMediumRect);
        Assert.True(f.Ads.IsShowingMediumRect);
        Assert.Contains(f.OnScreen(), static s => s.Contains("MRec", StringComparison.Ordinal));

        f.Ads.ShowTopBannerWithMediation();
        Assert.DoesNotContain(f.OnScreen(), static s => s.Contains("MRec", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("rewarded interstitial")]
    public void A_reward_given_without_a_video_that_opens_no_panel_brings_the_top_banners_back(string kind)
    {
        using var f = UnderTopBanners();
        var rewards = 0;
        RewardWithoutVideo(f, kind, () => rewards++);
        Assert.Equal(1, rewards);
        Assert.False(f.Ads.IsShowingMediumRect);
        Assert.DoesNotContain(f.OnScreen(), static s => s.Contains("MRec", StringComparison.Ordinal));
    }

    // No rewarded video fills anywhere, so the reward is given with the top banners up and no video shown.
    private static AdsFixture UnderTopBanners()
    {
        var f = new AdsFixture(static s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.FillRate = 0;
            s.Primary.RewardedInterstitial.FillRate = 0;
            // Interstitials keep their fill rate here, so one that does show lasts a single
            // second, well inside the 10 that RewardWithoutVideo waits.
            s.Mediation.Interstitial.DurationSeconds = 1;
        }).Warm(7);
        f.Ads.ShowTopBannerWithMediation();
        f.Step(0.5);
        return f;
    }

    private static void RewardWithoutVideo(AdsFixture f, string kind, Action onReward)
    {
        if (kind == "rewarded")
            f.Ads.ShowRewardedWithLoading(onReward, true);
        else
            f.Ads.ShowAdRewardedInterstitialWithLoading(onReward);
        // Asserting the wait makes a request that hangs fail here, and the extra second lets a
        // late layout change show before the caller looks.
        Assert.True(f.Host.StepUntil(() => !f.LoadingPanelUp && f.AdOnScreen is null, 10));
        f.Step(1);
    }
}
