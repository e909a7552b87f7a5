/*
 * Plays the game in a real window from a timed script and checks what the run recorded in its
 * dump. Each test creates a data folder, hands the script to WindowTestRunner, and reads the dump
 * twice: RecordedValues gives the results of the get commands in script order, and Elements gives
 * the ui readings by name. The get results are addressed by position, so adding or moving a get in
 * a script or in the shared opening shifts the indexes used below. Both tests end in
 * AssertResultCard.
 */
using System.Globalization;
using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Levels;

/// <summary>A guided drive in a real window: accepted, counted down, timed, completed, paid.</summary>
public class MissionWindowTests
{
    // Past the consent form, the film and the hints, a short run to the start car, in, and the wallet read (dump 0 and 1).
    private const string IntoTheFirstCar = $"""
        {WindowRunFiles.ToTheFirstCar}
        7.5 get GameController.walletCoins
        7.5 get GameController.walletGems
        """;

    [WindowFact]
    public void A_guided_drive_shows_the_countdown_the_timer_and_then_the_result_with_its_reward()
    {
        // Script commands run at fixed times, so an interstitial has to be short: at one second it
        // leaves room between the accept and the first reading.
        var (dir, data) = WindowRunFiles.Create("drive", """
            { "primary": { "interstitial": { "durationSeconds": 1 } }, "mediation": { "interstitial": { "durationSeconds": 1 } } }
            """);
        var dump = Path.Combine(dir, "dump.json");
        // Each line is a time in seconds and a command. The drive is accepted at 7.6, the
        // countdown read at 15.5, and the timer at 21.0 once the car is free. The car is then put
        // at the destination at 21.2, and the result is read at 27.0, since its panel comes with a
        // delay.
        var script = $"""
            {IntoTheFirstCar}
            7.6 call GameController.AcceptMissionDriveOne
            15.5 ui StartTimer/Count
            15.5 get GameController.DriveOne
            21.0 ui Timer
            21.0 ui StartTimer
            21.0 get GameController.time
            21.2 call GameController.MoveCarToDriveDestination 1
            27.0 ui LevelComplete/Card
            27.0 ui LevelComplete/Card/Title
            27.0 ui levelCompleteReward
            27.0 get GameController.walletCoins
            27.0 get GameController.walletGems
            27.0 get GameController.DriveOne
            27.2 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 35, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        // The output is searched as well as the exit code, so a command that missed its target is
        // reported here and not as a puzzling index or value further down.
        Assert.DoesNotContain("not found", run.Output);
        Assert.DoesNotContain("no public method", run.Output);

        // Positions 0 and 1 hold the wallet before the drive, 2 the mission flag, 3 the time left,
        // 4 and 5 the wallet afterwards, and 6 the flag again. Rewards are compared as
        // differences, so the starting balance does not matter.
        var got = WindowRunFiles.RecordedValues(dump);
        int At(int i) => int.Parse(got[i].Item2, CultureInfo.InvariantCulture);
        Assert.Equal("True", got[2].Item2, ignoreCase: true);
        Assert.Matches(@"^01:[0-5]\d$", got[3].Item2);
        Assert.Equal(500, At(4) - At(0));
        Assert.Equal(100, At(5) - At(1));
        Assert.Equal("False", got[6].Item2, ignoreCase: true);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        // The reward must also have reached the saved preferences, not just the running wallet.
        Assert.Equal(At(4), prefs.GetProperty("coins").GetInt32());
        Assert.Equal(At(5), prefs.GetProperty("gems").GetInt32());
        Assert.Contains("analytics: Accept_Mission_Drive_One", run.Output);

        // The countdown's figure above the middle, the timer box at the top reading the time left, the result card
        // in the middle with its title and the coins paid.
        var ui = WindowRunFiles.Elements(dump);
        var count = ui["StartTimer/Count"][0];
        // The or-patterns all belong to the one test of Text, so the position conditions apply
        // whichever figure is showing. Any of the four is accepted because the exact figure
        // depends on the run's timing.
        Assert.True(count.Visible && count.Text is "1" or "2" or "3" or "GO" && Math.Abs(count.Centre.X - 640) < 2 && count.Centre.Y < 360, $"countdown figure: {count}\n{run.Output}");
        var box = ui["Timer"][0];
        Assert.True(box.Visible && box.Text == got[3].Item2 && Math.Abs(box.Centre.X - 640) < 2 && box.Y < 150, $"timer box: {box}");
        Assert.False(ui["StartTimer"][0].Shown, $"the countdown is gone once the car is free: {ui["StartTimer"][0]}");
        AssertResultCard(ui);
    }

    [WindowFact]
    public void A_special_car_is_offered_in_its_zone_accepted_by_its_button_and_paid_at_its_destination()
    {
        // A fill rate of 0 keeps app-open ads from being served, so none can lie over the offer
        // when its button is pressed at 8.6.
        var (dir, data) = WindowRunFiles.Create("special", """
            { "primary": { "interstitial": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 } }, "mediation": { "interstitial": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 } } }
            """);
        var dump = Path.Combine(dir, "dump.json");
        // The last argument of MoveCarToSecificCar picks the place: false brings the car to the
        // offer zone, true to the destination. Accepting goes through the button, so the offer
        // card's wiring is tested too.
        var script = $"""
            {IntoTheFirstCar}
            7.5 call GameController.MoveCarToSecificCar 1 false
            8.5 ui SpecialCarOffer0/Title
            8.5 ui SpecialCarOffer0/AcceptMission
            8.6 press AcceptMission
            9.5 get GameController.SecificCar
            13.5 call GameController.MoveCarToSecificCar 1 true
            23.0 ui LevelComplete/Card
            23.0 ui LevelComplete/Card/Title
            23.0 ui levelCompleteReward
            23.0 get GameController.walletCoins
            23.0 get GameController.walletGems
            23.0 get GameController.SecificCar
            23.2 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 30, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("not found", run.Output);
        Assert.DoesNotContain("not interactable", run.Output);

        var got = WindowRunFiles.RecordedValues(dump).Select(static r => r.Value).ToList();
        int At(int i) => int.Parse(got[i], CultureInfo.InvariantCulture);
        Assert.Equal("True", got[2], ignoreCase: true);
        Assert.Equal(500, At(3) - At(0));
        Assert.Equal(100, At(4) - At(1));
        Assert.Equal("False", got[5], ignoreCase: true);

        // The offer card's title in the middle with its accept button, then the result card.
        var ui = WindowRunFiles.Elements(dump);
        var title = ui["SpecialCarOffer0/Title"][0];
        Assert.True(title.Visible && title.Text == "SPECIAL DELIVERY" && Math.Abs(title.Centre.X - 640) < 2, $"offer title: {title}\n{run.Output}");
        var accept = ui["SpecialCarOffer0/AcceptMission"][0];
        // Interactable can be null, and comparing it with true makes a missing value fail like
        // false.
        Assert.True(accept.Visible && accept.Interactable == true, $"its accept button: {accept}");
        AssertResultCard(ui);
    }

    // The result card in the middle of the window, its title on top and the first main record's 500 coins.
    private static void AssertResultCard(Dictionary<string, List<UiElement>> ui)
    {
        var card = ui["LevelComplete/Card"][0];
        Assert.True(card.Visible && Math.Abs(card.Centre.X - 640) < 2 && Math.Abs(card.Centre.Y - 360) < 2, $"result card: {card}");
        var title = ui["LevelComplete/Card/Title"][0];
        // The title must start in the card's top quarter: on a card 400 high starting at y 160,
        // its y has to be below 260.
        Assert.True(title.Shown && title.Text == "MISSION COMPLETE" && title.Y < card.Y + card.Height / 4, $"its title: {title}");
        var reward = ui["levelCompleteReward"][0];
        Assert.True(reward.Shown && reward.Text!.Contains("500", StringComparison.Ordinal), $"its reward: {reward}");
    }
}
