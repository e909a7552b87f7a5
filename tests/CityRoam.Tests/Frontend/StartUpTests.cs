/*
 * Tests the two ways into the menu: SplashLoader, which waits or is accepted by the player, and
 * GameInitializer, which loads after a fixed delay. Splash builds a host with a persistent ad
 * probe, a splash scene and a stub menu. The tests step time to just before and just after each
 * deadline, then read the active scene, the loader's request count and the probe's record.
 */
using CityRoam.core;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

public class StartUpTests
{
    /// <summary>Counts the start's app-open requests; lives for the whole run like the real ad manager.</summary>
    private sealed class AppOpenProbe : Component, IAdManager, IAppOpenAtStart
    {
        public int Requests;

        public bool ResumeAd => false;

        public void ShowInterstitialWithLoading()
        {
        }

        public void ShowRewardedWithLoading(Action onReward, bool CanShowInterstitialOnFallBack)
        {
        }

        public void ShowTopBannerWithMediation()
        {
        }

        public void ShowMediumRect()
        {
        }

        public void RemoveADs()
        {
        }

        /// <summary>
        /// -1 means no request has been made yet; afterwards it holds the unscaled time of the
        /// latest one.
        /// </summary>
        public float LastAt = -1f;

        public void ShowAdMobAppOpenAtStart()
        {
            Requests++;
            LastAt = Time.UnscaledTime;
        }
    }

    /// <summary>
    /// The target name may be empty, which is how the splash is told to stay. The caller disposes
    /// the returned host.
    /// </summary>
    private static (HeadlessHost Host, SplashLoader Loader, AppOpenProbe Ads) Splash(string sceneName)
    {
        SplashLoader? loader = null;
        AppOpenProbe? ads = null;
        var registry = new SceneRegistry
        {
            PersistentBootstrap = () =>
            {
                // Created in the persistent bootstrap and not in a scene, so the probe outlives
                // the splash and can count requests made after the menu has loaded.
                ads = new GameObject("Ads").AddComponent<AppOpenProbe>();
            },
        }
            .Add("First", _ =>
            {
                var logo = new GameObject("Logo");
                var loading = new GameObject("Loading");
                loading.SetActive(false);
                loader = new GameObject("SplashLoader").AddComponent<SplashLoader>();
                // These fields are filled after AddComponent but before the first step, so the
                // loader finds them set when its frames begin.
                loader.sceneName = sceneName;
                loader.Logo = logo;
                loader.Loading = loading;
            })
            .Add("MainMenu", static _ => new GameObject("MenuRoot").SetActive(true));
        var host = new HeadlessHost(registry).Start("First");
        host.Step();
        return (host, loader!, ads!);
    }

    [Fact]
    public void Splash_moves_on_after_three_and_a_half_seconds_and_asks_for_the_app_open_ad_eight_seconds_later()
    {
        var (host, _, ads) = Splash("MainMenu");
        using var run = host;
        host.StepSeconds(3.4);
        Assert.Equal("First", host.Engine.Scenes.ActiveSceneName);
        host.StepSeconds(0.2);
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveSceneName);
        // The clock stands at about 11.4 s here, just short of 3.5 + 8 = 11.5 s. The next 0.2 s
        // crosses that point, which is also why LastAt is expected near 11.5.
        host.StepSeconds(7.8);
        Assert.Equal(0, ads.Requests);
        host.StepSeconds(0.2);
        Assert.Equal(1, ads.Requests);
        Assert.InRange(ads.LastAt, 11.45f, 11.6f);
    }

    [Fact]
    public void Accept_and_the_timer_both_ask_but_the_menu_loads_once()
    {
        var (host, loader, ads) = Splash("MainMenu");
        using var _ = host;
        host.StepSeconds(1);
        loader.Accept();
        host.Step();
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveSceneName);
        // This passes the 3.5 s mark, so the timer makes its own request although the menu is
        // already active. Both requests are counted, but only one load is logged.
        host.StepSeconds(3);
        Assert.Equal(2, loader.LoadRequests);
        Assert.Single(host.Lines, l => l.Text.Contains("scene MainMenu loaded"));
        // Each request brings its own ad call eight seconds later, at about 9 s and 11.5 s, and
        // both fall inside this wait.
        host.StepSeconds(10);
        Assert.Equal(2, ads.Requests);
    }

    [Fact]
    public void Empty_scene_name_keeps_the_splash_and_asks_for_no_ad()
    {
        var (host, loader, ads) = Splash("");
        using var _ = host;
        // 13 seconds covers the splash delay and the ad delay together, so neither can still be
        // pending.
        host.StepSeconds(13);
        Assert.Equal("First", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, loader.LoadRequests);
        Assert.Equal(0, ads.Requests);
        Assert.True(loader.Logo!.ActiveSelf);
        Assert.False(loader.Loading!.ActiveSelf);
    }

    [Fact]
    public void Game_initializer_loads_build_index_one_after_ten_seconds()
    {
        var registry = new SceneRegistry()
            .Add("Boot", static _ => new GameObject("Boot").AddComponent<GameInitializer>())
            .Add("MainMenu", static _ => new GameObject("MenuRoot").SetActive(true));
        using var host = new HeadlessHost(registry).Start("Boot");
        // "MainMenu" was registered second and so has build index 1. The load must come between
        // 9.9 s and 10.9 s.
        host.StepSeconds(9.9);
        Assert.Equal("Boot", host.Engine.Scenes.ActiveSceneName);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "MainMenu", 1));
        Assert.Equal(nameof(Scenes.MainMenu), host.Engine.Scenes.ActiveSceneName);
    }
}
