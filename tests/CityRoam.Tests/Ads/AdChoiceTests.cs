/*
 * Each test builds its own AdsFixture, sets fill rates, delays and failures on the service
 * settings and switches on the ad manager, then sends requests and steps time by hand. A step of
 * 0.35 s takes an ordinary interstitial or rewarded request just past its 0.3 s loading panel, so
 * the ad on screen right after it is the one the request chose. Closing that ad and stepping again
 * gives the manager time to restore the time scale and load a replacement. Where spacing between
 * interstitials would get in the way, TenSecADTimer is turned off.
 */
namespace CityRoam.Tests.Ads;

/// <summary>Which network's ad a request ends in, what is loaded again afterwards, and what the rewarded ads report.</summary>
public class AdChoiceTests
{
    /// <summary>
    /// Counts over the whole log of the host, so a test that opens several ads must compare with a
    /// count taken earlier. It depends on the wording of the services' log lines.
    /// </summary>
    private static int AdsOpened(AdsFixture f) =>
        f.Host.Lines.Count(static l => l.Text.StartsWith("services: Test ", StringComparison.Ordinal) && l.Text.Contains(" opened ("));

    /// <summary>
    /// The switches decide whether the panel comes up, and what is loaded decides the ad. In the
    /// sixth row mediation is switched on but empty and the primary network is off, so the panel
    /// rises with no ad after it. In the seventh both network switches are off, so a filled
    /// mediation ad does not even raise the panel.
    /// </summary>
    [Theory]
    // master switch, mediation switch, primary switch, mediation filled → panel up, network of the ad shown
    [InlineData(true, true, true, true, true, AdNetwork.Mediation)]
    [InlineData(true, true, false, true, true, AdNetwork.Mediation)]
    [InlineData(true, false, true, true, true, AdNetwork.Primary)]
    [InlineData(true, true, true, false, true, AdNetwork.Primary)]
    [InlineData(true, false, true, false, true, AdNetwork.Primary)]
    [InlineData(true, true, false, false, true, null)]
    [InlineData(true, false, false, true, false, null)]
    [InlineData(false, true, true, true, false, null)]
    public void The_switches_and_what_is_loaded_decide_which_interstitial_comes_up(bool master, bool mediation, bool primary, bool mediationFilled, bool panel, AdNetwork? shown)
    {
        using var f = new AdsFixture(s => s.Mediation.Interstitial.FillRate = mediationFilled ? 1 : 0, a =>
        {
            a.adSwitchFirebase = master;
            a.MAXInterstitialADSwitch = mediation;
            a.AdMobInterstitialADSwitch = primary;
        }).Warm();

        f.Ads.ShowInterstitialWithLoading();
        Assert.Equal(panel, f.LoadingPanelUp);
        // The panel freezes the game at once, before any step. The step below still brings the ad,
        // so the wait behind the panel does not run on scaled time.
        Assert.Equal(panel ? 0f : 1f, f.TimeScale);
        f.Step(0.35);
        Assert.Equal(shown, f.AdOnScreen?.Network);
        if (shown is not null)
            Assert.Equal(AdFormat.Interstitial, f.AdOnScreen!.Format);
        // Runs for the rows without an ad too, so closing has to be harmless when nothing is open.
        // The time scale must return to 1 in those rows as well.
        f.CloseAd();
        f.Step(1);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void A_primary_interstitial_is_fetched_again_after_it_closes_so_the_next_request_has_one()
    {
        // Mediation stays empty so that it cannot stand in for a missing primary ad. Requests
        // follow each other after 1.85 s, far inside the ten-second spacing, which therefore has
        // to be off.
        using var f = new AdsFixture(s => s.Mediation.Interstitial.FillRate = 0, a => a.TenSecADTimer = false).Warm();
        // The first round uses the ad loaded during warm-up; only the second and third prove that
        // closing loads a new one.
        for (var i = 0; i < 3; i++)
        {
            f.Ads.ShowInterstitialWithLoading();
            f.Step(0.35);
            Assert.True(f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Interstitial }, $"request {i + 1}");
            f.CloseAd();
            f.Step(1.5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mediation_ad_is_fetched_again_after_it_closes_so_the_next_request_has_one(bool rewarded)
    {
        using var f = new AdsFixture(scene: a => a.TenSecADTimer = false).Warm();
        for (var i = 0; i < 3; i++)
        {
            if (rewarded)
                f.Ads.ShowRewardedWithLoading(static () => { }, true);
            else
                f.Ads.ShowInterstitialWithLoading();
            f.Step(0.35);
            Assert.True(f.AdOnScreen is { Network: AdNetwork.Mediation }, $"request {i + 1}");
            f.CloseAd();
            f.Step(1.5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_that_finds_no_mediation_ad_asks_for_one_and_a_later_request_gets_it(bool rewarded)
    {
        // Warm-up ends with no mediation ad of either kind, while the primary network keeps its
        // default settings and can answer the first interstitial request.
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Interstitial.FillRate = 0;
            s.Mediation.Rewarded.FillRate = 0;
        }, a => a.TenSecADTimer = false).Warm();
        // the network has ads again, but its own retry is seconds of game time away
        f.Hub.Settings.Mediation.Interstitial.FillRate = 1;
        f.Hub.Settings.Mediation.Rewarded.FillRate = 1;
        // A load of 0.1 s fits into the 0.3 s wait of a rewarded request, and also into the 0.2 s
        // step between the two requests.
        f.Hub.Settings.Mediation.Interstitial.LoadLatencySeconds = 0.1f;
        f.Hub.Settings.Mediation.Rewarded.LoadLatencySeconds = 0.1f;
        void Request()
        {
            if (rewarded)
                f.Ads.ShowRewardedWithLoading(static () => { }, true);
            else
                f.Ads.ShowInterstitialWithLoading();
            f.Step(0.35);
        }

        Request();
        // the rewarded request asks before its wait, so its own show finds the ad; the interstitial asks at its show
        Assert.Equal(rewarded ? AdNetwork.Mediation : AdNetwork.Primary, f.AdOnScreen?.Network);
        f.CloseAd();
        // Long enough for the load the interstitial asked for at its show, yet too short for the
        // network's own retry to explain the ad.
        f.Step(0.2);
        Request();
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen?.Network);
    }

    [Fact]
    public void A_primary_interstitial_that_fails_to_load_is_never_shown_and_the_request_passes_quietly()
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Interstitial.FillRate = 0;
            // With both networks empty the request has nothing to show, but it must still lower
            // the panel and restart the game.
            s.Primary.Interstitial.FillRate = 0;
        }, a => a.TenSecADTimer = false).Warm();
        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        Assert.Null(f.AdOnScreen);
        f.Step(1);
        Assert.Equal(1f, f.TimeScale);
        Assert.False(f.LoadingPanelUp);
        Assert.Empty(f.Host.Errors);
        // A load without fill belongs in the log as a warning, which is why the error list above
        // must be empty.
        Assert.Contains(f.Host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("primary interstitial 1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_mediation_rewarded_ad_the_primary_one_plays_and_pays_once_when_watched(bool preloaded)
    {
        // When not preloaded, the ad is fetched after the request; its 0.1 s load still fits
        // before the check at 0.35 s.
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.LoadLatencySeconds = 0.1f;
            // The ad is open by 0.35 s and so ends by 2.35 s. The checks fall at 1.55 s, while it
            // is still playing and unpaid, and at 3.05 s, after it has paid.
            s.Primary.Rewarded.DurationSeconds = 2;
        }, a => a.UsePreLoadRewarded = preloaded).Warm();

        // The second round shows that nothing left from the first, such as a pending show step or
        // an old callback, blocks or doubles the next ad.
        for (var round = 1; round <= 2; round++)
        {
            var opened = AdsOpened(f);
            var rewards = 0;
            f.Ads.ShowRewardedWithLoading(() => rewards++, true);
            f.Step(0.35);
            Assert.True(f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Rewarded }, $"round {round}");
            // a show step scheduled again once the ad arrived must not bring a second ad or the fallback's reward
            f.Step(1.2);
            Assert.Equal(0, rewards);
            Assert.Equal(opened + 1, AdsOpened(f));
            f.Step(1.5);
            Assert.Null(f.AdOnScreen);
            Assert.Equal(1, rewards);
            // Leaves room for a late show step, which would appear here as another opened ad or a
            // second reward.
            f.Step(1.5);
            Assert.Equal(opened + 1, AdsOpened(f));
            Assert.Equal(1, rewards);
            Assert.Equal(1f, f.TimeScale);
        }
    }

