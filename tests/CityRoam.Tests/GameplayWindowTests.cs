using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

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
        var dump = Path.Combine(dir, "dump.json");
        // The opening cut scene plays on a first run; the skip is the reward of an ad, so the script takes the reward path.
        // The start faces the first car, so walking on a while leaves the character leaning on its boot, in its zone.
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
            7.4 key W up
            7.8 press EnterBtn
            8.3 key W down
            13.3 ui NosBtn
            13.3 ui ExitBtn
            13.3 get GameController.playerCarSpeed
            13.4 key W up
            13.5 key S down
            15.2 key S up
            15.2 key Space down
            17.1 key Space up
            17.4 press ExitBtn
            18.1 ui NosBtn
            18.1 ui EnterBtn
            18.1 get GameController.ExitCarAdCount
            18.1 get GameController.lastAdRequest
            18.3 press EnterBtn
            19.3 press ExitBtn
            19.8 get GameController.ExitCarAdCount
            19.8 get GameController.lastAdRequest
            20.0 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 32, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(!run.Output.Contains("not found", StringComparison.Ordinal), run.Output);

        // The car HUD: NOS in the lower right, the exit button on the right above it; on foot the enter button instead.
        var ui = WindowRunFiles.Elements(dump);
        var nos = ui["NosBtn"][0];
        Assert.True(nos.Visible && nos.Interactable == true && nos.X > 1000 && nos.Y > 480, $"NOS button of the car HUD: {nos}\n{run.Output}");
        var exit = ui["ExitBtn"][0];
        Assert.True(exit.Visible && exit.Interactable == true && exit.X > 900 && exit.Y + exit.Height < nos.Y, $"exit button of the car HUD: {exit}");
        Assert.False(ui["NosBtn"][1].Shown, $"the car HUD is gone after getting out: {ui["NosBtn"][1]}");
        var enter = ui["EnterBtn"][0];
        Assert.True(enter.Visible && enter.Interactable == true && enter.X > 900, $"enter button of the on-foot HUD: {enter}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(1.0, prefs.GetProperty("musicVolume").GetDouble());
        Assert.Equal(1, prefs.GetProperty("CutScene1stTime").GetInt32());
        var got = WindowRunFiles.RecordedValues(dump);
        // The entry ad takes a second or two of the drive, and more on a loaded machine.
        Assert.True(float.Parse(got[0].Item2, System.Globalization.CultureInfo.InvariantCulture) > 20f, $"speed while driving {got[0].Item2}\n{run.Output}");
        Assert.Equal([("GameController.ExitCarAdCount", "1"), ("GameController.lastAdRequest", "interstitial (car entry)"),
            ("GameController.ExitCarAdCount", "2"), ("GameController.lastAdRequest", "interstitial (car exit)")], got.Skip(1));
        Assert.Contains("ad request: interstitial (car exit)", run.Output);
    }
}
