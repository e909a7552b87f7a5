namespace CityRoam.Platform.Tests.Services;

public class AdNetworkTests
{
    private sealed class PauseRecorder : Component
    {
        public List<bool> Calls = new();
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Theory]
    [InlineData(0.5f, 1.0, true, 0)]
    [InlineData(2.0f, 1.0, true, 0)]
    [InlineData(1.0f, 0.0, false, 3)]
    public void A_primary_load_answers_after_its_latency_with_an_ad_or_no_fill(float latency, double fill, bool expectAd, int expectCode)
    {
        using var f = new ServiceFixture(s =>
        {
            s.Primary.Interstitial.LoadLatencySeconds = latency;
            s.Primary.Interstitial.FillRate = fill;
        });
        InterstitialAd? ad = null;
        LoadAdError? error = null;
        var answered = false;
        InterstitialAd.Load("unit-1", new AdRequest(), (a, e) => { ad = a; error = e; answered = true; });

        f.Host.StepSeconds(latency - 0.1);
        Assert.False(answered);
        f.Host.StepSeconds(0.2);
        Assert.True(answered);
        Assert.Equal(expectAd, ad is not null);
        Assert.Equal(expectAd, ad?.CanShowAd() ?? false);
        Assert.Equal(expectCode, error?.Code ?? 0);
    }

