/*
 * Checks how remote configuration reaches the ad switches when the game starts in the level
 * selection scene. Start prepares the connectivity probe, short service delays and an optional
 * remote_config.json; MyFirebase then fetches, and the tests wait on its Outcomes, its IsInternet
 * flag or a log line. An outcome either copies delivered values to AdsManager, writes the
 * defaults, or leaves the switches alone. Mark puts a recognisable pattern in place first, so that
 * the last two can be told apart.
 */
using CityRoam.ads;
using CityRoam.Platform.Tests.Services;
using CityRoam.services;

namespace CityRoam.Tests.Frontend;

public class RemoteSwitchTests
{
    private static readonly string[] Keys =
    [
        "ad_switch", "admob_banner", "admob_mrec", "admob_interstitial", "admob_app_open", "max_banner",
        "max_mrec", "max_interstitial", "max_app_open", "resume_ad", "main_menu_ad", "ten_sec_ad_timer",
    ];

    /// <summary>
    /// The order is fixed: Defaults, Marked and the expected arrays in the tests are compared with
    /// this list position by position, so a switch added here must be added there too.
    /// </summary>
    private static bool[] Switches(AdsManager a) =>
    [
        a.adSwitchFirebase, a.AdMobBannerADSwitch, a.AdMobMRECADSwitch, a.AdMobInterstitialADSwitch, a.ADMobAppOpenADSwitch,
        a.MAXBannerADSwitch, a.MAXMRECADSwitch, a.MAXInterstitialADSwitch, a.MAXAppOpenADSwitch, a.ResumeAd, a.MainMenuAd, a.TenSecADTimer,
    ];

    /// <summary>
    /// Only the sixth entry, MAXBannerADSwitch, is off by default.
    /// </summary>
    private static readonly bool[] Defaults = [true, true, true, true, true, false, true, true, true, true, true, true];

    /// <summary>A pattern no outcome writes, so an untouched ad manager can be told from one that got defaults.</summary>
    private static readonly bool[] Marked = [false, false, false, false, false, true, false, false, false, false, false, false];

    /// <summary>
    /// Must write the same pattern as Marked, which is the opposite of Defaults in every position.
    /// </summary>
    private static void Mark(AdsManager a)
    {
        a.adSwitchFirebase = a.AdMobBannerADSwitch = a.AdMobMRECADSwitch = a.AdMobInterstitialADSwitch = a.ADMobAppOpenADSwitch = false;
        a.MAXBannerADSwitch = true;
        a.MAXMRECADSwitch = a.MAXInterstitialADSwitch = a.MAXAppOpenADSwitch = a.ResumeAd = a.MainMenuAd = a.TenSecADTimer = false;
    }

    /// <summary>
    /// Without a probe the connectivity check is pointed at a local address instead of a test
    /// server. The caller's configure runs last, so it can override the settings made here.
    /// </summary>
    private static FrontendFixture Start(LoopbackServer? probe, Action<ServiceSettings>? configure = null, string? remoteJson = null)
    {
        return new FrontendFixture("LevelSelection", configure: s =>
        {
            s.Connectivity.ProbeUrl = probe?.Url ?? "http://127.0.0.1:9/";
            s.RemoteConfig.LatencySeconds = 0.05f;
            s.Analytics.DependencyCheckLatencySeconds = 0.05f;
            configure?.Invoke(s);
        }, beforeBuild: dir =>
        {
            // The file has to be in the data directory before the scene is built; with null no
            // file is written.
            if (remoteJson is not null)
                File.WriteAllText(Path.Combine(dir, "remote_config.json"), remoteJson);
        });
    }

