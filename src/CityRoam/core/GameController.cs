/*
 * Prepares the gameplay scene and then answers calls for pausing, leaving, settings, ads and
 * links. Awake publishes the instance and subscribes to the brake buttons. Start then finds the
 * helper components, restores what PlayerPrefs holds and schedules the rate panel, the opening
 * film or the selected level. Pausing and the rate panel share Time.TimeScale: opening sets it to
 * 0, and the methods that close them or leave the scene set it back to 1. Leaving works by writing
 * LoadScene.SceneName and then showing the loading screen.
 */
using System.Numerics;

namespace CityRoam.core;

/// <summary>
/// The gameplay scene's controller: start-up, control schemes, volume, pause and leaving, the rate panel, the opening
/// cut scene, ad and currency shortcuts; the switches between the player's states live in the other half.
/// </summary>
public sealed partial class GameController : Component
{
    public const float RateUsDelay = 50f;
    public const float CutSceneStartDelay = 0.1f;
    public const float CutSceneShot = 4.5f;
    public const float CutSceneTransition = 1f;
    public const float CutSceneGateShot = 5f;
    public const float CutSceneOfferCountdown = 80f;

    public static GameController? instance { get => Engine.Single<GameController>(); set => Engine.SetSingle(value); }

    public Scenes MainMenu = Scenes.MainMenu;
    public IAdManager? handler;

    public Slider? volumeSlider;
    /// <summary>
    /// The position is the control id: 0 touch, 1 steering wheel, 2 gyro, matching the switch in
    /// control_Change.
    /// </summary>
    public List<GameObject> controls = new();
    public Scrollbar? BehaviourScrollbar;

    public GameObject? Env;
    public GameObject? Timeline;

    public CanvasGroup? MyCanvas;
    public CanvasGroup? MyCanvasTps;
    public CanvasGroup? Hud;

    public List<GameObject> CutSceneCameras = new();
    public IHouseGate? PlayerHouseDoor;
    public GameObject? SkipCutSceneBtn;
    public List<GameObject> ThingsFalseDuringCutScene = new();
    public float fadeDuration = 1f;

    public Transform? CharTransAfterWasted;

    public Game_Dialogues Game_Elements = new();
    /// <summary>
    /// Start switches these on from the front of the list by count, so their order must follow the
    /// order of delivery.
    /// </summary>
    public List<GameObject> MissionCars = new();
    public ParticleEffect? trafficExplosion;

    // Components other subsystems supply; each is looked up once at start and every step using one is skipped while it is missing.
    public ISoundManager? sound;
    public IHealthManager? health;
    public IPhoneManager? phone;
    public ICollectablesController? collectables;
    public ITimedOfferCountdown? countdown;

    /// <summary>The last ad request of the run, for scripted checks.</summary>
    public string lastAdRequest => AdRequests.Last;

    /// <summary>Km/h of the car the player drives or stands at, 0 without one; for scripted checks.</summary>
    public float playerCarSpeed => VehicleRegistry.activePlayerVehicle is { } car && car ? car.speed : 0f;

    /// <summary>Where the car the player drives or stands at is, the origin without one; for scripted checks.</summary>
    public Vector3 playerCarPosition => VehicleRegistry.activePlayerVehicle is { } car && car ? car.Transform.Position : Vector3.Zero;

