using System.Text.Json;
using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>The city in a real window: walk to the first car, drive it, get out, and once more.</summary>
public class GameplayWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    [WindowFact]
    public void Walking_to_the_first_car_driving_it_and_getting_out_twice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-gameplay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var driving = Path.Combine(dir, "driving.png");
        var onFoot = Path.Combine(dir, "on_foot.png");
        var dump = Path.Combine(dir, "dump.json");
        // The opening cut scene plays on a first run; the skip is the reward of an ad, so the script takes the reward path.
        // The ad manager asks for consent at start and shows the entry's interstitial; short test ads keep the drive going.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "services.json"), """
            { "primary": { "interstitial": { "durationSeconds": 1 } }, "mediation": { "interstitial": { "durationSeconds": 1 } } }
            """);
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key W down
            5.6 key W up
            6.2 press EnterBtn
            6.7 key W down
            11.7 screenshot {driving}
            11.7 get GameController.playerCarSpeed
            11.8 key W up
            11.9 key S down
            13.6 key S up
            13.6 key Space down
            15.5 key Space up
            15.8 press ExitBtn
            16.5 screenshot {onFoot}
            16.5 get GameController.ExitCarAdCount
            16.5 get GameController.lastAdRequest
            16.7 press EnterBtn
            17.7 press ExitBtn
            18.2 get GameController.ExitCarAdCount
            18.2 get GameController.lastAdRequest
            18.4 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(!run.Output.Contains("not found", StringComparison.Ordinal), run.Output);

        var car = PixelImage.Load(driving);
        var nos = car.Average(1135, 585, 90, 70);
        Assert.True(nos.B > 170 && nos.R < 90, $"NOS button of the car HUD {nos}\n{run.Output}");
        var exit = car.Average(1050, 280, 180, 40);
        Assert.True(exit.R > 150 && exit.G < 90, $"exit button of the car HUD {exit}");

        var foot = PixelImage.Load(onFoot);
        var corner = foot.Average(1135, 585, 90, 70);
        Assert.False(corner.B > 170 && corner.R < 90, $"the car HUD is gone after getting out {corner}");
        var enter = foot.Average(1030, 375, 200, 50);
        Assert.True(enter.G > 120 && enter.R < 90, $"enter button of the on-foot HUD {enter}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(1.0, prefs.GetProperty("musicVolume").GetDouble());
        Assert.Equal(1, prefs.GetProperty("CutScene1stTime").GetInt32());
        var got = doc.RootElement.GetProperty("recorded").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("value").ToString())).ToList();
        Assert.True(float.Parse(got[0].Item2, System.Globalization.CultureInfo.InvariantCulture) > 40f, $"speed while driving {got[0].Item2}");
        Assert.Equal([("GameController.ExitCarAdCount", "1"), ("GameController.lastAdRequest", "interstitial (car entry)"),
            ("GameController.ExitCarAdCount", "2"), ("GameController.lastAdRequest", "interstitial (car exit)")], got.Skip(1));
        Assert.Contains("ad request: interstitial (car exit)", run.Output);
    }
}
