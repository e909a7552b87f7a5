/*
 * Runs the main menu scene through FrontendFixture and checks its settings, offers, purchases and
 * exit dialog. A test passes an action that seeds PlayerPrefs when the menu must start from stored
 * values, then presses buttons by name or calls MainMenu directly and steps the host. Results are
 * read from three places that have to agree: the stored preferences, live state such as
 * AudioListener.Volume and VehicleRegistry.mobileController, and which panels are active.
 */
using CityRoam.core;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

public class MainMenuTests
{
    [Fact]
    public void First_start_writes_full_volume_and_the_button_scheme_and_offers_nothing()
    {
        using var f = new FrontendFixture("MainMenu");
        Assert.True(PlayerPrefs.HasKey(PrefKeys.MusicVolume));
        // The fallback 0 differs from the expected 1, so the value must really have been stored.
        // The control scheme below uses -1 for the same reason.
        Assert.Equal(1f, PlayerPrefs.GetFloat(PrefKeys.MusicVolume, 0f));
        Assert.Equal(1f, f.Find<MainMenu>().volumeSlider!.Value);
        Assert.True(PlayerPrefs.HasKey(PrefKeys.ControlSet));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ControlSet, -1));
        Assert.Equal(MobileControllerType.TouchScreen, VehicleRegistry.mobileController);
        Assert.True(f.ActiveSelf("ControlMark0"));
        Assert.False(f.ActiveSelf("ControlMark1"));
        // Three seconds is longer than the two-second delay of the unlock offer, so its absence
        // means it was not earned, not that it is late.
        f.Host.StepSeconds(3);
        Assert.False(f.Active("UnloackEverything"));
        Assert.False(f.Active("LoadingScreen"));
    }

    [Fact]
    public void Stored_settings_come_back_and_the_offer_follows_after_two_seconds_once_earned()
    {
        using var f = new FrontendFixture("MainMenu", () =>
        {
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, 0.25f);
            PlayerPrefs.SetInt(PrefKeys.ControlSet, 2);
            PlayerPrefs.SetInt(PrefKeys.FirstTimeEverything, 1);
            // Earned by closing a daily reward; claimed an hour ago, so the calendar stays shut this time.
            PlayerPrefs.SetInt(PrefKeys.Day(0), 1);
            PlayerPrefs.SetString(PrefKeys.LastClaimed, CityRoam.economy.StoredDate.Write(DateTime.Now.AddHours(-1)));
        });
        Assert.Equal(0.25f, f.Find<MainMenu>().volumeSlider!.Value, 3);
        Assert.Equal(0.25f, AudioListener.Volume, 3);
        Assert.Equal(MobileControllerType.Gyro, VehicleRegistry.mobileController);
        Assert.True(f.ActiveSelf("ControlMark2"));
        // The two waits bracket the delay: nothing at 1.9 s, the offer up by 2.2 s.
        f.Host.StepSeconds(1.9);
        Assert.False(f.Active("UnloackEverything"));
        f.Host.StepSeconds(0.3);
        Assert.True(f.Active("UnloackEverything"));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void Play_offers_ad_removal_only_while_ads_are_on(int removeAds, bool loadsAtOnce, bool offerShown)
    {
        using var f = new FrontendFixture("MainMenu", () => PlayerPrefs.SetInt(PrefKeys.RemoveAds, removeAds));
        // SceneName is static and may still hold a value from another test. Clearing it makes the
        // later check prove that this press set it.
        LoadScene.SceneName = "";
        f.Press("PlayBtn");
        Assert.Equal(loadsAtOnce, f.Active("LoadingScreen"));
        Assert.Equal(offerShown, f.Active("RemoveAdPanel"));
        if (offerShown)
        {
            // Declining the offer has to lead to the same load as having no ads at all.
            f.Press("PlayWithAdsBtn");
            Assert.True(f.Active("LoadingScreen"));
        }
        Assert.Equal(nameof(Scenes.PlayerSelection), LoadScene.SceneName);
        Assert.True(f.WaitFor(() => f.Scene == nameof(Scenes.PlayerSelection)));
    }

    [Fact]
    public void Unknown_control_scheme_changes_nothing()
    {
        using var f = new FrontendFixture("MainMenu", () => PlayerPrefs.SetInt(PrefKeys.ControlSet, 1));
        var menu = f.Find<MainMenu>();
        // 5 is no known scheme, so the stored 1, the steering wheel controller and the mark must
        // all survive the call.
        menu.control_Change(5);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ControlSet, -1));
        Assert.Equal(MobileControllerType.SteeringWheel, VehicleRegistry.mobileController);
        Assert.True(f.ActiveSelf("ControlMark1"));
    }

    [Fact]
    public void Volume_slider_sets_and_stores_the_volume()
    {
        using var f = new FrontendFixture("MainMenu");
        // Assigning the slider's value is enough to change and store the volume; no further call
        // is made.
        f.Find<MainMenu>().volumeSlider!.Value = 0.4f;
        Assert.Equal(0.4f, AudioListener.Volume, 3);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(PrefKeys.MusicVolume, 0f), 3);
    }

    [Fact]
    public void Held_back_key_keeps_the_exit_panel_up()
    {
        using var f = new FrontendFixture("MainMenu");
        // The consent form of a fresh install is a dialog: the back key would be its own until it is answered.
        f.Hub.Consent.AcceptForm();
        f.Host.Step();
        Assert.False(f.Active("ExitDialogue"));
        // Only the Down event is sent, so the key counts as held until the Up event further on.
        Input.Simulate(KeyCode.Escape, KeyEvent.Down);
        f.Host.Step(2);
        Assert.True(f.Active("ExitDialogue"));
        f.Press("ExitNoBtn");
        f.Host.Step();
        // While Escape is held, pressing No does not get rid of the dialog. It goes away only when
        // No is pressed after the key is released.
        Assert.True(f.Active("ExitDialogue"));
        Input.Simulate(KeyCode.Escape, KeyEvent.Up);
        f.Host.Step();
        f.Press("ExitNoBtn");
        f.Host.Step(2);
        Assert.False(f.Active("ExitDialogue"));
    }

    [Fact]
    public void Unlock_everything_adds_to_the_stored_amounts()
    {
        using var f = new FrontendFixture("MainMenu", () =>
        {
            PlayerPrefs.SetInt(PrefKeys.Coins, 10);
            PlayerPrefs.SetInt(PrefKeys.NOS, 2);
        });
        f.Find<MainMenu>().UnlockEverything();
        // The amounts are added, not assigned: 10 + 50000 coins, 0 + 5000 gems and 2 + 99999 for
        // NOS.
        Assert.Equal(50010, SaveData.Instance.Coins);
        Assert.Equal(5000, SaveData.Instance.Gems);
        Assert.Equal(100001, PlayerPrefs.GetInt(PrefKeys.NOS, 0));
    }

    [Fact]
    public void Buying_ad_removal_from_the_offer_removes_the_ads_and_goes_on_to_play()
    {
        using var f = new FrontendFixture("MainMenu");
        f.Press("PlayBtn");
        Assert.True(f.Active("RemoveAdPanel"));
        f.Press("RemoveAdBuyBtn");
        Assert.NotNull(f.Hub.Store.Sheet);
        // Buying takes two steps: the button opens the store sheet, and nothing is granted until
        // the purchase is confirmed. The outcome arrives some frames later, hence the wait.
        f.Hub.Store.ConfirmPurchase();
        Assert.True(f.WaitFor(() => f.Active("LoadingScreen")));
        Assert.False(f.Active("RemoveAdPanel"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RemoveAds, 0));
        Assert.Equal(nameof(Scenes.PlayerSelection), LoadScene.SceneName);
    }

    [Fact]
    public void Unlock_everything_bought_from_its_offer_pays_out_once()
    {
        using var f = new FrontendFixture("MainMenu");
        f.Press("UnlockEverythingBtn");
        f.Press("UnlockBuyBtn");
        f.Hub.Store.ConfirmPurchase();
        Assert.True(f.WaitFor(() => SaveData.Instance.Coins > 0));
        // The extra frames give a second payout time to appear; it would leave 100000 coins
        // instead of 50000.
        f.Host.Step(5);
        Assert.Equal(50000, SaveData.Instance.Coins);
        Assert.Equal(5000, SaveData.Instance.Gems);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RemoveAds, 0));
        Assert.False(f.Active("UnloackEverything"));
    }
}
