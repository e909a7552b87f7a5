/*
 * Drives the ad manager from a show request, through the loading panel and the ad, back to the
 * running game, checking the panels, the time scale and the rewards on the way. Each test builds
 * an AdsFixture, whose first callback tunes the two ad networks and whose scene callback sets
 * fields on the manager. Most tests then call Warm before making a request. Time moves only
 * through Step, so the order of requests, steps, CloseAd and Press is the test. The time scale is
 * zero while a panel is up, so stepped seconds and game seconds differ.
 */
using CityRoam.ads;
using CityRoam.core;

namespace CityRoam.Tests.Ads;

public class FullScreenAdTests
{
    /// <summary>
    /// The timer counts game time. In the first row the second request comes 5 to 5.5 game seconds
    /// after the first, because the steps behind the panel hardly count, and it is refused. The
    /// last one comes more than 11 game seconds after it and is let through.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_interstitial_request_five_game_seconds_after_the_last_runs_only_without_the_timer(bool timer, bool secondShows)
    {
        using var f = new AdsFixture(scene: a => a.TenSecADTimer = timer).Warm();

        f.Ads.ShowInterstitialWithLoading();
        Assert.True(f.LoadingPanelUp);
        Assert.Equal(0f, f.TimeScale);
        f.Step(0.35);
        Assert.Equal("Back To Game", f.StatusText);
        Assert.NotNull(f.AdOnScreen);
        f.CloseAd();
        f.Step(0.5);
        Assert.False(f.LoadingPanelUp);
        Assert.Equal(1f, f.TimeScale);

        f.Step(5);
        f.Ads.ShowInterstitialWithLoading();
        Assert.Equal(secondShows, f.LoadingPanelUp);
        Assert.Equal(secondShows ? 0f : 1f, f.TimeScale);
        f.Step(0.35);
        Assert.Equal(secondShows, f.AdOnScreen is not null);
        // In the row with the timer on there is no ad to close here, so CloseAd has to be harmless
        // with nothing on screen.
        f.CloseAd();

        // Ten game seconds after the first accepted request the timer lets the next one through.
        f.Step(6);
        f.Ads.ShowInterstitialWithLoading();
        Assert.True(f.LoadingPanelUp);
    }

    /// <summary>
    /// Counts the attempts and does nothing else. IsInternet keeps the value given at construction,
    /// so a source that starts unread stays unread however often it is tried.
    /// </summary>
    private sealed class RemoteSource(bool read) : IRemoteSwitchSource
    {
        public int Tries { get; private set; }

        public bool IsInternet { get; } = read;

        public void InitializeFirebase() => Tries++;
    }

