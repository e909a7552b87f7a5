using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Services;

namespace CityRoam.ads;

/// <summary>
/// The one component through which the game shows advertising, over the primary network and the mediation network.
/// It lives with the persistent objects of the first scene; every other component finds it once and keeps it.
/// </summary>
public sealed partial class AdsManager : Component, IAdManager, IAppOpenHold, CityRoam.frontend.IAppOpenAtStart
{
    public enum BannerType
    {
        Simple = 0,
        FullWidth = 1,
        Native = 2,
    }

    public enum ADType
    {
        Interstitial = 0,
        Rewarded = 1,
        RewardedInterstitial = 2,
        AdmobInterstitial = 3,
        AdmobInterstitial2 = 4,
        AdmobInterstitial3 = 5,
        AdmobRewarded = 6,
    }

    private const string TEST_BANNER_ID = "ca-app-pub-3940256099942544/6300978111";
    private const string TEST_INTERSTITIAL_ID = "ca-app-pub-3940256099942544/1033173712";
    private const string TEST_REWARDED_ID = "ca-app-pub-3940256099942544/5224354917";
    private const string TEST_REWARDED_INTERSTITIAL_ID = "ca-app-pub-3940256099942544/5354046379";
    private const string TEST_APP_OPEN_ID = "ca-app-pub-3940256099942544/9257395921";

    /// <summary>The mediation SDK's placement name: the word framed by a replacement character on each side.</summary>
    private const string Placement = "\uFFFDplacement\uFFFD";

    /// <summary>The surviving ad manager of the running engine, or null.</summary>
    public static AdsManager? Instance => Engine.Single<AdsManager>();

    /// <summary>One engine's reward action of the mediation rewarded ad on screen.</summary>
    public sealed class RewardSlot
    {
        public Action? Action;
    }

    /// <summary>Reward action of the mediation rewarded ad on screen.</summary>
    public static Action? NotifyReward { get => Engine.Service<RewardSlot>().Action; set => Engine.Service<RewardSlot>().Action = value; }

    // Remote switches: scene values until remote configuration writes them.
    public bool adSwitchFirebase = true;
    public bool AdMobBannerADSwitch = true;
    public bool AdMobMRECADSwitch = true;
    public bool AdMobInterstitialADSwitch = true;
    public bool ADMobAppOpenADSwitch = true;
    public bool MAXBannerADSwitch;
    public bool MAXMRECADSwitch = true;
    public bool MAXInterstitialADSwitch = true;
    public bool MAXAppOpenADSwitch = true;
    public bool MainMenuAd = true;
    public bool ResumeAd = true;
    public bool TenSecADTimer = true;

    public bool TestAd = true;
    public bool ShowBannerDataSolar;

    public bool UseADMobBanner1 = true;
    public string admobBannerAdUnitId1 = "";
    public BannerType banner1Type = BannerType.Simple;
    public AdPosition banner1Position = AdPosition.TopLeft;

    public bool UseADMobBanner2 = true;
    public string admobBannerAdUnitId2 = "";
    public BannerType banner2Type = BannerType.Simple;
    public AdPosition banner2Position = AdPosition.TopRight;

    public string admobMediumRectAdUnitId = "";
    public AdPosition mediumRectPosition = AdPosition.BottomLeft;

    public string admobInterstitialAdUnitId = "";
    public bool FetchFallBackInterstitialAdData;
    public bool UseInterstitial2;
    public bool FetchInterstitial2AdData;
    public string admobInterstitialAdUnitId2 = "";
    public bool UseInterstitial3;
    public bool FetchInterstitial3AdData;
    public string admobInterstitialAdUnitId3 = "";

    public bool UsePreLoadRewarded;
    public string admobRewardedAdUnitId = "";
    public bool UsePreLoadRewardedInterstitial;
    public string admobRewardedInterstitialAdUnitId = "";
    public string admobAppOpenAdUnitId = "";

    public AdPosition bannerPosition = AdPosition.Top;
    public AdPosition MediumRectanglePosition = AdPosition.BottomRight;

    public AdUnitId Android_Max_ID = new();

    public bool UseOnlyADMobAppOpen;
    public bool AllowedToShowAppOpenAd = true;
    public bool CanShowInterstitialAfterRewardedFallBack;

    // Scene references.
    public GameObject? LoadingAdPanel;
    public Text? AdStatusText;
    public GameObject? NoInternetPanel;
    public GameObject? IOS_InternetConnection;
    public GameObject? Android_InternetConnection;

    bool IAdManager.ResumeAd => ResumeAd;

    /// <summary>Who reads the remote switches; looked up on first need when the scene leaves it empty.</summary>
    public IRemoteSwitchSource? RemoteSwitches;

    private AdUnitId maxID = new();
    private ConsentForm? _consentForm;
    private bool _duplicate;
    private bool _missingRemoteReported;

    private static bool AdsRemoved => PlayerPrefs.GetInt(PrefKeys.RemoveAds) == 1;

    protected override void Awake()
    {
        maxID = (Android_Max_ID ?? new AdUnitId()).Copy();
        if (Instance is null)
        {
            GameObject.Engine.Services.SetSingle(this);
            NotifyReward = null;
            DontDestroyOnLoad(GameObject);
            return;
        }
        _duplicate = true;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        GameObject.Engine.Services.ClearSingle(this);
    }

