namespace CityRoam.ads;

public sealed partial class AdsManager
{
    private Action? AdToCall;
    private ADType AdTypeToCall;
    private bool AdYetToDisplayed;
    private float CurrentTimeScale = 1f;
    private float CurrentAudioValue = 1f;
    private float lastAdCallTime = -10f;
    private float adCooldown = 10f;
    private bool showedNoInternetOnInterstitial;
    private bool AllowedToShowMediumRectAfterADPanel;

    private InterstitialAd? admobInterstitial;
    private InterstitialAd? admobInterstitial2;
    private InterstitialAd? admobInterstitial3;
    private RewardedAd? admobRewardedAd;
    private RewardedInterstitialAd? admobRewardedInterstitialAd;

    private int retryAttempt;
    private int Reward_retryAttempt;
    private bool _maxInterstitialSetUp;
    private bool _maxRewardedSetUp;

    // While set, CurrentTimeScale holds what the game ran at before the first pending request froze it, and a
    // later request must not overwrite it with the frozen 0.
    private bool _holdingTimeScale;
    private int _hidesScheduled;

    /// <summary>Seconds of game time an interstitial request must wait after the last one while the timer switch is on.</summary>
    public float AdCooldown => adCooldown;

    /// <summary>True while the loading panel is waiting to show an ad.</summary>
    public bool IsAdPending => AdYetToDisplayed;

    public void ShowInterstitialWithLoading()
    {
        if (TenSecADTimer && Time.GameTime - lastAdCallTime < adCooldown)
        {
            EditorLogger.Log("interstitial request dropped: too soon after the last one");
            return;
        }
        if (AdsRemoved)
            return;
        InterNet();
        if (!adSwitchFirebase || (!MAXInterstitialADSwitch && !AdMobInterstitialADSwitch))
            return;
        lastAdCallTime = Time.GameTime;
        AdTypeToCall = ADType.Interstitial;
        LoadingScreenBeforeAd(0.3f);
    }

    public void ShowRewardedWithLoading(Action onReward, bool CanShowInterstitialOnFallBack)
    {
        CanShowInterstitialAfterRewardedFallBack = CanShowInterstitialOnFallBack;
        AdToCall = onReward;
        AdTypeToCall = ADType.Rewarded;
        if (!MaxRewardedReady)
        {
            LoadMaxRewardedAd();
            if (!UsePreLoadRewarded)
                LoadAdmobRewarded();
        }
        LoadingScreenBeforeAd(0.3f);
    }

    public void ShowAdRewardedInterstitialWithLoading(Action onReward)
    {
        AdToCall = onReward;
        AdTypeToCall = ADType.RewardedInterstitial;
        if (!UsePreLoadRewardedInterstitial)
            LoadAdmobRewardedInterstitial();
        LoadingScreenBeforeAd(1f);
    }

    public void ShowAdmobInterstitial2WithLoading() => ShowPrimaryOnlyInterstitial(ADType.AdmobInterstitial2);

    public void ShowAdmobInterstitial3WithLoading() => ShowPrimaryOnlyInterstitial(ADType.AdmobInterstitial3);

    public void ShowAdMobRewardedWithLoadingExample() => ShowRewardedWithLoading(static () => { }, false);

    public void ShowAdMobRewardedInterstitialWithLoadingExample() => ShowAdRewardedInterstitialWithLoading(static () => { });

    private void ShowPrimaryOnlyInterstitial(ADType kind)
    {
        if (AdsRemoved || !adSwitchFirebase || !AdMobInterstitialADSwitch)
            return;
        AdTypeToCall = kind;
        var loaded = kind == ADType.AdmobInterstitial2 ? Ready(admobInterstitial2) : Ready(admobInterstitial3);
        if (loaded)
        {
            LoadingScreenBeforeAd(2.5f);
            return;
        }
        if (kind == ADType.AdmobInterstitial2)
            LoadAdmobInterstitial2();
        else
            LoadAdmobInterstitial3();
        LoadingScreenBeforeAd(4.5f);
    }

