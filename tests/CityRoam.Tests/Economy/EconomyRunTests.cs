using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Economy;

/// <summary>Headless runs of the whole game that play a reward through as a player would and read the grant lines.</summary>
public class EconomyRunTests
{
    private const string NoFullScreenAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } },
          "store": { "purchaseLatencySeconds": 6 } }
        """;

    private static string[] Run(string name, string script)
    {
        var (dir, data) = WindowRunFiles.Create(name, NoFullScreenAds);
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        using var game = GameProcess.Start(["--headless", "--scene", "Gameplay", "--script", file, "--dt", "0.0333", "--seed", "1", "--data-dir", data]);
        Assert.True(game.Wait(TimeSpan.FromSeconds(120)), string.Join("\n", game.Output));
        Assert.True(game.ExitCode == 0, string.Join("\n", game.Output));
        return File.ReadAllLines(Path.Combine(data, "cityroam.log"));
    }

    [Fact]
    public void Five_exits_and_entries_while_a_pickup_offer_runs_pay_the_pickup_once()
    {
        // The first car parks a short drive before a coin stack; it stops just past it and the player gets out
        // and back in five times while the offer still runs.
        var log = Run("pickup-cycles", """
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
}