    protected override void Start()
    {
        if (_duplicate)
            return;
        if (IOS_InternetConnection)
            IOS_InternetConnection!.SetActive(true);
        if (Android_InternetConnection)
            Android_InternetConnection!.SetActive(false);

        RequestConsent();

        if (TestAd)
            UseTestIds();

        MobileAds.Initialize(_ => { });
        MobileAds.RaiseAdEventsOnMainThread = true;

        if (UsePreLoadRewarded)
            LoadAdmobRewarded();
        LoadAdmobInterstitial1();
        if (UseInterstitial2)
            LoadAdmobInterstitial2();
        if (UseInterstitial3)
            LoadAdmobInterstitial3();
        if (UsePreLoadRewardedInterstitial)
            LoadAdmobRewardedInterstitial();

        LoadAdmobAppOpen();
        MaxStart();
    }

    private void UseTestIds()
    {
        admobBannerAdUnitId1 = TEST_BANNER_ID;
        admobBannerAdUnitId2 = TEST_BANNER_ID;
        admobMediumRectAdUnitId = TEST_BANNER_ID;
        admobInterstitialAdUnitId = TEST_INTERSTITIAL_ID;
        admobInterstitialAdUnitId2 = TEST_INTERSTITIAL_ID;
        admobInterstitialAdUnitId3 = TEST_INTERSTITIAL_ID;
        admobRewardedAdUnitId = TEST_REWARDED_ID;
        admobRewardedInterstitialAdUnitId = TEST_REWARDED_INTERSTITIAL_ID;
        admobAppOpenAdUnitId = TEST_APP_OPEN_ID;
    }

    private void RequestConsent()
    {
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = [""],
            },
        };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Log.Warning(error.ToString());
            Log.Warning($"{error} {error.Message} {error.ErrorCode}");
            return;
        }
        if (ConsentInformation.IsConsentFormAvailable())
            LoadConsentForm();
    }

    private void LoadConsentForm()
    {
        ConsentForm.Load((form, error) =>
        {
            if (error is not null || form is null)
            {
                Log.Warning(error?.ToString() ?? "consent form: none loaded");
                return;
            }
            _consentForm = form;
            if (ConsentInformation.ConsentStatus == ConsentStatus.Required)
                _consentForm.Show(dismissError =>
                {
                    if (dismissError is null)
                        LoadConsentForm();
                });
        });
    }

    private void MaxStart()
    {
        MediationAds.OnSdkInitialized += OnMaxInitialized;
        MediationAds.Initialize();
        if (!MediationAds.HasUserConsent())
            MediationAds.ShowConsentDialog();
    }

    private void OnMaxInitialized(SdkConfiguration configuration)
    {
        if (IsDestroyed)
            return;
        if (!AdsRemoved)
        {
            InitializeBannerAds();
            InitializeMRecAds();
            InitializeInterstitialAds();
        }
        InitializeRewardedAds();
    }

    /// <summary>Records the purchase of ad removal and takes every banner off the screen.</summary>
    public void RemoveADs()
    {
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);
        HideAllBanners();
    }

    /// <summary>What the device says about its network; sends nothing.</summary>
    public bool HasInternet() => Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Asks remote configuration to try again while it has not been read.</summary>
    public void InterNet()
    {
        RemoteSwitches ??= FindObjectOfType<IRemoteSwitchSource>();
        if (RemoteSwitches is null)
        {
            if (!_missingRemoteReported)
                Log.Warning("ads: no remote configuration in the scene; the ad switches keep their current values");
            _missingRemoteReported = true;
            return;
        }
        if (!RemoteSwitches.IsInternet)
            RemoteSwitches.InitializeFirebase();
    }

    /// <summary>How often the no-internet panel has come up in this run.</summary>
    public int NoInternetPanelShows { get; private set; }

    private void ShowNoInternetPanel()
    {
        NoInternetPanelShows++;
        if (NoInternetPanel)
            NoInternetPanel!.SetActive(true);
    }

    /// <summary>The no-internet panel's close button: the game goes on at the speed the ad request found, so a pause menu stays paused.</summary>
    public void HideNoInternetPanel()
    {
        if (NoInternetPanel)
            NoInternetPanel!.SetActive(false);
        Time.TimeScale = CurrentTimeScale;
        AudioListener.Volume = CurrentAudioValue;
        ReleaseTimeScaleIfIdle();
    }

    /// <summary>The no-internet panel's network button.</summary>
    public void OpenWiFiSettings()
    {
        try
        {
            Device.OpenNetworkSettings();
        }
        catch (Exception ex)
        {
            EditorLogger.LogWarning("network settings could not be opened: " + ex.Message);
        }
        HideNoInternetPanel();
    }

    private void ShowLoadingPanel()
    {
        if (LoadingAdPanel)
            LoadingAdPanel!.SetActive(true);
        if (AdStatusText)
            AdStatusText!.Content = "Loading AD";
    }

    private void HideLoadingPanel()
    {
        if (AdStatusText)
            AdStatusText!.Content = "Back To Game";
        _hidesScheduled++;
        Engine.Current.Scheduler.CallRealtime(0.3f, OnHideLoading, this);
    }

    private void OnHideLoading()
    {
        _hidesScheduled--;
        // A later request is still waiting behind the panel; its own show step closes it.
        if (AdYetToDisplayed)
            return;
        // Behind the no-internet panel the game stays frozen until the player closes it; closing it ends the hold.
        var offlinePanelUp = NoInternetPanel && NoInternetPanel!.ActiveSelf;
        if (!offlinePanelUp)
        {
            Time.TimeScale = CurrentTimeScale;
            AudioListener.Volume = CurrentAudioValue;
        }
        if (LoadingAdPanel)
            LoadingAdPanel!.SetActive(false);
        if (!AllowedToShowMediumRectAfterADPanel)
            ShowTopBannerWithMediation();
        if (!offlinePanelUp)
            ReleaseTimeScaleIfIdle();
    }
}