    private void LoadingScreenBeforeAd(float delay)
    {
        var first = !_holdingTimeScale;
        if (first)
        {
            CurrentTimeScale = Time.TimeScale;
            CurrentAudioValue = AudioListener.Volume;
            _holdingTimeScale = true;
        }
        Time.TimeScale = 0f;

        if (!HasInternet())
        {
            if (AdTypeToCall is ADType.Rewarded or ADType.RewardedInterstitial)
            {
                ShowNoInternetPanel();
                return;
            }
            if (showedNoInternetOnInterstitial)
            {
                HideNoInternetPanel();
                return;
            }
            ShowNoInternetPanel();
            showedNoInternetOnInterstitial = true;
            return;
        }

        // The first pending request knows which layout the game had; by now a later one would only see the MREC.
        if (first)
            AllowedToShowMediumRectAfterADPanel = ShowingMediumRectNow;
        ShowMediumRect();
        ShowLoadingPanel();
        AdYetToDisplayed = true;
        Engine.Current.Scheduler.CallRealtime(delay, PerformAdCallAfterDelay, this);
    }

    private void ReleaseTimeScaleIfIdle()
    {
        if (!AdYetToDisplayed && _hidesScheduled == 0)
            _holdingTimeScale = false;
    }

    private void PerformAdCallAfterDelay()
    {
        if (!AdYetToDisplayed)
            return;
        AdYetToDisplayed = false;
        HideLoadingPanel();
        switch (AdTypeToCall)
        {
            case ADType.Interstitial:
                ShowInterstitialWithMediation();
                break;
            case ADType.Rewarded:
                ShowRewardedWithMediation(AdToCall);
                break;
            case ADType.RewardedInterstitial:
                ShowAdmobRewardedInterstitial();
                break;
            case ADType.AdmobInterstitial:
                ShowAdmobInterstitial(admobInterstitial);
                break;
            case ADType.AdmobInterstitial2:
                ShowAdmobInterstitial(admobInterstitial2);
                break;
            case ADType.AdmobInterstitial3:
                ShowAdmobInterstitial(admobInterstitial3);
                break;
            case ADType.AdmobRewarded:
                break;
        }
        CanShowAppOpenAfterDelay();
    }

    private bool MaxInterstitialReady => _maxInterstitialSetUp && MediationAds.IsInterstitialReady(maxID.InterstitialadUnitId);

    private bool MaxRewardedReady => _maxRewardedSetUp && MediationAds.IsRewardedAdReady(maxID.RewardadUnitId);

    private void ShowInterstitialWithMediation()
    {
        if (MaxInterstitialReady)
        {
            if (MAXInterstitialADSwitch)
                ShowOwnFullScreen(() => MediationAds.ShowInterstitial(maxID.InterstitialadUnitId, Placement));
            else if (AdMobInterstitialADSwitch)
                ShowAdmobInterstitial(admobInterstitial);
        }
        else
        {
            if (MAXInterstitialADSwitch)
                LoadMaxInterstitial();
            if (AdMobInterstitialADSwitch)
                ShowAdmobInterstitial(admobInterstitial);
        }
        CanShowAppOpenAfterDelay();
    }

    private void ShowRewardedWithMediation(Action? onReward)
    {
        if (MaxRewardedReady)
        {
            NotifyReward = onReward;
            ShowOwnFullScreen(() => MediationAds.ShowRewardedAd(maxID.RewardadUnitId, Placement));
        }
        else if (Ready(admobRewardedAd))
        {
            var ad = admobRewardedAd!;
            ShowOwnFullScreen(() => ad.Show(_ => onReward?.Invoke()));
            AdToCall = null;
        }
        else if (CanShowInterstitialAfterRewardedFallBack)
        {
            RewardKeepingItsLayout(onReward);
            NotifyReward = null;
            CanShowInterstitialAfterRewardedFallBack = false;
            ShowInterstitialWithMediation();
        }
        else
            EditorLogger.Log("no rewarded ad ready and no fallback: nothing shown");
        CanShowAppOpenAfterDelay();
    }

