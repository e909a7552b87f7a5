/*
 * Switches the ad manager between its top banner layout and its MREC layout and compares the exact
 * list of what AdsFixture reports on screen. The tests cover the default and mediation banners,
 * ads that arrive after the layout has changed, and the effect of the master switch and of
 * removing ads.
 */
using CityRoam.core;

namespace CityRoam.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// Both lists must be in ordinal order, because OnScreen sorts its texts that way and the
    /// comparison is by position.
    /// </summary>
    private static readonly string[] TopBanners = ["Primary Banner Top", "Primary Banner TopLeft"];
    private static readonly string[] MRecLayout = ["Mediation MRec BottomRight", "Primary Banner Top", "Primary MRec BottomLeft"];

    [Fact]
    public void Under_the_defaults_of_a_failed_remote_configuration_the_layouts_use_the_primary_banners_and_both_MRECs()
    {
        using var f = new AdsFixture().Warm();
        Assert.Empty(f.OnScreen());

        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        Assert.Equal(TopBanners, f.OnScreen());

        f.Ads.ShowMediumRect();
        f.Step(1);
        Assert.Equal(MRecLayout, f.OnScreen());

        // No step follows this time: the ads are already loaded, so the change must show at once.
        f.Ads.ShowTopBannerWithMediation();
        Assert.Equal(TopBanners, f.OnScreen());
        f.Ads.ShowMediumRect();
        Assert.Equal(MRecLayout, f.OnScreen());
    }

    [Fact]
    public void The_mediation_banner_replaces_the_primary_ones_when_it_is_switched_on()
    {
        using var f = new AdsFixture(scene: a => a.MAXBannerADSwitch = true).Warm();
        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        Assert.Equal(["Mediation Banner Top"], f.OnScreen());
        f.Ads.ShowMediumRect();
        f.Step(1);
        Assert.Equal(["Mediation Banner Top", "Mediation MRec BottomRight", "Primary MRec BottomLeft"], f.OnScreen());
    }

    [Fact]
    public void An_MREC_that_arrives_after_the_game_went_back_to_the_top_banners_stays_hidden()
    {
        using var f = new AdsFixture().Warm();
        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        f.Ads.ShowMediumRect();
        // Called without a step in between, so the MRECs are still loading when the layout goes
        // back.
        f.Ads.ShowTopBannerWithMediation();
        f.Step(2);
        Assert.Equal(TopBanners, f.OnScreen());
    }

    [Fact]
    public void With_the_master_switch_off_the_MREC_layout_is_recorded_but_nothing_shows()
    {
        using var f = new AdsFixture(scene: a => a.adSwitchFirebase = false).Warm();
        f.Ads.ShowMediumRect();
        f.Step(1);
        // The flag records the layout asked for, not what is visible.
        Assert.True(f.Ads.IsShowingMediumRect);
        Assert.Empty(f.OnScreen());
    }

    [Fact]
    public void Removing_ads_takes_every_banner_away_and_the_layout_switches_do_nothing_after()
    {
        using var f = new AdsFixture().Warm();
        f.Ads.ShowMediumRect();
        f.Step(1);
        Assert.NotEmpty(f.OnScreen());

        f.Ads.RemoveADs();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RemoveAds));
        Assert.Empty(f.OnScreen());
        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        Assert.Empty(f.OnScreen());
        // Still true from the first call: after the removal, the request for top banners returns
        // without changing the recorded layout.
        Assert.True(f.Ads.IsShowingMediumRect);
    }

    [Fact]
    public void A_loading_MREC_removed_with_the_ads_does_not_appear_when_it_arrives()
    {
        using var f = new AdsFixture().Warm();
        f.Ads.ShowMediumRect();
        f.Ads.RemoveADs();
        // Twice the time in which the other tests see an MREC arrive, so an empty screen is not
        // merely a slow load.
        f.Step(2);
        Assert.Empty(f.OnScreen());
    }
}
