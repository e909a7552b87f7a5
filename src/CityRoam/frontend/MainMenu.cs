/*
 * Restores the stored volume and control layout, hides the panels and starts the menu's sound and
 * banner, then leaves the rest to public methods that the menu's buttons and MenuPurchases call.
 * PlayBtn leads into the game by showing LoadingScreen and setting LoadScene.SceneName, which the
 * panel reads when it begins loading. Settings are kept in PlayerPrefs, while coins and gems go
 * through Grants. Without an ad handler the ad requests are skipped and the menu still works.
 */
namespace CityRoam.frontend;

/// <summary>The main menu: settings, offers, the rewarded video and the way into the game.</summary>
public sealed class MainMenu : Component
{
    public const int VideoReward = 500;

    public static MainMenu? instance { get => Engine.Single<MainMenu>(); set => Engine.SetSingle(value); }

    public Scenes NextScene = Scenes.PlayerSelection;
    public GameObject? SettingDialogue;
    public GameObject? ExitDialogue;
    public GameObject? Shop;
    public GameObject? LoadingScreen;
    public GameObject? REWARDPANEL;
    public List<GameObject> controls = new();
    public GameObject? UnloackEverything;
    public GameObject? DailyReward;
    public GameObject? RemoveAdPanel;
    public Slider? volumeSlider;
    public IAdManager? handler;
    public ISoundManager? soundManager;

