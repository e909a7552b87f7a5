using System.Globalization;
using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Levels;

/// <summary>A guided drive in a real window: accepted, counted down, timed, completed, paid.</summary>
public class MissionWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    // Past the consent form, the film and the hints, a short run to the start car, in, and the wallet read (dump 0 and 1).
    private const string IntoTheFirstCar = """
        0.2 press ConsentAcceptButton
        0.5 call GameController.SkipCutSceneAfterAd
        0.6 call ControlsHint.Close
        1.0 key LeftShift down
        1.0 key W down
        2.8 key W up
        2.8 key LeftShift up
        5.0 press EnterBtn
        7.5 get GameController.walletCoins
        7.5 get GameController.walletGems
        """;

    [WindowFact]
    public void A_guided_drive_shows_the_countdown_the_timer_and_then_the_result_with_its_reward()
    {
        var (dir, data) = WindowRunFiles.Create("drive", """
            { "primary": { "interstitial": { "durationSeconds": 1 } }, "mediation": { "interstitial": { "durationSeconds": 1 } } }
            """);
        var countdown = Path.Combine(dir, "countdown.png");
        var timer = Path.Combine(dir, "timer.png");
        var result = Path.Combine(dir, "result.png");
        var dump = Path.Combine(dir, "dump.json");
        var script = $"""
            {IntoTheFirstCar}
            7.6 call GameController.AcceptMissionDriveOne
            15.5 screenshot {countdown}
            15.5 get GameController.DriveOne
            21.0 screenshot {timer}
            21.0 get GameController.time
            21.2 call GameController.MoveCarToDriveDestination 1
            27.0 screenshot {result}
            27.0 get GameController.walletCoins
            27.0 get GameController.walletGems
            27.0 get GameController.DriveOne
            27.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 35, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.DoesNotContain("no public method", run.Output);

        var got = WindowRunFiles.Recorded(dump);
        int At(int i) => int.Parse(got[i].Item2, CultureInfo.InvariantCulture);
        Assert.Equal("True", got[2].Item2, ignoreCase: true);
        Assert.Matches(@"^01:[0-5]\d$", got[3].Item2);
        Assert.Equal(500, At(4) - At(0));
        Assert.Equal(100, At(5) - At(1));
        Assert.Equal("False", got[6].Item2, ignoreCase: true);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(At(4), prefs.GetProperty("coins").GetInt32());
        Assert.Equal(At(5), prefs.GetProperty("gems").GetInt32());
        Assert.Contains("analytics: Accept_Mission_Drive_One", run.Output);

        // The countdown's gold figure in the middle, the timer box at the top, the result card's gold title.
        var c = PixelImage.Load(countdown);
        Assert.True(GoldPixels(c, 560, 190, 160, 180) > 60, $"countdown figure\n{run.Output}");
        var t = PixelImage.Load(timer);
        var box = t.Average(560, 70, 160, 44);
        Assert.True(box.R < 120 && box.B < 140, $"timer box {box}");
        Assert.True(GoldPixels(t, 560, 190, 160, 180) < 40, "the countdown is gone once the car is free");
        var r = PixelImage.Load(result);
        Assert.True(GoldPixels(r, 380, 170, 520, 120) > 200, "result card title and reward");
    }

    [WindowFact]
    public void A_special_car_is_offered_in_its_zone_accepted_by_its_button_and_paid_at_its_destination()
    {
        var (dir, data) = WindowRunFiles.Create("special", """
            { "primary": { "interstitial": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 } }, "mediation": { "interstitial": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 } } }
            """);
        var offer = Path.Combine(dir, "offer.png");
        var result = Path.Combine(dir, "result.png");
        var dump = Path.Combine(dir, "dump.json");
        var script = $"""
            {IntoTheFirstCar}
            7.5 call GameController.MoveCarToSecificCar 1 false
            8.5 screenshot {offer}
            8.6 press AcceptMission
            9.5 get GameController.SecificCar
            13.5 call GameController.MoveCarToSecificCar 1 true
            23.0 screenshot {result}
            23.0 get GameController.walletCoins
            23.0 get GameController.walletGems
            23.0 get GameController.SecificCar
            23.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.DoesNotContain("not interactable", run.Output);

        var got = WindowRunFiles.Recorded(dump).Select(static r => r.Value).ToList();
        int At(int i) => int.Parse(got[i], CultureInfo.InvariantCulture);
        Assert.Equal("True", got[2], ignoreCase: true);
        Assert.Equal(500, At(3) - At(0));
        Assert.Equal(100, At(4) - At(1));
        Assert.Equal("False", got[5], ignoreCase: true);

        // The offer card's gold title in the middle, then the result card's.
        Assert.True(GoldPixels(PixelImage.Load(offer), 380, 220, 520, 60) > 150, $"offer title\n{run.Output}");
        Assert.True(GoldPixels(PixelImage.Load(result), 380, 170, 520, 120) > 200, "result card title and reward");
    }

    private static int GoldPixels(PixelImage img, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var (r, g, b) = img.GetPixel(i, j);
                if (r > 200 && g > 150 && g < 235 && b < 110)
                    n++;
            }
        return n;
    }
}
