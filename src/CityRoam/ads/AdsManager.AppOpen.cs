namespace CityRoam.ads;

public sealed partial class AdsManager
{
    private int AppOpenCalls;
    private bool ShowedAppOpenAtStart;
    private bool ShowBigBannerAfterAppOpen;
    private AppOpenAd? admobAppOpenAd;
    private bool _admobAppOpenLoading;
    private bool _maxAppOpenSetUp;

    /// <summary>App-open holds started and not yet ended.</summary>
    public int AppOpenHolds => AppOpenCalls;

    /// <summary>Whether an app-open ad could come up now, as far as the holds are concerned.</summary>
    public bool AppOpenAllowedNow => AllowedToShowAppOpenAd && AppOpenCalls == 0;

    // Set while one of our own full-screen ads is being put up, or just after a link or a purchase took the player
    // out of the game, so the pause that follows is known for what it is.
    private bool _openingOwnAd;
    private int _leavingTheGame;
    private bool _awayOnOurAccount;

    protected override void OnApplicationPause(bool paused)
    {
        if (_duplicate)
            return;
        if (paused)
        {
            if (_openingOwnAd || _leavingTheGame > 0)
                _awayOnOurAccount = true;
            return;
        }
        // Coming back from an ad of our own, a link or a purchase is no return to the app: the hold starts when the
        // player is back, however long they were away.
        if (_awayOnOurAccount)
        {
            _awayOnOurAccount = false;
            CanShowAppOpenAfterDelay();
            return;
        }
        ShowAppOpenWithMediation();
    }

    private void ShowOwnFullScreen(Action show)
    {
        _openingOwnAd = true;
        try
        {
            show();
        }
        finally
        {
            _openingOwnAd = false;
        }
    }

    // Every full-screen ad sends the game to the background and back; the hold keeps that return from raising an app-open ad.
    private void CanShowAppOpenAfterDelay()
    {
        AllowedToShowAppOpenAd = false;
        AppOpenCalls++;
        Engine.Current.Scheduler.CallRealtime(5f, () =>
        {
            AllowedToShowAppOpenAd = true;
            AppOpenCalls--;
        }, this);
    }

    public void StopShowingAppOpenAtInApp() => HoldForLeavingTheGame();

    public void ForceStopAppOpen() => HoldForLeavingTheGame();

    // The browser or the purchase sheet comes up within moments of the click; a pause after that is the player's own.
    private void HoldForLeavingTheGame()
    {
        CanShowAppOpenAfterDelay();
        _leavingTheGame++;
        Engine.Current.Scheduler.CallRealtime(5f, () => _leavingTheGame--, this);
    }

    public void CanShowAppOpenManually(bool Status) => AllowedToShowAppOpenAd = Status;

    public void ShowAppOpenWithMediation()
    {
        if (AdsRemoved || !adSwitchFirebase || !AllowedToShowAppOpenAd || !HasInternet() || AppOpenCalls != 0)
            return;
        if (_maxAppOpenSetUp && MediationAds.IsAppOpenAdReady(maxID.AppOpenAdUnitId) && !UseOnlyADMobAppOpen)
        {
            CanShowAppOpenAfterDelay();
            ShowOwnFullScreen(() => MediationAds.ShowAppOpenAd(maxID.AppOpenAdUnitId));
            return;
        }
        UseOnlyADMobAppOpen = false;
        ShowAdMobAppOpen();
    }

    public void ShowAdMobAppOpen()
    {
        if (!AllowedToShowAppOpenAd || AppOpenCalls != 0)
            return;
        if (admobAppOpenAd is not null && admobAppOpenAd.CanShowAd())
        {
            HideBannersOnAppOpenAd();
            CanShowAppOpenAfterDelay();
            ShowOwnFullScreen(admobAppOpenAd.Show);
            return;
        }
        LoadAdmobAppOpen();
    }

    public void ShowAdMobAppOpenAtStart()
    {
        if (!adSwitchFirebase || AdsRemoved || ShowedAppOpenAtStart)
            return;
        ShowedAppOpenAtStart = true;
        HideAllBanners();
        ShowAdMobAppOpen();
        InitilializedAppOpenAD();
        LoadMaxAppOpen();
    }

    public void InitilializedAppOpenAD()
    {
        if (!_maxAppOpenSetUp)
        {
            _maxAppOpenSetUp = true;
            var events = MediationAds.AppOpen;
            events.OnAdHidden += (_, _) =>
            {
                Instance?.ShowAdmobTopBanners();
                LoadMaxAppOpen();
            };
            events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
            events.OnAdRevenuePaid += OnAppOpenRevenuePaidEventSolarSDK;
            events.OnAdLoaded += (_, _) => { };
            events.OnAdDisplayed += (_, _) =>
            {
                HideBannersOnAppOpenAd();
                CanShowAppOpenAfterDelay();
            };
            events.OnAdHidden += (_, _) =>
            {
                ShowTopBannerWithMediation();
                CanShowAppOpenAfterDelay();
            };
        }
        if (AdsRemoved)
            return;
        if (MediationAds.IsAppOpenAdReady(maxID.AppOpenAdUnitId))
        {
            HideMaxBanner();
            ShowOwnFullScreen(() => MediationAds.ShowAppOpenAd(maxID.AppOpenAdUnitId));
        }
        else
            LoadMaxAppOpen();
    }

    public void LoadMaxAppOpen()
    {
        if (_maxAppOpenSetUp)
            MediationAds.LoadAppOpenAd(maxID.AppOpenAdUnitId);
    }

    private void LoadAdmobAppOpen()
    {
        if (_admobAppOpenLoading)
            return;
        _admobAppOpenLoading = true;
        AppOpenAd.Load(admobAppOpenAdUnitId, new AdRequest(), (ad, error) =>
        {
            _admobAppOpenLoading = false;
            if (IsDestroyed || Failed(ad, error, "primary app-open ad"))
                return;
            CanShowAppOpenAfterDelay();
            admobAppOpenAd?.Destroy();
            admobAppOpenAd = ad;
            ad!.OnAdFullScreenContentClosed += () =>
            {
                if (ReferenceEquals(admobAppOpenAd, ad))
                    admobAppOpenAd = null;
                LoadAdmobAppOpen();
                ShowBannersAfterAppOpenAd();
                CanShowAppOpenAfterDelay();
            };
            ad.OnAdFullScreenContentFailed += e => EditorLogger.LogError("primary app-open ad failed to show: " + e.GetMessage());
            ad.OnAdImpressionRecorded += () =>
            {
                HideBannersOnAppOpenAd();
                CanShowAppOpenAfterDelay();
            };
        });
    }

    private void HideBannersOnAppOpenAd()
    {
        ShowBigBannerAfterAppOpen = ShowingMediumRectNow;
        if (ShowBigBannerAfterAppOpen)
        {
            HideADMobMediumRect();
            if (MaxBannerADLoaded)
                HideMaxBanner();
        }
        HideAllBanners();
    }

    private void ShowBannersAfterAppOpenAd()
    {
        if (ShowBigBannerAfterAppOpen)
            ShowMediumRect();
        else
            ShowTopBannerWithMediation();
    }
}
