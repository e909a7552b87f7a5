using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.CityLife;

/// <summary>The phone, the pet and the emote wheel in a real window.</summary>
public class CityLifeWindowTests
{
    [WindowFact]
    public void A_car_called_from_the_phone_arrives_beside_the_player_who_drives_it()
    {
        var (dir, data) = WindowRunFiles.Create("phone");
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
            10.5 ui NosBtn
            10.5 get PhoneManager.lastDelivered
            10.5 get GameController.inCar
            10.5 get GameController.playerCarSpeed
            10.6 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 20, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Contains("analytics: Car3", run.Output);

        var got = WindowRunFiles.RecordedValues(dump);
        Assert.Equal(("PhoneManager.lastDelivered", "DeliveredRacer"), got[0]);
        Assert.Equal(("GameController.inCar", "True"), got[1]);
        Assert.True(float.Parse(got[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 10f, $"speed {got[2].Value}");

        var nos = WindowRunFiles.Elements(dump)["NosBtn"][0];
        Assert.True(IsCarHud(nos), $"NOS button of the car HUD: {nos}");
        var image = PixelImage.Load(shot);
        // The delivered car is white; the camera behind it sees it in the middle of the view.
        var car = image.Average(590, 352, 100, 24);
        Assert.True(car.R > 170 && car.G > 170 && car.B > 170, $"the white car ahead of the camera {car}");
    }

    [WindowFact]
    public void The_pet_runs_for_the_ball_and_an_emote_from_the_wheel_plays()
    {
        var (dir, data) = WindowRunFiles.Create("pets");
        var before = Path.Combine(dir, "before.png");
        var fetch = Path.Combine(dir, "fetch.png");
        var dump = Path.Combine(dir, "dump.json");
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.9 screenshot {before}
            2.0 call dogController.THROW
            2.9 screenshot {fetch}
            2.9 get dogController.isFetchingBall
            2.9 get dogController.nextBall
            5.0 press EmoteBtn
            5.5 ui EmoteItem
            5.5 ui InventoryContent/Background
            5.5 get EmotesWheel.IsWheelOpen
            5.6 call EmotesWheel.OnEmoteSelected 1
            6.4 ui EmoteItem
            6.4 get EmotesWheel.lastPlayed
            6.4 get EmotesWheel.IsWheelOpen
            6.5 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 15, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.Equal([("dogController.isFetchingBall", "True"), ("dogController.nextBall", "True"), ("EmotesWheel.IsWheelOpen", "True"),
            ("EmotesWheel.lastPlayed", "1"), ("EmotesWheel.IsWheelOpen", "False")], WindowRunFiles.RecordedValues(dump));

        // The yellow ball lies out on the road and the brown dog has run from beside the player towards it.
        var still = PixelImage.Load(before);
        var running = PixelImage.Load(fetch);
        Assert.True(Count(running, 0, 300, 600, 300, Ball) > 150, $"the ball on the road\n{run.Output}");
        var (dogBefore, dogNow) = (BrownX(still), BrownX(running));
        Assert.True(dogBefore > 300, $"the dog beside the player at x {dogBefore}");
        Assert.True(double.IsNaN(dogNow) || dogBefore - dogNow > 100, $"the dog ran from x {dogBefore} to x {dogNow}");

        // The first item (free, not in the locked red) sits at the top of the open wheel and takes a click; once the
        // emote plays the wheel is gone.
        var ui = WindowRunFiles.Elements(dump);
        var (open, disc) = (ui["EmoteItem"][0], ui["InventoryContent/Background"][0]);
        Assert.True(open.Visible && open.Interactable == true && open.Color![1] > 0.5f, $"first item of the open wheel: {open}");
        Assert.True(Math.Abs(open.Centre.X - disc.Centre.X) < 2 && open.Y < disc.Y + disc.Height / 4 && open.Y >= disc.Y, $"at the top of the wheel {disc}: {open}");
        var closed = ui["EmoteItem"][1];
        Assert.False(closed.Shown || closed.Interactable == true, $"the wheel closed: {closed}");
        Assert.Contains("analytics: GP_Emotes_Click", run.Output);
    }

    [WindowFact]
    public void A_guided_drive_opens_on_the_car_looks_at_the_destination_and_hands_the_car_back()
    {
        var (dir, data) = WindowRunFiles.Create("cutscene");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var script = $"""
            {WindowRunFiles.ToTheFirstCar}
            7.6 call GameController.AcceptMissionDriveOne
            8.2 screenshot {Shot("car")}
            8.2 ui NosBtn
            10.5 screenshot {Shot("destination")}
            15.5 screenshot {Shot("back")}
            15.5 ui NosBtn
            15.6 quit
            """;
        var dump = Path.Combine(dir, "dump.json");
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 25, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);

        // The red car in the mission camera's view without its HUD; the green bay of the destination; then the car
        // from the chase camera again with the NOS button of its HUD.
        var car = PixelImage.Load(Shot("car"));
        Assert.True(Count(car, 400, 330, 480, 250, Red) > 4000, $"the car in the first shot\n{run.Output}");
        var nos = WindowRunFiles.Elements(dump)["NosBtn"];
        Assert.False(nos[0].Shown, $"no car HUD during the shots: {nos[0]}");
        var dest = PixelImage.Load(Shot("destination"));
        Assert.True(Count(dest, 440, 280, 400, 160, Bay) > 5000, "the destination's bay");
        Assert.Equal(0, Count(dest, 400, 330, 480, 250, Red));
        var back = PixelImage.Load(Shot("back"));
        Assert.True(IsCarHud(nos[1]), $"the car HUD is back: {nos[1]}");
        Assert.True(Count(back, 400, 330, 480, 250, Red) > 4000, "the car from the chase camera");
    }

    private static bool Ball(byte r, byte g, byte b) => r > 200 && g > 170 && b < 80;

    private static bool Red(byte r, byte g, byte b) => r > 170 && g < 80 && b < 80;

    private static bool Bay(byte r, byte g, byte b) => g > 170 && r < 140 && b < 150;

    private static bool Brown(byte r, byte g, byte b) => r is > 90 and < 200 && g is > 45 and < 130 && b < 90 && r > g + 25 && g > b + 15;

    // The car HUD's NOS button, in the lower right corner, taking a click.
    private static bool IsCarHud(UiElement nos) => nos.Visible && nos.Interactable == true && nos.X > 1000 && nos.Y > 480;

    private static int Count(PixelImage image, int x, int y, int width, int height, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var yy = y; yy < y + height; yy++)
            for (var xx = x; xx < x + width; xx++)
            {
                var (r, g, b) = image.GetPixel(xx, yy);
                if (match(r, g, b))
                    n++;
            }
        return n;
    }

    /// <summary>Mean x of the dog's brown coat in the lower left of the view, where the pet walks beside the player.</summary>
    private static double BrownX(PixelImage image)
    {
        double sum = 0;
        var n = 0;
        for (var y = 300; y < 500; y++)
            for (var x = 0; x < 600; x++)
            {
                var (r, g, b) = image.GetPixel(x, y);
                if (Brown(r, g, b))
                {
                    sum += x;
                    n++;
                }
            }
        return n == 0 ? double.NaN : sum / n;
    }
}
