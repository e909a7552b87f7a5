using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Ads;

/// <summary>The ad manager over the city in a real window: car entries and exits by script, then the same offline.</summary>
public class AdsWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    // Short test ads keep the run brief; everything else is the stand-ins' default behaviour.
    private const string Services = """
        { "primary": { "interstitial": { "durationSeconds": 2 } }, "mediation": { "interstitial": { "durationSeconds": 2 } } }
        """;

    [WindowFact]
    public void Entering_and_leaving_a_car_twice_shows_the_loading_panel_the_interstitial_and_the_city_again_with_the_top_banners()
    {
        var dir = NewDir("cityroam-ads-window-");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var dump = Path.Combine(dir, "dump.json");
        // The first entry asks for an ad; the second entry and the first exit fall inside the ten-second spacing of
        // interstitials (game seconds, which stand still under the ad), so the next ad comes with the second exit.
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            5.25 screenshot {Shot("loading1")}
            5.35 screenshot {Shot("loading2")}
            5.45 screenshot {Shot("loading3")}
            5.55 screenshot {Shot("loading4")}
            5.65 screenshot {Shot("loading5")}
            6.6 screenshot {Shot("ad")}
            8.6 screenshot {Shot("running")}
            9.0 press ExitBtn
            10.0 press EnterBtn
            18.0 press ExitBtn
            19.2 screenshot {Shot("exit_ad")}
            21.5 get AdsManager.IsAdPending
            21.5 get GameController.ExitCarAdCount
            """;
        var run = WindowTestRunner.Run(GameDll, script, 22, ["--scene", "Gameplay", "--data-dir", DataDir(dir), "--dump", dump, "--seed", "5"], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("ad request: interstitial (car entry)", run.Output);
        Assert.Contains("ad request: interstitial (car exit)", run.Output);
        Assert.Equal(2, Count(run.Output, "Test interstitial — mediation network opened"));

        // The loading panel's box sits in the middle of the dimmed screen for 0.3 s before the ad; two shots due in
        // one frame leave one file.
        var loadingShots = new[] { "loading1", "loading2", "loading3", "loading4", "loading5" }.Select(Shot).Where(File.Exists).ToList();
        Assert.Contains(loadingShots, static p => IsLoadingPanel(PixelImage.Load(p)));

        // The test card covers the city, its close button at the top right.
        var ad = PixelImage.Load(Shot("ad"));
        Assert.True(IsBlueButton(ad.Average(1110, 58, 120, 16)), $"close button of the test interstitial {ad.Average(1110, 58, 120, 16)}");
        Assert.True(Brightness(ad.Average(100, 450, 1000, 100)) < 60, $"the card covers the city {ad.Average(100, 450, 1000, 100)}");

        // Back in the game: both primary top banners, the city bright again, no panel.
        var running = PixelImage.Load(Shot("running"));
        Assert.True(IsBanner(running.Average(20, 10, 280, 30)), $"top-left banner {running.Average(20, 10, 280, 30)}");
        Assert.True(IsBanner(running.Average(500, 10, 280, 30)), $"top-centre banner {running.Average(500, 10, 280, 30)}");
        Assert.True(Brightness(running.Average(100, 450, 1000, 100)) > 70, $"the city is visible again {running.Average(100, 450, 1000, 100)}");
        Assert.False(IsLoadingPanel(running), "no loading panel once the game runs");

        var exitAd = PixelImage.Load(Shot("exit_ad"));
        Assert.True(IsBlueButton(exitAd.Average(1110, 58, 120, 16)), "the second exit brought the next interstitial");

        var end = run.Screenshot;
        Assert.True(IsBanner(end.Average(20, 10, 280, 30)), "the top banners are back at the end");
        var recorded = WindowRunFiles.Recorded(dump);
        Assert.Equal(("AdsManager.IsAdPending", "False"), recorded[0]);
        Assert.Equal(("GameController.ExitCarAdCount", "2"), recorded[1]);
        Assert.Equal(1.0, TimeScaleAtExit(dump));
    }

    [WindowFact]
    public void Offline_the_first_interstitial_request_brings_up_the_no_internet_panel_and_the_next_one_does_not()
    {
        var dir = NewDir("cityroam-ads-offline-");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var dump = Path.Combine(dir, "dump.json");
        // The connectivity checker freezes the city behind its own panel after its first three-second check; the
        // ad requests come before it.
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 call GameController.WaitSwapAd
            1.5 screenshot {Shot("panel")}
            1.6 get AdsManager.NoInternetPanelShows
            1.8 press NoInternetCloseButton
            2.1 call GameController.ShowInt
            2.5 screenshot {Shot("after")}
            2.6 get AdsManager.NoInternetPanelShows
            """;
        var run = WindowTestRunner.Run(GameDll, script, 2.8, ["--scene", "Gameplay", "--data-dir", DataDir(dir), "--dump", dump, "--offline", "--seed", "5"], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("ad request: interstitial (car swap)", run.Output);
        Assert.Contains("ad request: interstitial (gameplay)", run.Output);

        var panel = PixelImage.Load(Shot("panel"));
        Assert.True(IsBlueButton(panel.Average(380, 450, 200, 20)), $"close button of the no-internet panel {panel.Average(380, 450, 200, 20)}");
        Assert.True(IsBlueButton(panel.Average(660, 450, 240, 20)), $"network settings button {panel.Average(660, 450, 240, 20)}");
        var after = PixelImage.Load(Shot("after"));
        Assert.False(IsBlueButton(after.Average(380, 450, 200, 20)), "no panel for the second request");
        Assert.True(Brightness(after.Average(100, 450, 1000, 100)) > 70, $"the city runs again {after.Average(100, 450, 1000, 100)}");

        var recorded = WindowRunFiles.Recorded(dump);
        Assert.Equal([("AdsManager.NoInternetPanelShows", "1"), ("AdsManager.NoInternetPanelShows", "1")], recorded);
        Assert.Equal(1.0, TimeScaleAtExit(dump));
    }

    private static string NewDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string DataDir(string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "services.json"), Services);
        return data;
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    private static double TimeScaleAtExit(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("timeScale").GetDouble();
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    private static bool IsBanner((double R, double G, double B) c) => c.R > 200 && c.G > 180 && c.B < 130;

    private static bool IsBlueButton((double R, double G, double B) c) => c.B > 170 && c.R < 110 && c.G > 80;

    // The panel's box (dark blue-grey) in the middle, the rest of the screen dimmed almost to black.
    private static bool IsLoadingPanel(PixelImage shot)
    {
        var box = shot.Average(390, 290, 100, 20);
        var dim = shot.Average(100, 470, 250, 100);
        return Math.Abs(box.R - 31) < 12 && Math.Abs(box.B - 51) < 14 && Brightness(dim) < 45;
    }
}
