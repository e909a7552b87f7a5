using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>Plays the services showcase in a real window and reads the screenshots it took.</summary>
public class ServicesWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    [WindowFact]
    public void Clicking_through_an_interstitial_and_a_rewarded_video_shows_the_reward()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-services-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, "services.json"), """
                { "primary": { "interstitial": { "loadLatencySeconds": 0.5, "durationSeconds": 3 },
                               "rewarded": { "loadLatencySeconds": 0.5, "durationSeconds": 2 } } }
                """);
            var card = Path.Combine(dir, "card.png");
            var closed = Path.Combine(dir, "closed.png");
            var run = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                0.5 press ShowcasePrimaryInterstitialButton
                1.6 screenshot {card}
                2.0 press AdCloseButton
                2.6 screenshot {closed}
                3.0 press ShowcasePrimaryRewardedButton
                """, 6.5, ["--scene", "ServicesShowcase", "--data-dir", data, "--seed", "3"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Test interstitial — primary network opened", run.Output);
            Assert.Contains("reward granted", run.Output);

            // The first showcase button (blue) is around (440, 200); the test card covers it while it is up.
            var under = PixelImage.Load(card).Average(400, 190, 80, 20);
            var after = PixelImage.Load(closed).Average(400, 190, 80, 20);
            Assert.True(under.B < 70 && after.B > 120, $"card over the buttons: {under} under the card, {after} after closing");

            // The reward badge sits 260 canvas units above the centre: screen row 100, green once a reward is granted.
            var before = PixelImage.Load(closed).Average(500, 90, 30, 20);
            var badge = run.Screenshot.Average(500, 90, 30, 20);
            Assert.False(IsGreen(before), $"no reward after an interstitial: {before}");
            Assert.True(IsGreen(badge), $"the reward badge after the rewarded video: {badge}\n{run.Output}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static bool IsGreen((double R, double G, double B) c) => c.G > 150 && c.R < 80 && c.B < 100;
}