    private void ShowAdmobRewardedInterstitial()
    {
        var onReward = AdToCall;
        if (Ready(admobRewardedInterstitialAd))
        {
            var ad = admobRewardedInterstitialAd!;
            ShowOwnFullScreen(() => ad.Show(_ => onReward?.Invoke()));
        }
        else
            RewardKeepingItsLayout(onReward);
        CanShowAppOpenAfterDelay();
        AdToCall = null;
    }

    // A reward granted at the show step opens its panel before the loading panel has closed; the MREC that panel
    // asks for stays with it, rather than giving way to the top banners when the loading panel goes.
    private void RewardKeepingItsLayout(Action? reward)
    {
        var asked = _mediumRectRequests;
        reward?.Invoke();
        if (_mediumRectRequests != asked && ShowingMediumRectNow)
            AllowedToShowMediumRectAfterADPanel = true;
    }

    private static bool Ready(PrimaryFullScreenAd? ad) => ad is not null && ad.CanShowAd();

    private void ShowAdmobInterstitial(InterstitialAd? ad)
    {
        if (Ready(ad))
            ShowOwnFullScreen(ad!.Show);
    }

    private static bool Failed(object? ad, LoadAdError? error, string what)
    {
        if ((error is null || error.GetCode() == 0) && ad is not null)
            return false;
        EditorLogger.LogError($"{what} failed to load: {error?.GetMessage() ?? "no ad"}");
        return true;
    }

    private void LoadAdmobInterstitial1() => LoadAdmobInterstitial(1);

    private void LoadAdmobInterstitial2() => LoadAdmobInterstitial(2);

    private void LoadAdmobInterstitial3() => LoadAdmobInterstitial(3);

