using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Economy;

/// <summary>Headless runs of the whole game that play a reward through as a player would and read the grant lines.</summary>
[RunsLong]
public class EconomyRunTests
{
    private const string NoFullScreenAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } },
          "store": { "purchaseLatencySeconds": 6 } }
        """;

    private static string[] Run(string name, string script, string scene = "Gameplay", string? data = null)
    {
        if (data is null)
            (_, data) = WindowRunFiles.Create(name, NoFullScreenAds);
        var file = Path.Combine(data, "..", name + "-script.txt");
        File.WriteAllText(file, script);
        var log = Path.Combine(data, "cityroam.log");
        var before = File.Exists(log) ? File.ReadAllLines(log).Length : 0;
        using var game = GameProcess.Start(["--headless", "--scene", scene, "--script", file, "--dt", "0.0333", "--seed", "1", "--data-dir", data]);
        Assert.True(game.Wait(TimeSpan.FromSeconds(120)), string.Join("\n", game.Output));
        Assert.True(game.ExitCode == 0, string.Join("\n", game.Output));
        return File.ReadAllLines(log).Skip(before).ToArray();
    }

    [Fact]
    public void Five_exits_and_entries_while_a_pickup_offer_runs_pay_the_pickup_once()
    {
        // The first car parks a short drive before a coin stack; it stops just past it and the player gets out
        // and back in five times while the offer still runs.
        // The consent form of a fresh start is a dialog: it is answered first, so the presses reach the HUD.
        var log = Run("pickup-cycles", """
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            5.5 key W down
            9.3 key W up
            9.3 key Space down
            9.3 key S down
            10.7 key S up
            11.1 key Space up
            11.3 press ExitBtn
            12.1 press EnterBtn
            12.9 press ExitBtn
            13.7 press EnterBtn
            14.5 press ExitBtn
            15.3 press EnterBtn
            16.1 press ExitBtn
            16.9 press EnterBtn
            17.7 press ExitBtn
            18.5 press EnterBtn
            19.6 quit
            """);
        Assert.Equal(5, log.Count(static l => l.Contains("analytics: Car_Exit")));
        var grants = log.Where(static l => l.Contains("grant: ")).ToArray();
        Assert.True(grants.Length == 1 && grants[0].EndsWith("grant: coins +10 coin pickup"), string.Join("\n", grants));
        // Paid when the first exit ended the offer, so every cycle ran over it.
        Assert.True(Array.IndexOf(log, grants[0]) > Array.FindIndex(log, static l => l.Contains("script: press ExitBtn")), string.Join("\n", log.Where(static l => l.Contains("grant:") || l.Contains("Car_"))));
    }

    [Fact]
    public void A_pack_confirmed_in_the_city_and_completed_in_the_main_menu_is_granted_there()
    {
        var log = Run("purchase-menu", """
            0.3 press ConsentAcceptButton
            1.5 call IAP_StoreManager.Buy coins_small
            2.0 press PurchaseConfirmButton
            2.5 call GameController.pause
            3.0 call GameController.mainMenu
            11.0 quit
            """);
        var menu = Array.FindIndex(log, static l => l.Contains("scene MainMenu loaded"));
        var grant = Array.FindIndex(log, static l => l.EndsWith("grant: coins +5000 shop"));
        Assert.True(menu >= 0 && grant > menu, string.Join("\n", log.Where(static l => l.Contains("store:") || l.Contains("scene ") || l.Contains("grant:"))));
    }

    [Fact]
    public void A_last_day_left_unclaimed_over_two_launches_can_be_claimed_at_the_third()
    {
        var (_, data) = WindowRunFiles.Create("calendar-day7", NoFullScreenAds);
        // Six days claimed, the last of them two days ago: day 7 is due.
        var values = new List<string> { Pref("lastClaimedDay", 5), Pref("clicked", 0), Pref("FirstTimeEverything", 1),
            $"\"LastClaimed\": {{ \"string\": \"{DateTime.Now.AddDays(-2):o}\" }}" };
        for (var k = 0; k < 6; k++)
            values.Add(Pref("Day" + k, 1));
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"format\": 1, \"values\": { " + string.Join(", ", values) + " } }");

        // The unlock-everything offer comes up 2.05 s into each launch (the first close of the calendar is long
        // past); it is closed before the calendar button, which it covers.
        Run("launch1", "3.0 quit", "MainMenu", data);
        Run("launch2", "3.0 quit", "MainMenu", data);
        var third = Run("launch3", """
            0.3 press ConsentAcceptButton
            2.6 press UnlockCloseBtn
            3.0 press DailyRewardBtn
            3.5 press ClaimDay6
            4.0 quit
            """, "MainMenu", data);
        Assert.Contains(third, static l => l.EndsWith("grant: coins +10000 daily login"));
        Assert.DoesNotContain(third, static l => l.Contains("ClaimDay6: not"));
    }

    private static string Pref(string key, int value) => $"\"{key}\": {{ \"int\": {value} }}";
}
