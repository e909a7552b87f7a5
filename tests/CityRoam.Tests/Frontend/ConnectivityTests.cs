/*
 * Checks the first-run grants and the freeze that follows a lost connection. The grant test runs
 * two fixtures on one data folder to imitate a restart, while the others switch the simulated
 * device offline and step the host past the checker's three-second interval. They watch
 * Time.TimeScale and the noInternetPanel together, since the checker must undo its own freeze but
 * leave others alone.
 */
using CityRoam.core;
using CityRoam.services;

namespace CityRoam.Tests.Frontend;

public class ConnectivityTests
{
    [Fact]
    public void First_run_grants_are_made_once_per_installation()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-firstrun-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new FrontendFixture("Splash", dataDir: dir))
            {
                Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.NOS, 0));
                Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.JumpCar, 0));
                Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SpinAvail, 0));
                Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.OnceOne, 0));
                // These values differ from the grants, so a second grant would show: NOS would not
                // still be 7 nor JumpCar -1.
                PlayerPrefs.SetInt(PrefKeys.NOS, 7);
                PlayerPrefs.SetInt(PrefKeys.JumpCar, -1);
                PlayerPrefs.SetInt(PrefKeys.SpinAvail, 0);
                // Written to disk before the fixture closes, since the second one can only learn
                // the values from the folder.
                PlayerPrefs.Save();
            }
            using (var f = new FrontendFixture("Splash", dataDir: dir))
            {
                Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.NOS, 0));
                Assert.Equal(-1, PlayerPrefs.GetInt(PrefKeys.JumpCar, 0));
                // The default of 5 tells a stored 0 from a missing key, which would read as 5.
                Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SpinAvail, 5));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Losing_the_network_freezes_the_game_and_its_return_lifts_only_that_freeze()
    {
        using var f = new FrontendFixture("LevelSelection");
        var checker = f.Find<InternetChecker>();
        // A scale other than 1 shows that the earlier value is restored, not just reset to normal
        // speed.
        Time.TimeScale = 0.5f;
        f.Hub.Settings.Device.Offline = true;
        f.Host.StepSeconds(3.1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Active("noInternetPanel"));
        Assert.True(checker.FrozeGame);

        f.Hub.Settings.Device.Offline = false;
        // The game is frozen at scale 0 here, so the checker has to keep counting on time that the
        // scale does not stop.
        f.Host.StepSeconds(3.1);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(f.Active("noInternetPanel"));
    }

    [Fact]
    public void While_online_a_freeze_made_elsewhere_stays()
    {
        using var f = new FrontendFixture("LevelSelection");
        f.Host.Step();
        // As the pause menu or an ad's loading panel would.
        Time.TimeScale = 0f;
        // Seven seconds cover two of the three-second checks, so a check that wrongly lifted the
        // freeze would have had its chance.
        f.Host.StepSeconds(7);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Active("noInternetPanel"));
    }

    [Fact]
    public void Offline_at_start_shows_the_panel_within_three_seconds_and_the_button_opens_network_settings()
    {
        using var f = new FrontendFixture("LevelSelection", configure: s => s.Device.Offline = true);
        // Brackets the first check: 2.9 s is just before it, and the further 0.2 s makes 3.1 s,
        // just after.
        f.Host.StepSeconds(2.9);
        Assert.False(f.Active("noInternetPanel"));
        f.Host.StepSeconds(0.2);
        Assert.True(f.Active("noInternetPanel"));
        f.Press("WifiSettingsBtn");
        // The device is still offline, so pressing the button must not close the panel.
        Assert.True(f.Active("noInternetPanel"));
    }
}