    private void LoadAdmobInterstitial(int which)
    {
        var id = which switch { 1 => admobInterstitialAdUnitId, 2 => admobInterstitialAdUnitId2, _ => admobInterstitialAdUnitId3 };
        InterstitialAd.Load(id, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed || Failed(ad, error, $"primary interstitial {which}"))
                return;
            SetPrimaryInterstitial(which, ad!);
            ad!.OnAdFullScreenContentClosed += () =>
            {
                ad.Destroy();
                LoadAdmobInterstitial(which);
                CanShowAppOpenAfterDelay();
            };
            switch (which)
            {
                case 1 when FetchFallBackInterstitialAdData:
                    ad.OnAdPaid += onAdmobFallBackInterstitialAdRevenuePaidEventBothFirebaseSolar;
                    break;
                case 2 when FetchInterstitial2AdData:
                    ad.OnAdPaid += onAdmobInterstitial2AdRevenuePaidEventBothFirebaseSolar;
                    break;
                case 3 when FetchInterstitial3AdData:
                    ad.OnAdPaid += onAdmobInterstitial3AdRevenuePaidEventBothFirebaseSolar;
                    break;
            }
        });
    }

    private void SetPrimaryInterstitial(int which, InterstitialAd ad)
    {
        switch (which)
        {
            case 1:
                admobInterstitial?.Destroy();
                admobInterstitial = ad;
                break;
            case 2:
                admobInterstitial2?.Destroy();
                admobInterstitial2 = ad;
                break;
            default:
                admobInterstitial3?.Destroy();
                admobInterstitial3 = ad;
                break;
        }
    }

    private void LoadAdmobRewarded()
    {
        RewardedAd.Load(admobRewardedAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed || Failed(ad, error, "primary rewarded ad"))
                return;
            admobRewardedAd?.Destroy();
            admobRewardedAd = ad;
            ad!.OnAdFullScreenContentClosed += () =>
            {
                ad.Destroy();
                if (ReferenceEquals(admobRewardedAd, ad))
                    admobRewardedAd = null;
                if (UsePreLoadRewarded)
                    LoadAdmobRewarded();
                CanShowAppOpenAfterDelay();
            };
            if (!UsePreLoadRewarded && AdYetToDisplayed)
                Engine.Current.Scheduler.CallRealtime(1f, PerformAdCallAfterDelay, this);
        });
    }

    private void LoadAdmobRewardedInterstitial()
    {
        RewardedInterstitialAd.Load(admobRewardedInterstitialAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed || Failed(ad, error, "primary rewarded interstitial"))
                return;
            admobRewardedInterstitialAd?.Destroy();
            admobRewardedInterstitialAd = ad;
            ad!.OnAdFullScreenContentClosed += () =>
            {
                ad.Destroy();
                if (ReferenceEquals(admobRewardedInterstitialAd, ad))
                    admobRewardedInterstitialAd = null;
                if (UsePreLoadRewardedInterstitial)
                    LoadAdmobRewardedInterstitial();
                CanShowAppOpenAfterDelay();
            };
            if (!UsePreLoadRewardedInterstitial && AdYetToDisplayed)
                Engine.Current.Scheduler.CallRealtime(1f, PerformAdCallAfterDelay, this);
        });
    }

    private void InitializeInterstitialAds()
    {
        if (_maxInterstitialSetUp)
            return;
        _maxInterstitialSetUp = true;
        var events = MediationAds.Interstitial;
        events.OnAdLoaded += (_, _) => retryAttempt = 0;
        events.OnAdLoadFailed += (_, error) =>
        {
            retryAttempt++;
            var delay = MathF.Pow(2, Math.Min(6, retryAttempt));
            EditorLogger.Log($"mediation interstitial failed to load ({error.Code}); trying again in {delay} s");
            Invoke(nameof(LoadMaxInterstitial), delay);
        };
        events.OnAdDisplayFailed += (_, _, _) => LoadMaxInterstitial();
        events.OnAdHidden += (_, _) =>
        {
            LoadMaxInterstitial();
            CanShowAppOpenAfterDelay();
        };
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaid += onInterstitialRevenuePaidEventSolarSDK;
        LoadMaxInterstitial();
    }

    private void InitializeRewardedAds()
    {
        if (_maxRewardedSetUp)
            return;
        _maxRewardedSetUp = true;
        var events = MediationAds.Rewarded;
        events.OnAdLoaded += (_, _) => Reward_retryAttempt = 0;
        events.OnAdLoadFailed += (_, error) =>
        {
            Reward_retryAttempt++;
            var delay = MathF.Pow(2, Math.Min(6, Reward_retryAttempt));
            EditorLogger.Log($"mediation rewarded ad failed to load ({error.Code}); trying again in {delay} s");
            Invoke(nameof(LoadMaxRewardedAd), delay);
        };
        events.OnAdDisplayFailed += (_, _, _) => LoadMaxRewardedAd();
        events.OnAdHidden += (_, _) =>
        {
            LoadMaxRewardedAd();
            CanShowAppOpenAfterDelay();
        };
        events.OnAdReceivedReward += (_, _, _) =>
        {
            var reward = NotifyReward;
            NotifyReward = null;
            reward?.Invoke();
        };
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaid += OnRewardedAdRevenuePaidEventSolarSDK;
        LoadMaxRewardedAd();
    }

    public void LoadMaxInterstitial()
    {
        if (_maxInterstitialSetUp)
            MediationAds.LoadInterstitial(maxID.InterstitialadUnitId);
    }

    public void LoadMaxRewardedAd()
    {
        if (_maxRewardedSetUp)
            MediationAds.LoadRewardedAd(maxID.RewardadUnitId);
    }
}