    [Fact]
    public void Fill_rate_is_honoured_and_repeats_with_the_seed()
    {
        List<bool> Run(int seed)
        {
            using var f = new ServiceFixture(s => { s.Mediation.Interstitial.FillRate = 0.5; s.Mediation.Interstitial.LoadLatencySeconds = 0f; }, seed);
            var results = new List<bool>();
            MediationAds.Interstitial.OnAdLoaded += (_, _) => results.Add(true);
            MediationAds.Interstitial.OnAdLoadFailed += (_, e) => { Assert.Equal(204, e.Code); results.Add(false); };
            for (var i = 0; i < 200; i++)
            {
                MediationAds.LoadInterstitial("unit-" + i);
                f.Host.Step();
            }
            f.Host.Step(2);
            return results;
        }
        var first = Run(7);
        Assert.Equal(200, first.Count);
        Assert.InRange(first.Count(static r => r), 70, 130);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Theory]
    [InlineData("offline", 2)]
    [InlineData("device", 2)]
    [InlineData("code", 9)]
    [InlineData("empty", 1)]
    public void Primary_loads_fail_with_the_matching_code(string fault, int code)
    {
        using var f = new ServiceFixture(s =>
        {
            s.Primary.Rewarded.LoadLatencySeconds = 0.1f;
            if (fault == "offline") s.Primary.Offline = true;
            if (fault == "device") s.Device.Offline = true;
            if (fault == "code") s.Primary.Rewarded.LoadFailureCode = 9;
        });
        LoadAdError? error = null;
        RewardedAd.Load(fault == "empty" ? "" : "unit", new AdRequest(), (_, e) => error = e);
        Assert.True(f.Host.StepUntil(() => error is not null, 2));
        Assert.Equal(code, error!.Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_grants_its_reward_only_when_it_ran_to_the_end(bool closeEarly)
    {
        using var f = new ServiceFixture(s => { s.Primary.Rewarded.LoadLatencySeconds = 0.1f; s.Primary.Rewarded.DurationSeconds = 3f; });
        var pauses = new GameObject("pauses").AddComponent<PauseRecorder>();
        RewardedAd? ad = null;
        RewardedAd.Load("unit", new AdRequest(), (a, _) => ad = a);
        Assert.True(f.Host.StepUntil(() => ad is not null, 2));
        var rewards = 0;
        var closed = 0;
        ad!.OnAdFullScreenContentClosed += () => closed++;
        ad.Show(_ => rewards++);
        Assert.NotNull(f.Hub.FullScreenAd);
        Assert.Equal("Test rewarded video — primary network", f.Hub.FullScreenAd!.Title);
        Assert.Equal([true], pauses.Calls);

        f.Host.StepSeconds(closeEarly ? 2.5 : 3.2);
        if (closeEarly)
        {
            Assert.Equal(1, f.Hub.FullScreenAd!.Countdown);
            f.Hub.CloseFullScreenAd();
        }
        f.Host.Step(2);
        Assert.Null(f.Hub.FullScreenAd);
        Assert.Equal(closeEarly ? 0 : 1, rewards);
        Assert.Equal(1, closed);
        Assert.Equal([true, false], pauses.Calls);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_shown_or_destroyed_primary_ad_and_a_display_failure_report_a_failed_show()
    {
        using var f = new ServiceFixture(s => { s.Primary.Interstitial.LoadLatencySeconds = 0f; s.Primary.AppOpen.LoadLatencySeconds = 0f; s.Primary.AppOpen.DisplayFailure = true; });
        InterstitialAd? inter = null;
        AppOpenAd? open = null;
        InterstitialAd.Load("i", new AdRequest(), (a, _) => inter = a);
        AppOpenAd.Load("o", new AdRequest(), (a, _) => open = a);
        f.Host.Step(2);
        var failures = new List<string>();
        inter!.OnAdFullScreenContentFailed += e => failures.Add("inter " + e.Code);
        open!.OnAdFullScreenContentFailed += e => failures.Add("open " + e.Code);

        open.Show();
        Assert.Null(f.Hub.FullScreenAd);
        inter.Show();
        inter.Show();
        f.Hub.CloseFullScreenAd();
        inter.Show();
        Assert.Equal(["open 0", "inter 1", "inter 1"], failures);
        Assert.True(open.CanShowAd());
    }

    [Fact]
    public void A_primary_banner_shows_when_loaded_and_pays_in_millionths()
    {
        using var f = new ServiceFixture(s => { s.Primary.Banner.LoadLatencySeconds = 0.2f; s.Primary.Banner.RevenueUsd = 0.0025; });
        var banner = new BannerView("b1", AdSize.Banner, AdPosition.TopLeft);
        var mrec = new BannerView("m1", AdSize.MediumRectangle, AdPosition.BottomLeft);
        AdValue? paid = null;
        var loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.OnAdPaid += v => paid = v;
        mrec.Hide();
        banner.LoadAd(new AdRequest());
        mrec.LoadAd(new AdRequest());
        f.Host.StepSeconds(1.0);

        Assert.Equal(1, loaded);
        Assert.Equal(new AdValue(2500, "USD", AdValuePrecision.Precise), paid);
        Assert.True(banner.Placeholder.OnScreen);
        Assert.Equal(AdFormat.MRec, mrec.Placeholder.Format);
        Assert.True(mrec.IsLoaded);
        Assert.False(mrec.Placeholder.OnScreen);
        Assert.Equal(2, f.Hub.Banners.Count);
        banner.Hide();
        Assert.False(banner.Placeholder.OnScreen);
    }

    [Fact]
    public void Mediation_full_screen_ads_load_show_pay_reward_and_hide_in_order()
    {
        using var f = new ServiceFixture(s =>
        {
            s.Mediation.Rewarded.LoadLatencySeconds = 0.5f;
            s.Mediation.Rewarded.DurationSeconds = 2f;
            s.Mediation.Rewarded.NetworkName = "Google AdMob ";
            s.Mediation.Rewarded.RevenueUsd = 0.0125;
        });
        var log = new List<string>();
        var r = MediationAds.Rewarded;
        r.OnAdLoaded += (id, _) => log.Add("loaded " + id);
        r.OnAdDisplayed += (id, _) => log.Add("displayed");
        r.OnAdRevenuePaid += (id, i) => log.Add($"paid {i.NetworkName}|{i.AdUnitIdentifier}|{i.AdFormat}|{i.Revenue}");
        r.OnAdReceivedReward += (id, _, _) => log.Add("reward");
        r.OnAdHidden += (id, _) => log.Add("hidden");

        MediationAds.LoadRewardedAd("rw");
        Assert.False(MediationAds.IsRewardedAdReady("rw"));
        f.Host.StepSeconds(0.6);
        Assert.True(MediationAds.IsRewardedAdReady("rw"));
        MediationAds.ShowRewardedAd("rw");
        MediationAds.ShowRewardedAd("rw", "\uFFFDplacement\uFFFD");
        Assert.Equal("Test rewarded video — mediation network", f.Hub.FullScreenAd!.Title);
        f.Host.StepSeconds(2.1);

        Assert.Equal(["loaded rw", "displayed", "paid Google AdMob |rw|REWARDED|0.0125", "reward", "hidden"], log);
        Assert.False(MediationAds.IsRewardedAdReady("rw"));
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("not ready; show ignored"));
    }

    [Fact]
    public void A_mediation_display_failure_consumes_the_ad_and_a_banner_retries_after_a_failed_load()
    {
        using var f = new ServiceFixture(s =>
        {
            s.Mediation.Interstitial.LoadLatencySeconds = 0f;
            s.Mediation.Interstitial.DisplayFailure = true;
            s.Mediation.Banner.LoadLatencySeconds = 0.1f;
            s.Mediation.Banner.LoadFailureCode = 500;
            s.Mediation.BannerRetrySeconds = 1f;
        });
        var failures = 0;
        var bannerFailures = 0;
        var bannerLoads = 0;
        MediationAds.Interstitial.OnAdDisplayFailed += (_, _, _) => failures++;
        MediationAds.Banner.OnAdLoadFailed += (_, e) => { Assert.Equal(500, e.Code); bannerFailures++; };
        MediationAds.Banner.OnAdLoaded += (_, _) => bannerLoads++;
        MediationAds.LoadInterstitial("in");
        MediationAds.CreateBanner("ban", AdPosition.Bottom);
        f.Host.Step(2);
        MediationAds.ShowInterstitial("in");
        Assert.Equal(1, failures);
        Assert.False(MediationAds.IsInterstitialReady("in"));
        Assert.Null(f.Hub.FullScreenAd);

        f.Host.StepSeconds(1.2);
        Assert.Equal(2, bannerFailures);
        f.Hub.Settings.Mediation.Banner.LoadFailureCode = 0;
        f.Host.StepSeconds(1.2);
        Assert.Equal(1, bannerLoads);
        MediationAds.ShowBanner("ban");
        Assert.Contains(f.Hub.Banners, b => b.UnitId == "ban" && b.OnScreen && b.Label == "Test banner — mediation network");
    }
}

public class ServiceShowcaseTests
{
    [Fact]
    public void The_showcase_plays_an_interstitial_and_a_rewarded_video_and_counts_the_reward()
    {
        using var f = new ServiceFixture(s => { s.Primary.Interstitial.DurationSeconds = 2f; s.Primary.Rewarded.DurationSeconds = 3f; });
        var showcase = new GameObject("showcase").AddComponent<ServiceShowcase>();
        f.Host.Step();
        showcase.ShowPrimaryInterstitial();
        Assert.True(f.Host.StepUntil(() => f.Hub.FullScreenAd is not null, 3));
        Assert.Equal("Test interstitial — primary network", f.Hub.FullScreenAd!.Title);
        Assert.True(f.Host.StepUntil(() => f.Hub.FullScreenAd is null, 3));
        Assert.Equal(0, showcase.Rewards);

        showcase.ShowMediationRewarded();
        Assert.True(f.Host.StepUntil(() => f.Hub.FullScreenAd is not null, 3));
        Assert.True(f.Host.StepUntil(() => f.Hub.FullScreenAd is null, 10));
        Assert.Equal(1, showcase.Rewards);
        Assert.StartsWith("Reward granted", showcase.Status);
    }
}
