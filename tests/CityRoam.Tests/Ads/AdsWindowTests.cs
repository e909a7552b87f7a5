using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Ads;

/// <summary>The ad manager over the city in a real window: car entries and exits by script, then the same offline.</summary>
public class AdsWindowTests
{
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
            {WindowRunFiles.ToTheFirstCar}
            {Ui(5.25, 5.35, 5.45, 5.55, 5.65)}
            6.6 ui AdCard
            6.6 ui AdCloseButton
            8.6 screenshot {Shot("running")}
            8.6 ui AdCard
            8.6 ui LoadingAdPanel
            9.0 press ExitBtn
            10.0 press EnterBtn
            18.0 press ExitBtn
            19.2 ui AdCloseButton
            21.5 get AdsManager.IsAdPending
            21.5 get GameController.ExitCarAdCount
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 22, ["--scene", "Gameplay", "--data-dir", DataDir(dir), "--dump", dump, "--seed", "5"], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("ad request: interstitial (car entry)", run.Output);
        Assert.Contains("ad request: interstitial (car exit)", run.Output);
        Assert.Equal(2, Count(run.Output, "Test interstitial — mediation network opened"));

        var ui = WindowRunFiles.Elements(dump);
        // The loading panel dims the whole window for 0.3 s before the ad, its box in the middle.
        var loading = ui["LoadingAdPanel"].Take(5).Zip(ui["LoadingAdBox"]).Where(static p => p.First.Visible).ToList();
        Assert.True(loading.Count > 0, "no loading panel before the ad: " + string.Join("; ", ui["LoadingAdPanel"]) + "\n" + run.Output);
        Assert.All(loading, static p =>
        {
            Assert.True(CoversWindow(p.First) && p.First.Color![3] > 0.5f, $"the loading panel dims the window: {p.First}");
            Assert.True(p.Second.Visible && Math.Abs(p.Second.Centre.X - 640) < 2 && Math.Abs(p.Second.Centre.Y - 360) < 2, $"its box in the middle: {p.Second}");
        });

        // The test card covers the city, its close button at the top right.
        var card = ui["AdCard"][0];
        Assert.True(card.Visible && CoversWindow(card) && card.Color![3] > 0.9f, $"the test card covers the city: {card}");
        AssertCloseAtTopRight(ui["AdCloseButton"][0], "close button of the test interstitial");

        // Back in the game: both primary top banners, no card and no panel over the city.
        var running = PixelImage.Load(Shot("running"));
        Assert.True(IsBanner(running.Average(20, 10, 280, 30)), $"top-left banner {running.Average(20, 10, 280, 30)}");
        Assert.True(IsBanner(running.Average(500, 10, 280, 30)), $"top-centre banner {running.Average(500, 10, 280, 30)}");
        Assert.False(ui["AdCard"][1].Shown, $"the card is gone: {ui["AdCard"][1]}");
        Assert.False(ui["LoadingAdPanel"][5].Shown, $"no loading panel once the game runs: {ui["LoadingAdPanel"][5]}");

        AssertCloseAtTopRight(ui["AdCloseButton"][1], "the second exit brought the next interstitial");

        var end = run.Screenshot;
        Assert.True(IsBanner(end.Average(20, 10, 280, 30)), "the top banners are back at the end");
        var recorded = WindowRunFiles.RecordedValues(dump);
        Assert.Equal(("AdsManager.IsAdPending", "False"), recorded[0]);
        Assert.Equal(("GameController.ExitCarAdCount", "2"), recorded[1]);
        Assert.Equal(1.0, TimeScaleAtExit(dump));
    }

    [WindowFact]
    public void Offline_the_first_interstitial_request_brings_up_the_no_internet_panel_and_the_next_one_does_not()
    {
        var dir = NewDir("cityroam-ads-offline-");
        var dump = Path.Combine(dir, "dump.json");
        // The connectivity checker freezes the city behind its own panel after its first three-second check; the
        // ad requests come before it.
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 call GameController.WaitSwapAd
            1.5 ui NoInternetCloseButton
            1.5 ui NoInternetSettingsButton
            1.6 get AdsManager.NoInternetPanelShows
            1.8 press NoInternetCloseButton
            2.1 call GameController.ShowInt
            2.5 ui NoInternetPanel
            2.5 ui AdCard
            2.6 get AdsManager.NoInternetPanelShows
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 2.8, ["--scene", "Gameplay", "--data-dir", DataDir(dir), "--dump", dump, "--offline", "--seed", "5", .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("ad request: interstitial (car swap)", run.Output);
        Assert.Contains("ad request: interstitial (gameplay)", run.Output);

        // The panel's two buttons side by side in its lower half, both taking a click; no panel and no ad card after.
        var ui = WindowRunFiles.Elements(dump);
        var (close, settings) = (ui["NoInternetCloseButton"][0], ui["NoInternetSettingsButton"][0]);
        Assert.True(close.Visible && close.Interactable == true && close.Text == "Close", $"close button of the no-internet panel: {close}\n{run.Output}");
        Assert.True(settings.Visible && settings.Interactable == true && settings.Text == "Network Settings", $"network settings button: {settings}");
        Assert.True(close.X + close.Width < settings.X && close.Centre.Y > 360 && Math.Abs(close.Centre.Y - settings.Centre.Y) < 1, $"side by side below the middle: {close} / {settings}");
        Assert.False(ui["NoInternetPanel"][0].Shown, $"no panel for the second request: {ui["NoInternetPanel"][0]}");
        Assert.False(ui["AdCard"][0].Shown, $"nothing over the city: {ui["AdCard"][0]}");

        var recorded = WindowRunFiles.RecordedValues(dump);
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

    private static bool IsBanner((double R, double G, double B) c) => c.R > 200 && c.G > 180 && c.B < 130;

    private static string Ui(params double[] times) =>
        string.Join("\n", times.Select(static t => FormattableString.Invariant($"{t} ui LoadingAdPanel\n{t} ui LoadingAdBox")));

    private static bool CoversWindow(UiElement e) => e.X <= 0 && e.Y <= 0 && e.X + e.Width >= 1280 && e.Y + e.Height >= 720;

    private static void AssertCloseAtTopRight(UiElement close, string what) =>
        Assert.True(close.Visible && close.Interactable == true && close.X + close.Width > 1200 && close.Y < 100, $"{what}: {close}");
}