    /// <summary>
    /// The scale is reset because a scene left while paused could hand over a scale of 0. The brake
    /// events are static, so each subscription here needs its removal in OnDestroy.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        Env?.SetActive(true);
        Time.TimeScale = 1f;
        UIButtonController.BrakePressed += OnBrakePressed;
        UIButtonController.BrakeReleased += OnBrakeReleased;
    }

    protected override void OnDestroy()
    {
        UIButtonController.BrakePressed -= OnBrakePressed;
        UIButtonController.BrakeReleased -= OnBrakeReleased;
        // Another controller may have registered itself by now; clearing the instance without this
        // test would wipe out the newer one.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        // Used here as a count and in SaveCarHud as an index: a stored 2 activates cars 0 and 1,
        // while index 2 is the one the mission is about.
        var delivered = PlayerPrefs.GetInt(PrefKeys.ToyCar);
        for (var i = 0; i < delivered && i < MissionCars.Count; i++)
            MissionCars[i].SetActive(true);

        // A reference that is already set is kept; the scene is searched only for empty ones. This
        // must precede the ad and sound calls further down.
        handler ??= FindObjectOfType<IAdManager>();
        sound ??= FindObjectOfType<ISoundManager>();
        health ??= FindObjectOfType<IHealthManager>();
        phone ??= FindObjectOfType<IPhoneManager>();
        collectables ??= FindObjectOfType<ICollectablesController>();
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();

        // Testing for the key, not the value, keeps a stored volume of 0 silent. It has to run
        // before Load, which reads the key.
        if (!PlayerPrefs.HasKey(PrefKeys.MusicVolume))
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, 1f);
        Load();

        TpsCam?.SetActive(true);
        ShowCanvas(MyCanvas, 1f);
        ShowCanvas(MyCanvasTps, 1f);

        // A stored id outside 0 to 2 is ignored, leaving the controls as the scene set them.
        control_Change(PlayerPrefs.GetInt(PrefKeys.ControlSet));

        // Works once per stored flag: it is cleared after the respawn so that the next start
        // leaves the player at the usual place.
        if (PlayerPrefs.GetInt(PrefKeys.Wasted) == 1)
        {
            RespawnAfterWasted();
            PlayerPrefs.SetInt(PrefKeys.Wasted, 0);
        }

        // The flag is written when the panel opens, not here, so a player who leaves within the 50
        // seconds is asked again next time.
        if (PlayerPrefs.GetInt(PrefKeys.RateUs) == 0)
            Invoke(nameof(RateUsPanelOpen), RateUsDelay);

        // The film is marked as seen when it is scheduled, so quitting halfway does not bring it
        // back on the next start.
        if (PlayerPrefs.GetInt(PrefKeys.CutScene1stTime) == 0)
        {
            Invoke(nameof(CutSceneAfterDelay), CutSceneStartDelay);
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
            // The level the selection asked for starts once the film is over: started now, its car and camera would
            // take the screen from the film and its timer or rival would run while the film plays.
            levelAfterFilm = true;
        }

        Hidemb();
        // Exactly one path applies: without the film the level starts after 0.1 seconds, with it
        // levelAfterFilm defers the start.
        if (!levelAfterFilm)
            Invoke(nameof(StartSelectedLevel), 0.1f);
        sound?.playGamePlaySound();
        GameAnalytics.LogEvent("Gameplay_Started");
    }

    private void RespawnAfterWasted()
    {
        if (CharPlayer == null || CharTransAfterWasted == null)
            return;
        var body = CharPlayer.GetComponent<Rigidbody>();
        // Stopping the body first keeps any old speed from carrying the character away from the
        // respawn point.
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        CharPlayer.Transform.SetPositionAndRotation(CharTransAfterWasted.Position, CharTransAfterWasted.Rotation);
    }

    private static void ShowCanvas(CanvasGroup? group, float alpha)
    {
        if (group == null)
            return;
        group.Alpha = alpha;
        group.Interactable = true;
    }

    public void control_Change(int _id)
    {
        if (_id is < 0 or > 2)
            return;
        for (var i = 0; i < controls.Count; i++)
            controls[i].SetActive(i == _id);
        // The guard above lets only 0, 1 and 2 through, so the last arm stands for 2 alone. A new
        // scheme needs both changed.
        VehicleRegistry.mobileController = _id switch
        {
            0 => MobileControllerType.TouchScreen,
            1 => MobileControllerType.SteeringWheel,
            _ => MobileControllerType.Gyro,
        };
        PlayerPrefs.SetInt(PrefKeys.ControlSet, _id);
    }

    /// <summary>
    /// Applies the slider and stores it at once; Load is the way back, from the stored value to
    /// slider and listener.
    /// </summary>
    public void ChangeVolume()
    {
        if (volumeSlider == null)
            return;
        AudioListener.Volume = volumeSlider.Value;
        Save();
    }

    public void Save()
    {
        if (volumeSlider != null)
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, volumeSlider.Value);
    }

    public void Load()
    {
        var stored = PlayerPrefs.GetFloat(PrefKeys.MusicVolume);
        if (volumeSlider != null)
            volumeSlider.Value = stored;
        // The slider may not report a value set from code, and the stored volume must hold from the first frame.
        AudioListener.Volume = stored;
    }

    public void SetBehaviorType()
    {
        if (BehaviourScrollbar == null)
            return;
        // Only the two ends of the bar select a behaviour; a value between them, such as 0.5,
        // leaves the current one in place.
        if (BehaviourScrollbar.Value == 0f)
            VehicleRegistry.SetBehavior(4);
        else if (BehaviourScrollbar.Value == 1f)
            VehicleRegistry.SetBehavior(1);
    }

    public void pause()
    {
        AdRequests.MediumRect(handler, "pause");
        Time.TimeScale = 0f;
        Game_Elements.PauseMenu?.SetActive(true);
    }

    public void gamePause() => pause();

    public void resume()
    {
        Time.TimeScale = 1f;
        // The pattern also fails when there is no ad manager, so the interstitial is skipped both
        // then and when ResumeAd is off.
        if (handler is { ResumeAd: true })
            AdRequests.Interstitial(handler, "resume");
        AdRequests.TopBanner(handler, "resume");
        ResumeAfterAd();
    }

    public void ResumeAfterAd()
    {
        // Set here as well as in resume, so that calling this method alone also gets the game
        // running again.
        Time.TimeScale = 1f;
        Game_Elements.PauseMenu?.SetActive(false);
    }

    /// <summary>Escape and the gamepad's start button: pause, or resume when the pause menu is already open.</summary>
    public void TogglePause()
    {
        // The menu's own visibility is the pause state, with no separate flag. Without a menu
        // object each call pauses.
        if (Game_Elements.PauseMenu != null && Game_Elements.PauseMenu.ActiveSelf)
            resume();
        else
            pause();
    }

    public void mainMenu()
    {
        Time.TimeScale = 1f;
        sound?.onButtonClickSound();
        if (handler is { ResumeAd: true })
            AdRequests.Interstitial(handler, "main menu");
        AdRequests.TopBanner(handler, "main menu");
        // The name is written before the loading screen is activated, so whatever starts with that
        // screen already finds its target.
        LoadScene.SceneName = MainMenu.ToString();
        Game_Elements.LoadingScreen?.SetActive(true);
    }

    public void restart()
    {
        Time.TimeScale = 1f;
        if (handler is { ResumeAd: true })
            AdRequests.Interstitial(handler, "restart");
        AdRequests.TopBanner(handler, "restart");
        // Reloads whichever scene is active, so a restart does not depend on a fixed scene name.
        var name = Engine.Current.Scenes.ActiveSceneName;
        LoadScene.SceneName = name;
        Game_Elements.LoadingScreen?.SetActive(true);
        Invoke(nameof(TimeScale), 1f);
        Log.Error("restart " + name);
        sound?.onButtonClickSound();
    }

    /// <summary>
    /// A method of its own so that restart can schedule it by name, setting the scale to 1 once
    /// more a second later.
    /// </summary>
    public void TimeScale() => Time.TimeScale = 1f;

    public void RateUsPanelOpen()
    {
        Time.TimeScale = 0f;
        Game_Elements.RateUsPanel?.SetActive(true);
        AdRequests.MediumRect(handler, "rate panel");
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
    }

    public void RateUsPanelOff()
    {
        Time.TimeScale = 1f;
        AdRequests.TopBanner(handler, "rate panel closed");
        Game_Elements.RateUsPanel?.SetActive(false);
    }

    public void openLink(string link)
    {
        // Only absolute http and https addresses reach the device. Text without a scheme, or with
        // another one such as file, is logged instead; the click sounds in both cases.
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            Device.OpenUrl(uri.AbsoluteUri);
        else
            Log.Warning("openLink: not a web address: " + link);
        sound?.onButtonClickSound();
    }

    public void AddCoins(int value) => Grants.Coins(value, "added");

    public void AddGems(int value) => Grants.Gems(value, "added");

    public void RemoveAds()
    {
        if (handler is null)
        {
            Log.Info("RemoveAds: no ad manager in the scene");
            return;
        }
        handler.RemoveADs();
    }

    public void ShowInt() => AdRequests.Interstitial(handler, "gameplay");

    public void ShowMedB() => AdRequests.MediumRect(handler, "gameplay");

    public void HideMedb() => AdRequests.TopBanner(handler, "gameplay");

    /// <summary>
    /// Makes the same top banner request as HideMedb; Start uses it to ask for the banner as the
    /// scene opens.
    /// </summary>
    public void Hidemb() => AdRequests.TopBanner(handler, "gameplay");

    /// <summary>Where the player is now: on foot, in the car or on the bike.</summary>
    public bool TryGetPlayerPosition(out Vector3 position)
    {
        // The character is tested first because a car can be registered while the player only
        // stands beside it. For the same reason the car counts only with inCar set.
        if (CharPlayer != null && CharPlayer.ActiveInHierarchy)
        {
            position = CharPlayer.Transform.Position;
            return true;
        }
        if (inCar && VehicleRegistry.activePlayerVehicle != null)
        {
            position = VehicleRegistry.activePlayerVehicle.Transform.Position;
            return true;
        }
        if (InBike && CharStats.instance?.TempBike is { } bike && bike)
        {
            position = bike.Transform.Position;
            return true;
        }
        // Reached when the character is hidden and no vehicle is in use; callers must check the
        // result, since the zero position is not a real place.
        position = default;
        return false;
    }

    private void OnBrakePressed() => ActiveStats?.OnBrakeDown();

    private void OnBrakeReleased() => ActiveStats?.OnBrakeUp();

    /// <summary>
    /// Looked up at each press and release, so the brake follows a car swap without subscribing
    /// again; with no car or no stats nothing happens.
    /// </summary>
    private static PlayerStats? ActiveStats => VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>();
}
