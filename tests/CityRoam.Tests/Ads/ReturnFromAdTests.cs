/*
 * Checks when coming back to the app may bring an app-open ad, with SetPaused standing for the
 * player leaving and returning. A test picks a kind of ad by name: FixtureFor makes sure that kind
 * is served and runs long, and Request asks for it. The tests then return at chosen moments around
 * the five-second hold that starts when an ad closes, or after the calls that announce a link or a
 * purchase.
 */
namespace CityRoam.Tests.Ads;

/// <summary>Coming back from a full-screen ad of the game's own, however long it ran, is no return to the app.</summary>
public class ReturnFromAdTests
{
    /// <summary>
    /// The trip lasts only a tenth of a second, so the length of the absence adds next to nothing
    /// to the timings around it.
    /// </summary>
    private static void LeaveAndReturn(AdsFixture f)
    {
        f.Engine.SetPaused(true);
        f.Step(0.1);
        f.Engine.SetPaused(false);
    }

    /// <summary>
    /// For the primary interstitial and rewarded ads the mediation fill is set to zero, because
    /// mediation would otherwise serve the request. Any name not listed, "primary app-open" among
    /// them, falls to the last arm.
    /// </summary>
    private static AdsFixture FixtureFor(string kind) => kind switch
    {
        "mediation interstitial" => new AdsFixture(s => s.Mediation.Interstitial.DurationSeconds = 6),
        "primary interstitial" => new AdsFixture(s =>
        {
            s.Mediation.Interstitial.FillRate = 0;
            s.Primary.Interstitial.DurationSeconds = 6;
        }),
        "mediation rewarded" => new AdsFixture(s => s.Mediation.Rewarded.DurationSeconds = 8),
        "primary rewarded" => new AdsFixture(s =>
        {
            s.Mediation.Rewarded.FillRate = 0;
            s.Primary.Rewarded.DurationSeconds = 6;
        }, a => a.UsePreLoadRewarded = true),
        "primary rewarded interstitial" => new AdsFixture(s => s.Primary.RewardedInterstitial.DurationSeconds = 6, a => a.UsePreLoadRewardedInterstitial = true),
        _ => new AdsFixture(s => s.Primary.AppOpen.DurationSeconds = 6),
    };

    /// <summary>
    /// Mediation and primary ads share the same call, since the fill rates in FixtureFor decide
    /// which network answers. A name not listed here asks for an interstitial.
    /// </summary>
    private static void Request(AdsFixture f, string kind)
    {
        switch (kind)
        {
            case "mediation rewarded":
            case "primary rewarded":
                f.Ads.ShowRewardedWithLoading(static () => { }, true);
                break;
            case "primary rewarded interstitial":
                f.Ads.ShowAdRewardedInterstitialWithLoading(static () => { });
                break;
            case "primary app-open":
                f.Ads.ShowAdMobAppOpen();
                break;
            default:
                f.Ads.ShowInterstitialWithLoading();
                break;
        }
    }

    [Theory]
    [InlineData("mediation interstitial")]
    [InlineData("primary interstitial")]
    [InlineData("mediation rewarded")]
    [InlineData("primary app-open")]
    public void A_long_full_screen_ad_is_followed_by_no_app_open_ad_for_five_seconds_after_it_closes(string kind)
    {
        using var f = FixtureFor(kind).Warm(7);
        Request(f, kind);
        f.Step(0.4);
        var ad = f.AdOnScreen;
        Assert.NotNull(ad);
        // The ad closes by itself after 6 or 8 seconds. That is longer than the hold, so a hold
        // counted from the opening of the ad would already be over by now.
        Assert.True(f.Host.StepUntil(() => f.AdOnScreen is null, 10));
        Assert.Null(f.AdOnScreen);

        // The return comes 4.1 seconds after the close, inside the hold. Another 1.5 seconds make
        // 5.6 and end it.
        f.Step(4);
        LeaveAndReturn(f);
        Assert.Null(f.AdOnScreen);

        // The hold ends; after an app-open ad the next one's arrival holds a little longer, as any fresh load does.
        f.Step(kind == "primary app-open" ? 5 : 1.5);
        Assert.True(f.Ads.AppOpenAllowedNow);
    }

    // The player leaves while the loading panel is up: the ad plays out in the background and ends there, so the
    // player's own return comes moments after an ad and must not bring a second one.
    [Theory]
    [InlineData("mediation interstitial")]
    [InlineData("primary interstitial")]
    [InlineData("mediation rewarded")]
    [InlineData("primary rewarded")]
    [InlineData("primary rewarded interstitial")]
    public void An_ad_that_ends_while_the_player_is_away_keeps_app_open_ads_off_for_five_seconds_after_it_closes(string kind)
    {
        using var f = FixtureFor(kind).Warm(7);
        Request(f, kind);
        f.Step(0.1);
        // Paused a tenth of a second after the request, before the ad is up, so the ad both opens
        // and closes while the player is away.
        f.Engine.SetPaused(true);
        Assert.True(f.Host.StepUntil(() => f.AdOnScreen is not null, 2));
        Assert.Equal(kind.StartsWith("mediation", StringComparison.Ordinal) ? AdNetwork.Mediation : AdNetwork.Primary, f.AdOnScreen!.Network);
        Assert.True(f.Host.StepUntil(() => f.AdOnScreen is null, 10));

        // The return comes one second after the close and must stay without an ad. With the 4.5
        // seconds further down it is 5.5 after the close, and a new trip brings an app-open ad.
        f.Step(1);
        f.Engine.SetPaused(false);
        Assert.Null(f.AdOnScreen);

        f.Step(4.5);
        LeaveAndReturn(f);
        Assert.True(f.AdOnScreen is { Format: AdFormat.AppOpen });
    }

    [Theory]
    [InlineData("mediation interstitial")]
    [InlineData("mediation rewarded")]
    public void A_mediation_full_screen_ad_is_asked_to_show_once(string kind)
    {
        using var f = FixtureFor(kind).Warm(7);
        // Drops the lines from the warm-up, so a "show ignored" found below can only come from
        // this request.
        f.Host.Lines.Clear();
        Request(f, kind);
        f.Step(0.4);
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen!.Network);
        lock (f.Host.Lines)
            Assert.DoesNotContain(f.Host.Lines, static l => l.Text.Contains("show ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The "nothing" row is the control: the same twenty seconds away do bring an app-open ad when
    /// neither call was made first.
    /// </summary>
    [Theory]
    [InlineData("link", false)]
    [InlineData("purchase", false)]
    [InlineData("nothing", true)]
    public void Coming_back_from_a_link_or_a_purchase_shows_no_app_open_ad_however_long_the_player_was_away(string left, bool appOpen)
    {
        using var f = new AdsFixture().Warm(7);
        if (left == "link")
            f.Ads.StopShowingAppOpenAtInApp();
        else if (left == "purchase")
            f.Ads.ForceStopAppOpen();
        f.Step(0.5);
        f.Engine.SetPaused(true);
        f.Step(20);
        f.Engine.SetPaused(false);
        Assert.Equal(appOpen, f.AdOnScreen is { Format: AdFormat.AppOpen });
    }

    [Fact]
    public void A_later_trip_away_of_the_player_own_still_brings_an_app_open_ad()
    {
        using var f = new AdsFixture().Warm(7);
        f.Ads.StopShowingAppOpenAtInApp();
        // Six seconds in the game outlast the suppression from the call above, so it covers the
        // trip it was made for and not a later one.
        f.Step(6);
        LeaveAndReturn(f);
        Assert.True(f.AdOnScreen is { Format: AdFormat.AppOpen });
    }
}
