/*
 * Checks how the ads come up: one manager across scene loads, sample ids, a failed consent update,
 * and a start with ads already removed. The tests configure an AdsFixture, warm it up, then read
 * the hub, the ad on screen or the host's log. The exception starts the game through HeadlessHost
 * and its own scene registry, so that the game itself has to create the manager.
 */
using CityRoam.ads;
using CityRoam.scenes;

namespace CityRoam.Tests.Ads;

public class SetupTests
{
    [Fact]
    public void A_second_ad_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var f = new AdsFixture().Warm();
        var first = f.Ads;
        f.Engine.Scenes.LoadScene("Other");
        f.Step(0.2);
        var second = AdsManagerBuilder.Build();
        f.Step(0.2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, EngineObject.FindObjectOfType<AdsManager>());
    }

    [Fact]
    public void With_test_ads_every_primary_ad_uses_the_networks_sample_ids()
    {
        // The mediation interstitial never fills, so the request at the end has to fall to the
        // primary network, whose id is then compared.
        using var f = new AdsFixture(s => s.Mediation.Interstitial.FillRate = 0).Warm();
        var ids = f.Hub.Settings.PrimaryTestUnitIds;
        f.Ads.ShowMediumRect();
        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        Assert.All(f.Hub.Banners.Where(static b => b.Network == AdNetwork.Primary), b => Assert.Equal(ids.Banner, b.UnitId));
        Assert.Contains(f.Hub.Banners, static b => b is { Network: AdNetwork.Mediation, UnitId: "cityroam-max-banner" });
        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        Assert.Equal(ids.Interstitial, f.AdOnScreen!.UnitId);
    }

    [Fact]
    public void The_game_builds_its_ad_manager_before_any_scene_even_when_started_in_a_later_one()
    {
        var registry = GameScenes.CreateRegistry();
        using var host = new HeadlessHost(registry).Start("LevelSelection");
        host.Step(5);
        Assert.NotNull(AdsManager.Instance);
        // Loading the menu after a start in a later scene must not add a second manager, which the
        // count below checks.
        host.Engine.Scenes.LoadScene("MainMenu");
        host.Step(5);
        Assert.NotNull(AdsManager.Instance);
        Assert.Single(host.Engine.FindObjectsOfType<AdsManager>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_failed_consent_update_logs_two_lines_and_shows_no_consent_form()
    {
        using var f = new AdsFixture(s =>
        {
            s.Consent.UpdateErrorCode = 5;
            s.Consent.FormAvailable = true;
        }).Warm(1);
        List<string> lines;
        // ToList runs inside the lock, so the filter has finished with the shared list before it
        // is released.
        lock (f.Host.Lines)
            lines = f.Host.Lines.Where(static l => l.Text.Contains("FormError 5", StringComparison.Ordinal)).Select(static l => l.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith(" 5", lines[1], StringComparison.Ordinal);
        // A form is available, so only the failed update can keep it away. With no form at all the
        // title is null, which also passes.
        Assert.NotEqual("Your privacy choices", f.Hub.Consent.Form?.Title);
    }

    [Fact]
    public void With_ads_already_removed_at_mediation_start_only_its_rewarded_ad_is_set_up()
    {
        // The preference is written in the scene callback, not after Warm, so that it is already
        // there when mediation starts.
        using var f = new AdsFixture(scene: static _ => PlayerPrefs.SetInt(CityRoam.core.PrefKeys.RemoveAds, 1)).Warm();
        Assert.DoesNotContain(f.Hub.Banners, static b => b.Network == AdNetwork.Mediation);
        Assert.False(MediationAds.IsInterstitialReady("cityroam-max-interstitial"));
        Assert.True(MediationAds.IsRewardedAdReady("cityroam-max-rewarded"));
        var rewards = 0;
        f.Ads.ShowRewardedWithLoading(() => rewards++, true);
        f.Step(0.35);
        Assert.True(f.AdOnScreen is { Network: AdNetwork.Mediation, Rewarded: true });
    }
}
