using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>Plays the services showcase in a real window and reads the screenshots it took.</summary>
public class ServicesWindowTests
{
    private static string DevToolsDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.DevTools.dll");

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
            var dump = Path.Combine(dir, "dump.json");
            var run = WindowTestRunner.Run(DevToolsDll, """
                0.3 press ConsentAcceptButton
                0.5 press ShowcasePrimaryInterstitialButton
                1.6 ui ShowcasePrimaryInterstitialButton
                2.0 press AdCloseButton
                2.6 ui ShowcasePrimaryInterstitialButton
                2.6 ui ShowcaseRewardBadge
                3.0 press ShowcasePrimaryRewardedButton
                6.3 ui ShowcaseRewardBadge
                """, 6.5, ["--scene", "ServicesShowcase", "--data-dir", data, "--seed", "3", "--dump", dump, .. WindowRunFiles.NoPictureArgs]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Test interstitial — primary network opened", run.Output);
            Assert.Contains("reward granted", run.Output);

            // The test card covers the first showcase button while it is up, and leaves it free to click once closed.
            var ui = WindowRunFiles.Elements(dump);
            var (under, after) = (ui["ShowcasePrimaryInterstitialButton"][0], ui["ShowcasePrimaryInterstitialButton"][1]);
            Assert.True(under.Covered && under.Top == "AdCard", $"card over the buttons: {under}\n{run.Output}");
            Assert.True(after.Visible && after.Interactable == true, $"the button free again after closing: {after}");

            // The reward badge above the middle appears only once a reward is granted.
            var (before, badge) = (ui["ShowcaseRewardBadge"][0], ui["ShowcaseRewardBadge"][1]);
            Assert.False(before.Shown, $"no reward after an interstitial: {before}");
            Assert.True(badge.Visible && badge.Text == "Reward granted ✓" && Math.Abs(badge.Centre.X - 640) < 2 && badge.Centre.Y < 200, $"the reward badge after the rewarded video: {badge}\n{run.Output}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
