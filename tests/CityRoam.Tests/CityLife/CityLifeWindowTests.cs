using System.Text.Json;
using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests.CityLife;

/// <summary>The phone, the pet and the emote wheel in a real window.</summary>
public class CityLifeWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    private static (string Dir, string Data) Folders(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Short test ads keep the run going; the delivery waits for a rewarded video to finish.
        File.WriteAllText(Path.Combine(data, "services.json"), """
            { "primary": { "interstitial": { "durationSeconds": 1 }, "rewarded": { "durationSeconds": 1 } },
              "mediation": { "interstitial": { "durationSeconds": 1 }, "rewarded": { "durationSeconds": 1 } } }
            """);
        return (dir, data);
    }

    private static List<(string? Name, string Value)> Recorded(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("recorded").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("value").ToString())).ToList();
    }

    [WindowFact]
    public void A_car_called_from_the_phone_arrives_beside_the_player_who_drives_it()
    {
        var (dir, data) = Folders("phone");
        var shot = Path.Combine(dir, "delivered.png");
        var dump = Path.Combine(dir, "dump.json");
        // A short run along the pavement leaves the parked car behind, so the spot beside the player is free.
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            4.0 key W up
            4.0 key LeftShift up
            4.5 press PhoneBtn
            4.8 press CarsApp
            5.1 press Car3
            8.5 key W down
            10.5 screenshot {shot}
            10.5 get PhoneManager.lastDelivered
            10.5 get GameController.inCar
            10.5 get GameController.playerCarSpeed
            10.6 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 20, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("analytics: Car3", run.Output);

        var got = Recorded(dump);
        Assert.Equal(("PhoneManager.lastDelivered", "DeliveredRacer"), got[0]);
        Assert.Equal(("GameController.inCar", "True"), got[1]);
        Assert.True(float.Parse(got[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 10f, $"speed {got[2].Value}");

        var image = PixelImage.Load(shot);
        var nos = image.Average(1135, 585, 90, 70);
        Assert.True(nos.B > 170 && nos.R < 90, $"NOS button of the car HUD {nos}");
        // The delivered car is white; the camera behind it sees it in the middle of the view.
        var car = image.Average(590, 352, 100, 24);
        Assert.True(car.R > 170 && car.G > 170 && car.B > 170, $"the white car ahead of the camera {car}");
    }

    [WindowFact]
    public void The_pet_runs_for_the_ball_and_an_emote_from_the_wheel_plays()
    {
        var (dir, data) = Folders("pets");
        var fetch = Path.Combine(dir, "fetch.png");
        var wheel = Path.Combine(dir, "wheel.png");
        var emote = Path.Combine(dir, "emote.png");
        var dump = Path.Combine(dir, "dump.json");
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            2.0 call dogController.THROW
            2.9 screenshot {fetch}
            2.9 get dogController.isFetchingBall
            2.9 get dogController.nextBall
            5.0 press EmoteBtn
            5.5 screenshot {wheel}
            5.5 get EmotesWheel.IsWheelOpen
            5.6 call EmotesWheel.OnEmoteSelected 1
            6.4 screenshot {emote}
            6.4 get EmotesWheel.lastPlayed
            6.4 get EmotesWheel.IsWheelOpen
            6.5 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 15, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Equal([("dogController.isFetchingBall", "True"), ("dogController.nextBall", "True"), ("EmotesWheel.IsWheelOpen", "True"),
            ("EmotesWheel.lastPlayed", "1"), ("EmotesWheel.IsWheelOpen", "False")], Recorded(dump));

        // The first item (free, yellow) sits at the top of the open wheel; once the emote plays the wheel is gone.
        var open = PixelImage.Load(wheel).Average(620, 170, 40, 30);
        Assert.True(open.R > 160 && open.G > 130 && open.B < 90, $"top item of the wheel {open}");
        var closed = PixelImage.Load(emote).Average(620, 170, 40, 30);
        Assert.False(closed.R > 160 && closed.G > 130 && closed.B < 90, $"the wheel closed {closed}");
        Assert.Contains("analytics: GP_Emotes_Click", run.Output);
    }
}