    // After a start without a connection the switches sit at their defaults, off ones included; each interstitial
    // request is the chance to read them, whatever they say about ads meanwhile.
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 0)]
    public void An_interstitial_request_asks_remote_configuration_again_only_while_it_has_not_been_read(bool read, bool master, int tries)
    {
        using var f = new AdsFixture(scene: a => a.adSwitchFirebase = master).Warm();
        var remote = new RemoteSource(read);
        // Put in place after the warm-up, so Tries counts only what the request below causes and
        // nothing from start-up.
        f.Ads.RemoteSwitches = remote;
        f.Ads.ShowInterstitialWithLoading();
        Assert.Equal(tries, remote.Tries);
        Assert.Equal(master, f.LoadingPanelUp);
    }

    [Fact]
    public void With_ads_removed_an_interstitial_does_nothing_while_a_rewarded_ad_still_plays_and_pays()
    {
        using var f = new AdsFixture(s => s.Mediation.Rewarded.DurationSeconds = 2).Warm();
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);

        f.Ads.ShowInterstitialWithLoading();
        Assert.False(f.LoadingPanelUp);
        Assert.Equal(1f, f.TimeScale);
        // One second is well past the 0.35 at which a granted request has its ad up, so a late
        // interstitial would be caught as well.
        f.Step(1);
        Assert.Null(f.AdOnScreen);

        var rewards = 0;
        f.Ads.ShowRewardedWithLoading(() => rewards++, true);
        Assert.True(f.LoadingPanelUp);
        Assert.Equal("Loading AD", f.StatusText);
        f.Step(0.35);
        Assert.True(f.AdOnScreen is { Rewarded: true });
        // Nobody closes this ad: it lasts 2 seconds and the 2.5 stepped here let it run out, pay
        // and leave the screen by itself.
        f.Step(2.5);
        Assert.Null(f.AdOnScreen);
        Assert.Equal(1, rewards);
        Assert.Equal(1f, f.TimeScale);
        Assert.Empty(f.OnScreen());
    }

    [Fact]
    public void Offline_the_first_interstitial_shows_the_panel_later_ones_resume_at_once_and_every_rewarded_request_shows_it()
    {
        using var f = new AdsFixture(scene: a => a.TenSecADTimer = false).Warm();
        f.Offline = true;

        f.Ads.ShowInterstitialWithLoading();
        Assert.True(f.NoInternetPanelUp);
        Assert.False(f.LoadingPanelUp);
        Assert.Equal(0f, f.TimeScale);
        // Waiting does not release the game. The time scale stays at zero until the player presses
        // a button on the panel.
        f.Step(2);
        Assert.Equal(0f, f.TimeScale);
        f.Press("NoInternetCloseButton");
        Assert.False(f.NoInternetPanelUp);
        Assert.Equal(1f, f.TimeScale);

        f.Ads.ShowInterstitialWithLoading();
        Assert.False(f.NoInternetPanelUp);
        Assert.Equal(1f, f.TimeScale);
        f.Step(1);
        Assert.Null(f.AdOnScreen);

        var rewards = 0;
        // Two rounds, because a single one could not tell a panel shown for each rewarded request
        // from one shown only the first time. They leave through the settings button, which must
        // resume the game just as the close button did above.
        for (var i = 0; i < 2; i++)
        {
            f.Ads.ShowRewardedWithLoading(() => rewards++, true);
            Assert.True(f.NoInternetPanelUp);
            Assert.Equal(0f, f.TimeScale);
            f.Step(1);
            Assert.Null(f.AdOnScreen);
            f.Press("NoInternetSettingsButton");
            Assert.False(f.NoInternetPanelUp);
            Assert.Equal(1f, f.TimeScale);
        }
        Assert.Equal(0, rewards);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void Without_any_rewarded_ad_the_fallback_pays_once_and_tries_an_interstitial_only_when_allowed(bool allowed, int expectedRewards, bool interstitial)
    {
        // Only rewarded ads are emptied, on both networks. Interstitials keep their fill, so the
        // fallback has one to show when it is allowed to.
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.FillRate = 0;
        }).Warm();

        var rewards = 0;
        f.Ads.ShowRewardedWithLoading(() => rewards++, allowed);
        f.Step(0.35);
        // With the fallback allowed, the reward is already paid while the interstitial is still
        // up. The second count further down proves that closing it does not pay again.
        Assert.Equal(expectedRewards, rewards);
        Assert.Equal(interstitial, f.AdOnScreen is { Format: AdFormat.Interstitial });
        f.CloseAd();
        f.Step(3);
        Assert.Equal(expectedRewards, rewards);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void The_example_rewarded_button_without_any_rewarded_ad_brings_no_interstitial_in_its_place()
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.FillRate = 0;
        }).Warm();
        f.Ads.ShowAdMobRewardedWithLoadingExample();
        Assert.True(f.LoadingPanelUp);
        f.Step(0.35);
        Assert.Null(f.AdOnScreen);
        f.Step(1);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void A_mediation_rewarded_ad_closed_early_pays_nothing_and_the_next_one_pays_its_own_action()
    {
        using var f = new AdsFixture(s => s.Mediation.Rewarded.DurationSeconds = 2).Warm();
        // Separate counters show whose action was paid. If the action of the skipped ad stayed
        // registered, the second ad would raise first, or both.
        var first = 0;
        var second = 0;
        f.Ads.ShowRewardedWithLoading(() => first++, false);
        f.Step(0.35);
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen!.Network);
        f.Step(0.5);
        // About half a second into a two-second ad, so before the reward is earned.
        f.CloseAd();
        f.Step(2);
        f.Ads.ShowRewardedWithLoading(() => second++, false);
        f.Step(0.35);
        Assert.NotNull(f.AdOnScreen);
        f.Step(2.5);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Mediation_interstitial_load_failures_wait_two_four_eight_and_so_on_up_to_sixty_four_game_seconds()
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Interstitial.LoadFailureCode = 7;
            s.Mediation.Interstitial.LoadLatencySeconds = 0;
        }, dt: 0.05f);
        // The fixture is not warmed up, so the handler is attached before the first failure and
        // the first gap is the two-second one.
        var failures = new List<double>();
        MediationAds.Interstitial.OnAdLoadFailed += (_, _) => failures.Add(f.Engine.Time.GameTime);
        // Seven gaps need eight failures. The waits add up to 190 seconds, and the extra second at
        // each end leaves room for the first load and for gaps that overrun slightly.
        f.Step(1 + 2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);

        var gaps = failures.Zip(failures.Skip(1), static (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 7, $"only {failures.Count} failures");
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        // A retry may come up to 0.2 seconds late, which is four steps of 0.05, but never early.
        // The last two expected gaps are both 64 and show that the doubling stops there.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.2);
    }

    [Fact]
    public void Retries_wait_in_game_time_and_stand_still_while_the_game_is_frozen()
    {
        using var f = new AdsFixture(s =>
        {
            s.Mediation.Interstitial.LoadFailureCode = 7;
            s.Mediation.Interstitial.LoadLatencySeconds = 0;
        }, dt: 0.05f);
        var failures = 0;
        MediationAds.Interstitial.OnAdLoadFailed += (_, _) => failures++;
        f.Step(1);
        Assert.Equal(1, failures);
        f.TimeScale = 0;
        f.Step(10);
        Assert.Equal(1, failures);
        f.TimeScale = 1;
        // The wait is two game seconds and none of it ran during the ten frozen ones, so 2.2
        // seconds bring the second failure. The third would need four more.
        f.Step(2.2);
        Assert.Equal(2, failures);
    }

    /// <summary>
    /// Both gaps end before 0.35 seconds, the point where the other tests find the ad on screen, so
    /// the second request meets a game the first has already frozen.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.31)]
    public void A_second_request_while_the_first_is_pending_leaves_the_game_at_its_earlier_time_scale(double gap)
    {
        using var f = new AdsFixture(scene: a => a.TenSecADTimer = false).Warm();
        // A half-speed start exposes both wrong outcomes: going back to a fixed 1, and going back
        // to the 0 that the second request finds.
        f.TimeScale = 0.5f;
        var rewards = 0;
        f.Ads.ShowInterstitialWithLoading();
        f.Step(gap);
        f.Ads.ShowRewardedWithLoading(() => rewards++, true);
        f.Step(1);
        // Closed twice, since either request may have brought an ad up.
        f.CloseAd();
        f.Step(1);
        f.CloseAd();
        f.Step(1);
        Assert.False(f.LoadingPanelUp);
        Assert.Equal(0.5f, f.TimeScale);
    }

    [Fact]
    public void With_an_MREC_on_screen_before_the_request_the_MREC_stays_afterwards()
    {
        using var f = new AdsFixture().Warm();
        f.Ads.ShowMediumRect();
        f.Step(1);
        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        f.CloseAd();
        f.Step(1);
        Assert.True(f.Ads.IsShowingMediumRect);

        // Asking for the top banner takes the MREC off the screen, so the second half starts
        // without one and must end without one. The eleven seconds put the next request beyond the
        // ten-second timer.
        f.Ads.ShowTopBannerWithMediation();
        f.Step(11);
        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        f.CloseAd();
        f.Step(1);
        Assert.False(f.Ads.IsShowingMediumRect);
    }

    /// <summary>
    /// The ad must appear within 0.1 seconds either side of the wait: in the preloaded row there is
    /// none at 2.4 seconds and one at 2.6, in the other none at 4.4 and one at 4.6.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5)]
    [InlineData(false, 4.5)]
    public void The_second_primary_interstitial_waits_longer_behind_the_panel_when_it_has_to_be_fetched_first(bool preloaded, double wait)
    {
        using var f = new AdsFixture(scene: a => a.UseInterstitial2 = preloaded).Warm();
        f.Ads.ShowAdmobInterstitial2WithLoading();
        f.Step(wait - 0.1);
        Assert.True(f.LoadingPanelUp);
        Assert.Null(f.AdOnScreen);
        f.Step(0.2);
        Assert.True(f.AdOnScreen is { Network: AdNetwork.Primary, Format: AdFormat.Interstitial });
    }

    /// <summary>
    /// With a half-second load and a one-second ad, 1.05 seconds in the ad is up and unpaid, and
    /// 1.5 seconds later it has paid. Without fill the reward is there at the first check, and the
    /// second check makes sure it is not paid twice.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void A_rewarded_interstitial_pays_through_its_ad_or_at_once_when_none_came(double fill, bool adShown)
    {
        using var f = new AdsFixture(s =>
        {
            s.Primary.RewardedInterstitial.FillRate = fill;
            s.Primary.RewardedInterstitial.LoadLatencySeconds = 0.5f;
            s.Primary.RewardedInterstitial.DurationSeconds = 1;
        }).Warm();
        var rewards = 0;
        f.Ads.ShowAdRewardedInterstitialWithLoading(() => rewards++);
        f.Step(1.05);
        Assert.Equal(adShown, f.AdOnScreen is { Format: AdFormat.RewardedInterstitial });
        Assert.Equal(adShown ? 0 : 1, rewards);
        f.Step(1.5);
        Assert.Equal(1, rewards);
        Assert.Equal(1f, f.TimeScale);
    }
}
