using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Ads;

/// <summary>A full-screen ad in a real window takes the game to the background: nothing under it moves.</summary>
public class FullScreenAdWindowTests
{
    [WindowFact]
    public void Holding_W_through_an_interstitial_leaves_the_car_where_it_was_and_the_mission_clock_unchanged()
    {
        var (dir, data) = WindowRunFiles.Create("ad-suspends", """
            { "primary": { "interstitial": { "durationSeconds": 6 }, "appOpen": { "fillRate": 0 } },
              "mediation": { "interstitial": { "durationSeconds": 6 }, "appOpen": { "fillRate": 0 } } }
            """);
        var dump = Path.Combine(dir, "dump.json");
        // Into the first car (its entry ad runs to about 11 s and stops the clock with it), a guided drive accepted
        // (the car is free at about 23 s), then W held and, past the ad cooldown, an interstitial asked for: it is up
        // from about 24.3 s to 30.3 s.
        var script = $"""
            {WindowRunFiles.ToTheFirstCar}
            12.0 call GameController.AcceptMissionDriveOne
            23.0 key W down
            24.0 call AdsManager.ShowInterstitialWithLoading
            25.0 get ScriptShortcuts.playerPosition
            25.0 get GameController.time
            25.0 get GameController.playerCarSpeed
            27.0 ui AdCard
            29.8 get ScriptShortcuts.playerPosition
            29.8 get GameController.time
            29.8 get GameController.playerCarSpeed
            30.0 key W up
            30.2 quit
            """;
        try
        {
            var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 36, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, "--seed", "1", .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Test interstitial", run.Output);
            Assert.DoesNotContain("no public method", run.Output);

            var got = WindowRunFiles.RecordedValues(dump);
            Assert.Equal(6, got.Count);
            Assert.True(double.Parse(got[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 5, $"the car was under way when the ad came up: {got[2].Value} km/h");
            Assert.True(got[0].Value == got[3].Value, $"the car moved under the ad: {got[0].Value} then {got[3].Value}\n{run.Output}");
            Assert.Equal(got[1].Value, got[4].Value);
            Assert.Matches(@"^\d\d:\d\d$", got[1].Value);

            // The card covers the whole window while the ad is up.
            var card = WindowRunFiles.Elements(dump)["AdCard"][0];
            Assert.True(card.Visible && card.X <= 0 && card.Y <= 0 && card.Width >= 1280 && card.Height >= 720 && card.Color![3] > 0.9f, $"the ad card over the city: {card}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
