/*
 * Enters a car in the full gameplay scene and follows the ad this triggers, from the log line
 * through the loading panel and the interstitial to the resumed game. The components must hold the
 * same manager that AdsManager.Instance returns, otherwise the panels checked here would not be
 * theirs.
 */
using CityRoam.ads;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Ads;

/// <summary>The gameplay components reach the persistent ad manager and its panels, not a stand-in.</summary>
public class GameplayAdsTests
{
    /// <summary>
    /// The callback runs before the scene starts, which is when the bootstrap has to be in place
    /// for the real manager to be built along with it.
    /// </summary>
    private static PlayerFixture WithRealAds() => new(withAds: false, beforeStart: static () =>
    {
        var engine = Engine.Current;
        var hub = ServiceHub.Of(engine);
        hub.Settings.Device.Reachability = "local";
        engine.Scenes.Registry.PersistentBootstrap = static () => AdsManagerBuilder.Build();
    });

    [Fact]
    public void Entering_a_car_puts_up_the_loading_panel_then_an_interstitial_and_the_game_resumes_with_the_top_banners()
    {
        using var f = WithRealAds();
        f.Host.StepSeconds(3);
        var ads = AdsManager.Instance!;
        Assert.Same(ads, f.Gc.handler);
        Assert.Same(ads, f.Char.handler);

        f.Drive(f.CarA);
        Assert.True(f.Host.StepUntil(() => f.Host.Lines.Exists(static l => l.Text == "ad request: interstitial (car entry)"), 3));
        Assert.True(ads.LoadingAdPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Gc.inCar);

        // By 0.35 seconds after the request the panel has given way to the ad.
        f.Host.StepSeconds(0.35);
        var hub = ServiceHub.Current;
        Assert.Equal(AdFormat.Interstitial, hub.FullScreenAd!.Format);
        hub.CloseFullScreenAd();
        f.Host.StepSeconds(1.5);
        Assert.False(ads.LoadingAdPanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(hub.Banners, static b => b is { OnScreen: true, Format: AdFormat.Banner });
        Assert.Empty(f.Host.Errors);
    }
}