    protected override void Start()
    {
        // Set in Start, not Awake, so another component's Awake cannot count on finding the menu
        // here.
        instance = this;
        handler ??= FindObjectOfType<IAdManager>();
        soundManager ??= FindObjectOfType<ISoundManager>();
        // The pref gets its value before Load moves the slider, because that move can raise
        // ChangeVolume, which saves whatever the slider then shows.
        if (!PlayerPrefs.HasKey(PrefKeys.MusicVolume))
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, 1f);
        if (volumeSlider)
            volumeSlider!.OnValueChanged.AddListener(_ => ChangeVolume());
        Load();
        // The slider only reports a change, so a stored value equal to its starting value would never be applied.
        AudioListener.Volume = PlayerPrefs.GetFloat(PrefKeys.MusicVolume, 1f);
        // Sends the stored layout through the same method as a click, so VehicleRegistry is set as
        // well as the visible controls. With nothing stored, 0 selects the touch screen.
        control_Change(PlayerPrefs.GetInt(PrefKeys.ControlSet, 0));
        Time.TimeScale = 1f;
        Hide(SettingDialogue);
        Hide(ExitDialogue);
        Hide(Shop);
        Hide(LoadingScreen);
        (soundManager as IMenuSounds)?.playMainMenuSound();
        if (handler is not null)
            AdRequests.TopBanner(handler, "main menu");
        if (PlayerPrefs.GetInt(PrefKeys.FirstTimeEverything, 0) == 1)
            Invoke(nameof(UnlockPanel), 2.05f);
    }

    protected override void Update()
    {
        // The back key: Escape (or Backspace) on the keyboard, B on a gamepad; held, it keeps the exit panel up.
        if (Input.GetButton(InputAction.Back))
            Show(ExitDialogue);
    }

    public void UnlockPanel()
    {
        // This is tested when the delayed call fires, not when Start schedules it, so a daily
        // reward that opens within those 2.05 seconds keeps the offer away.
        if (DailyReward && DailyReward!.ActiveSelf)
            return;
        Show(UnloackEverything);
    }

    public void PlayBtn()
    {
        playBtnSound();
        Show(LoadingScreen);
        LoadScene.SceneName = NextScene.ToString();
        GameAnalytics.LogEvent("MM_Play_Click");
    }

    public void RemoveAdPanelOpen()
    {
        // Any value but 0 means there is nothing to offer, so play starts at once. Otherwise the
        // panel waits, and play goes on through PlayWithAds or, after a purchase, through
        // MenuPurchases.
        if (PlayerPrefs.GetInt(PrefKeys.RemoveAds, 0) != 0)
        {
            PlayBtn();
            return;
        }
        Show(RemoveAdPanel);
        ShowMedB();
    }

    public void PlayWithAds() => PlayBtn();

    public void ShowAD()
    {
        if (handler is not null)
            AdRequests.Interstitial(handler, "main menu ad button");
    }

    public void WatchVIdeo()
    {
        // The coins come from RewGrant, handed over as the callback; without a handler there is
        // neither a video nor a reward.
        if (handler is not null)
            AdRequests.Rewarded(handler, "main menu coins", RewGrant, true);
    }

    public void RewGrant()
    {
        Grants.Coins(VideoReward, "main menu video");
        Show(REWARDPANEL);
        ShowMedB();
        (soundManager as IMenuSounds)?.PlayCashParticle();
    }

    public void ShowMedB()
    {
        if (handler is not null)
            AdRequests.MediumRect(handler, "main menu panel");
    }

    public void HideMedb()
    {
        if (handler is not null)
            AdRequests.TopBanner(handler, "main menu panel closed");
    }

    public void control_Change(int _id)
    {
        // An id outside 0 to 2 leaves the layout and the pref as they were, and only the click
        // sound plays. The check also means the switch's default arm stands for 0 alone.
        if (_id is >= 0 and <= 2)
        {
            for (var i = 0; i < controls.Count; i++)
                if (controls[i])
                    controls[i].SetActive(i == _id);
            VehicleRegistry.mobileController = _id switch
            {
                1 => MobileControllerType.SteeringWheel,
                2 => MobileControllerType.Gyro,
                _ => MobileControllerType.TouchScreen,
            };
            PlayerPrefs.SetInt(PrefKeys.ControlSet, _id);
        }
        playBtnSound();
    }

    /// <summary>
    /// Runs on each slider change, so the new volume is heard at once and stored without a separate
    /// confirm. With no slider, both the volume and the pref stay as they are.
    /// </summary>
    public void ChangeVolume()
    {
        if (volumeSlider)
            AudioListener.Volume = volumeSlider!.Value;
        Save();
    }

    public void Load()
    {
        if (volumeSlider)
            volumeSlider!.Value = PlayerPrefs.GetFloat(PrefKeys.MusicVolume, 1f);
    }

    public void Save()
    {
        if (volumeSlider)
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, volumeSlider!.Value);
    }

    /// <summary>
    /// The sound plays even without a handler, but the removal itself is then skipped.
    /// </summary>
    public void RemoveAds()
    {
        playBtnSound();
        handler?.RemoveADs();
    }

    /// <summary>
    /// Adds on top of what is stored, so a second call grants again: a NOS count of 20 becomes
    /// 100019. MenuPurchases calls RemoveAds instead, since the shop service has already granted
    /// that purchase.
    /// </summary>
    public void UnlockEverything()
    {
        RemoveAds();
        Grants.Coins(50000, "unlock everything");
        Grants.Gems(5000, "unlock everything");
        PlayerPrefs.SetInt(PrefKeys.NOS, PlayerPrefs.GetInt(PrefKeys.NOS, 0) + 99999);
    }

    public void openLink(string link)
    {
        playBtnSound();
        Device.OpenUrl(link);
    }

    public void DialogueOpen(GameObject dialogue)
    {
        playBtnSound();
        Show(dialogue);
    }

    /// <summary>The close buttons of the menu's panels.</summary>
    public void DialogueClose(GameObject dialogue)
    {
        playBtnSound();
        Hide(dialogue);
    }

    public void Exit()
    {
        playBtnSound();
        Application.Quit();
    }

    public void playBtnSound() => ButtonSound.Play(soundManager);

    /// <summary>
    /// Accepts null, so a panel left unassigned is skipped and the calling method carries on.
    /// </summary>
    private static void Show(GameObject? go)
    {
        if (go)
            go!.SetActive(true);
    }

    private static void Hide(GameObject? go)
    {
        if (go)
            go!.SetActive(false);
    }
}