    [Fact]
    public void Mediation_rewarded_load_failures_are_retried_after_two_then_four_then_eight_game_seconds()
    {
        // Loads fail with no delay, so the time between two failures is the retry delay alone. The
        // fixture is not warmed, because the handler below has to be attached before the first
        // failure.
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.LoadFailureCode = 7;
            s.Mediation.Rewarded.LoadLatencySeconds = 0;
        }, dt: 0.05f);
        var failures = new List<double>();
        MediationAds.Rewarded.OnAdLoadFailed += (_, _) => failures.Add(f.Engine.Time.GameTime);
        // Three gaps need four failures, 2 + 4 + 8 = 14 s from first to last; the remaining 1.5 s
        // covers start-up and frame rounding.
        f.Step(1 + 2 + 4 + 8 + 0.5);
        // Pairs each failure with the next: failures at 1, 3, 7 and 15 s would give gaps of 2, 4
        // and 8.
        var gaps = failures.Zip(failures.Skip(1), static (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 3, $"only {failures.Count} failures");
        double[] expected = [2, 4, 8];
        // A retry may not come early, but may be up to 0.2 s late, which is four frames of 0.05 s.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mediation_ad_that_fails_to_display_is_fetched_again_for_the_next_request(bool rewarded)
    {
        // The ads load normally and fail only when shown, so this exercises the reload after a
        // failed display, not the retry after a failed load.
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Interstitial.DisplayFailure = true;
            s.Mediation.Rewarded.DisplayFailure = true;
        }, a => a.TenSecADTimer = false).Warm();
        var rewards = 0;
        void Request()
        {
            if (rewarded)
                f.Ads.ShowRewardedWithLoading(() => rewards++, true);
            else
                f.Ads.ShowInterstitialWithLoading();
            f.Step(0.35);
        }

        Request();
        // The failed display is not replaced by a primary ad, although that network has its
        // default fill.
        Assert.Null(f.AdOnScreen);
        f.Hub.Settings.Mediation.Interstitial.DisplayFailure = false;
        f.Hub.Settings.Mediation.Rewarded.DisplayFailure = false;
        f.Step(1.5);
        Request();
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen?.Network);
        // Neither the failed display nor the second ad, which has only just opened, may pay.
        Assert.Equal(0, rewards);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_mediation_ad_has_loaded_the_next_failure_is_retried_after_two_seconds_again(bool rewarded)
    {
        using var f = new AdsFixture(s =>
        {
            var format = rewarded ? s.Mediation.Rewarded : s.Mediation.Interstitial;
            format.LoadFailureCode = 7;
            format.LoadLatencySeconds = 0;
        }, a => a.TenSecADTimer = false, dt: 0.05f);
        var settings = rewarded ? f.Hub.Settings.Mediation.Rewarded : f.Hub.Settings.Mediation.Interstitial;
        var failures = new List<double>();
        (rewarded ? MediationAds.Rewarded : MediationAds.Interstitial).OnAdLoadFailed += (_, _) => failures.Add(f.Engine.Time.GameTime);
        // three failures, the last retry 8 s away; that one loads
        f.Step(0.5 + 2 + 4 + 0.5);
        // Failures come at about 0, 2 and 6 s after the first attempt, so by now the fourth
        // attempt is still to come, at about 14 s.
        Assert.Equal(3, failures.Count);
        settings.LoadFailureCode = 0;
        f.Step(8.5);
        // Set back only after the fourth attempt has loaded its ad: that ad can still be shown,
        // while the next load fails.
        settings.LoadFailureCode = 7;

        if (rewarded)
            f.Ads.ShowRewardedWithLoading(static () => { }, true);
        else
            f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen?.Network);
        f.CloseAd();
        // the reload at the close fails, and so does its retry two seconds later
        f.Step(3);
        // Three failures from the start, one from the reload at the close and one from its retry.
        // Had the delay not gone back to 2 s, the retry would fall outside the 3 s step and the
        // count would stay at four.
        Assert.Equal(5, failures.Count);
        Assert.InRange(failures[4] - failures[3], 2, 2.2);
    }

    [Theory]
    [InlineData("Unity Ads", 2)]
    [InlineData("AdMob", 0)]
    public void A_mediation_rewarded_impression_is_counted_and_reaches_attribution_whichever_network_served_it(string network, int analyticsEvents)
    {
        using var f = new AdsFixture(s => s.Mediation.Rewarded.NetworkName = network).Warm();
        // the MREC behind the loading panel reports its own first impression; have that one first
        f.Ads.ShowMediumRect();
        f.Step(0.1);
        // Puts the top banners back before the baselines are read, so that only the rewarded ad
        // moves the counts.
        f.Ads.ShowTopBannerWithMediation();
        var events = f.Hub.Analytics.EventCount;
        var records = f.Hub.Attribution.ImpressionCount;
        var counted = f.Ads.RewardedImpCount;

        f.Ads.ShowRewardedWithLoading(static () => { }, true);
        f.Step(0.35);
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen!.Network);

        Assert.Equal(counted + 1, f.Ads.RewardedImpCount);
        Assert.Equal(1, f.Hub.Attribution.ImpressionCount - records);
        // the primary network reports its own impressions
        Assert.Equal(analyticsEvents, f.Hub.Analytics.EventCount - events);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_second_and_third_primary_interstitials_report_their_revenue_when_told_to(int which)
    {
        using var f = new AdsFixture(scene: a =>
        {
            // Turns on loading and revenue reporting together for the interstitial under test and
            // leaves both off for the other.
            a.UseInterstitial2 = a.FetchInterstitial2AdData = which == 2;
            a.UseInterstitial3 = a.FetchInterstitial3AdData = which == 3;
        }).Warm();
        // The impressions of these interstitials are added to BannerImpCount, the counter compared
        // below.
        var counted = f.Ads.BannerImpCount;
        var records = f.Hub.Attribution.ImpressionCount;
        if (which == 2)
            f.Ads.ShowAdmobInterstitial2WithLoading();
        else
            f.Ads.ShowAdmobInterstitial3WithLoading();
        f.Step(2.6);
        Assert.True(f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Interstitial });
        Assert.Equal(counted + 1, f.Ads.BannerImpCount);
        Assert.Equal(1, f.Hub.Attribution.ImpressionCount - records);
    }

    [Theory]
    // which, preloaded, master switch, primary switch, ads removed → ad shown after the wait
    [InlineData(2, true, true, true, false, true)]
    [InlineData(2, false, true, true, false, true)]
    [InlineData(3, true, true, true, false, true)]
    [InlineData(3, false, true, true, false, true)]
    [InlineData(3, false, false, true, false, false)]
    [InlineData(3, false, true, false, false, false)]
    [InlineData(2, true, true, true, true, false)]
    public void The_second_and_third_primary_interstitials_follow_the_switches_and_are_fetched_when_missing(int which, bool preloaded, bool master, bool primary, bool removed, bool shown)
    {
        using var f = new AdsFixture(scene: a =>
        {
            a.UseInterstitial2 = which == 2 && preloaded;
            a.UseInterstitial3 = which == 3 && preloaded;
            a.adSwitchFirebase = master;
            a.AdMobInterstitialADSwitch = primary;
        }).Warm();
        // Set after warm-up, when the ad is already loaded, so the refusal has to come from a
        // check made at the request.
        if (removed)
            PlayerPrefs.SetInt(CityRoam.core.PrefKeys.RemoveAds, 1);
        if (which == 2)
            f.Ads.ShowAdmobInterstitial2WithLoading();
        else
            f.Ads.ShowAdmobInterstitial3WithLoading();
        Assert.Equal(shown, f.LoadingPanelUp);
        // An ad that was not preloaded is fetched by the request itself and gets two more seconds
        // to arrive.
        f.Step(preloaded ? 2.6 : 4.6);
        Assert.Equal(shown, f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Interstitial });
        if (shown)
            Assert.Equal(1, AdsOpened(f));
        f.CloseAd();
        f.Step(1);
        Assert.Equal(1f, f.TimeScale);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_loading_panel_stands_over_an_MREC()
    {
        using var f = new AdsFixture().Warm();
        f.Ads.ShowInterstitialWithLoading();
        Assert.True(f.LoadingPanelUp);
        // Stops within the 0.3 s of the panel, before the interstitial covers it. The text match
        // accepts an MREC from either network.
        f.Step(0.1);
        Assert.Contains(f.OnScreen(), static b => b.Contains(" MRec ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    // fetched for the request: its arrival schedules a second show step, which comes after the close
    [InlineData(false)]
    public void A_primary_rewarded_ad_closed_early_pays_nothing_and_no_second_ad_follows_it(bool preloaded)
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.LoadLatencySeconds = 0.1f;
            // Five seconds of ad leave the close at 0.35 s far from the point where a reward is
            // earned.
            s.Primary.Rewarded.DurationSeconds = 5;
        }, a => a.UsePreLoadRewarded = preloaded).Warm();
        var rewards = 0;
        f.Ads.ShowRewardedWithLoading(() => rewards++, true);
        f.Step(0.35);
        Assert.True(f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Rewarded });
        f.CloseAd();
        // Gives the second show step time to run, so that an ad or reward it brought would be
        // seen.
        f.Step(2);
        Assert.Null(f.AdOnScreen);
        Assert.Equal(1, AdsOpened(f));
        Assert.Equal(0, rewards);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unfilled_primary_rewarded_loads_fail_quietly(bool interstitialKind)
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.FillRate = 0;
            s.Primary.RewardedInterstitial.FillRate = 0;
            s.Primary.Rewarded.LoadLatencySeconds = 0.1f;
            s.Primary.RewardedInterstitial.LoadLatencySeconds = 0.1f;
        }).Warm();
        var rewards = 0;
        if (interstitialKind)
            f.Ads.ShowAdRewardedInterstitialWithLoading(() => rewards++);
        else
            f.Ads.ShowRewardedWithLoading(() => rewards++, false);
        f.Step(2);
        Assert.Empty(f.Host.Errors);
        // With nothing to play, the rewarded interstitial request still calls its reward callback
        // once, while the rewarded request here pays nothing.
        Assert.Equal(interstitialKind ? 1 : 0, rewards);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void A_preloaded_rewarded_interstitial_is_fetched_again_after_it_closes()
    {
        using var f = new AdsFixture(s => s.Primary.RewardedInterstitial.DurationSeconds = 1, a => a.UsePreLoadRewardedInterstitial = true).Warm();
        for (var round = 1; round <= 2; round++)
        {
            var rewards = 0;
            f.Ads.ShowAdRewardedInterstitialWithLoading(() => rewards++);
            // The ad is open by 1.05 s and lasts 1 s, so it has ended by 2.05 s, before the reward
            // check at 2.55 s. The last step of the round lets the replacement load.
            f.Step(1.05);
            Assert.True(f.AdOnScreen is { Format: AdFormat.RewardedInterstitial }, $"round {round}");
            f.Step(1.5);
            Assert.Equal(1, rewards);
            f.Step(1.5);
        }
    }
}