    [Fact]
    public void Offline_start_writes_the_defaults_once_and_a_later_request_tries_again()
    {
        using var f = Start(null, s => s.Device.Offline = true);
        var fb = f.Find<MyFirebase>();
        var ads = f.Find<AdsManager>();
        Assert.True(f.WaitFor(() => fb.Outcomes >= 1));
        Assert.Equal(Defaults, Switches(ads));
        Assert.False(ads.MAXBannerADSwitch);
        Assert.False(fb.IsInternet);
        Assert.Single(f.Host.Lines, l => l.Text.Contains("remote configuration skipped: no internet connection"));

        // Overwriting the first defaults makes the second comparison prove that the retry wrote
        // them again.
        Mark(ads);
        ads.InterNet();
        Assert.True(f.WaitFor(() => fb.Outcomes >= 2));
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("Fetching data..."));
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("Fetch encountered an error."));
        Assert.Equal(Defaults, Switches(ads));
        Assert.False(fb.IsInternet);
    }

    [Fact]
    public void Keys_the_service_does_not_deliver_read_as_off()
    {
        using var probe = new LoopbackServer();
        // Three spellings of on are delivered: true, "true" and 1. The eight keys left out must
        // read as off, even though most of them default to on.
        using var f = Start(probe, remoteJson: """{ "ad_switch": true, "max_banner": "true", "resume_ad": 1, "main_menu_ad": false }""");
        var fb = f.Find<MyFirebase>();
        var ads = f.Find<AdsManager>();
        Assert.True(f.WaitFor(() => fb.IsInternet), string.Join("\n", f.Host.Lines.Select(l => l.Text)));
        bool[] expected = [true, false, false, false, false, true, false, false, false, true, false, false];
        Assert.Equal(expected, Switches(ads));
        // MyFirebase keeps the fetched values itself as well as passing them to the ad manager.
        Assert.True(fb.MAXBannerADSwitch && !fb.TenSecADTimer);
        Assert.Contains("HEAD", probe.Methods);
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("Remote data loaded (last fetch time"));
    }

    [Theory]
    [InlineData("fetch fails")]
    [InlineData("value is not a flag")]
    public void A_failed_read_writes_the_defaults_and_leaves_the_flag_down(string fault)
    {
        using var probe = new LoopbackServer();
        // "maybe" cannot be read as a flag. The valid max_banner is on here but off in the
        // defaults, so a partly applied result would be noticed.
        using var f = Start(probe, s => s.RemoteConfig.FailFetch = fault == "fetch fails",
            remoteJson: """{ "ad_switch": "maybe", "max_banner": true }""");
        var fb = f.Find<MyFirebase>();
        var ads = f.Find<AdsManager>();
        // Marking has to happen before the outcome lands, or it would wipe out the very values
        // being checked.
        Mark(ads);
        Assert.True(f.WaitFor(() => fb.Outcomes >= 1));
        f.Host.Step(5);
        Assert.Equal(Defaults, Switches(ads));
        Assert.False(fb.IsInternet);
        Assert.Contains(f.Host.Lines, l => l.Text.Contains(fault == "fetch fails" ? "RemoteConfig Fetch failed." : "Error fetching remote config value: "));
    }

    [Theory]
    [InlineData("defaults throw", "RemoteConfig initialization failed: ")]
    [InlineData("fetch pending", "Latest Fetch call still pending.")]
    [InlineData("dependencies missing", "Could not resolve all analytics platform dependencies: UnavailableMissing")]
    public void Failures_that_leave_the_switches_as_they_are(string fault, string logged)
    {
        using var probe = new LoopbackServer();
        using var f = Start(probe, s =>
        {
            s.RemoteConfig.FailSetDefaults = fault == "defaults throw";
            s.RemoteConfig.LeavePending = fault == "fetch pending";
            // Status 3 is the one logged as UnavailableMissing; 0 lets start-up continue.
            s.Analytics.DependencyStatus = fault == "dependencies missing" ? 3 : 0;
        }, remoteJson: "{}");
        var fb = f.Find<MyFirebase>();
        var ads = f.Find<AdsManager>();
        Mark(ads);
        Assert.True(f.WaitFor(() => f.Host.Lines.Any(l => l.Text.Contains(logged))), string.Join("\n", f.Host.Lines.Select(l => l.Text)));
        // The condition is never true, so this just lets half a second pass in which a late write
        // could still disturb the pattern.
        f.WaitFor(() => false, 0.5);
        Assert.Equal(Marked, Switches(ads));
        Assert.False(fb.IsInternet);
    }
}
