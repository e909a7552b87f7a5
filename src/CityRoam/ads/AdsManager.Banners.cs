namespace CityRoam.ads;

public sealed partial class AdsManager
{
    private BannerView? admobBannerView1;
    private BannerView? admobBannerView2;
    private BannerView? admobMediumRectBannerView;
    private bool isBanner1Created;
    private bool isBanner1Hidden;
    private bool isBanner2Created;
    private bool isBanner2Hidden;
    private bool isMediumRectCreated;
    private bool isMediumRectCreating;
    private bool isMediumRectHidden;
    private bool HideMediumRectAtAllCost;
    private bool MaxBannerADLoaded;
    private bool ShowingMediumRectNow;
    private bool _maxBannerSetUp;
    private int _mediumRectRequests;
    private bool _maxMRecSetUp;

    /// <summary>The layout last asked for is the MREC layout.</summary>
    public bool IsShowingMediumRect => ShowingMediumRectNow;

    /// <summary>The second primary banner has been hidden since it was last shown.</summary>
    public bool IsBanner2Hidden => isBanner2Hidden;

    public void ShowTopBannerWithMediation()
    {
        if (AdsRemoved)
            return;
        ShowingMediumRectNow = false;
        if (!adSwitchFirebase)
            return;
        if (MaxBannerADLoaded && MAXBannerADSwitch)
        {
            ShowMaxBanner();
            HideAdmobBanner1();
            HideAdmobBanner2();
        }
        else if (AdMobBannerADSwitch)
        {
            ShowAdmobBanner1();
            ShowAdmobBanner2();
            HideMaxBanner();
        }
        HideADMobMediumRect();
        HideMaxMRec();
    }

    public void ShowMediumRect()
    {
        _mediumRectRequests++;
        if (AdsRemoved)
            return;
        ShowingMediumRectNow = true;
        if (!adSwitchFirebase)
            return;
        if (UseADMobBanner1 && UseADMobBanner2)
            HideAdmobBanner1();
        if (MaxBannerADLoaded && MAXBannerADSwitch)
        {
            ShowMaxBanner();
            HideAdmobBanner1();
            HideAdmobBanner2();
        }
        else if (AdMobBannerADSwitch)
            ShowAdmobBanner2();
        HideMediumRectAtAllCost = false;
        if (AdMobMRECADSwitch)
            ShowAdMobMediumRect();
        if (MAXMRECADSwitch && !AdsRemoved)
            ShowMaxMRec();
    }

    public void HideAllBanners()
    {
        HideAdmobBanner1();
        HideAdmobBanner2();
        HideMaxBanner();
        HideMaxMRec();
        HideADMobMediumRect();
    }

    private void ShowAdmobTopBanners()
    {
        ShowAdmobBanner1();
        ShowAdmobBanner2();
        HideADMobMediumRect();
    }

    private static AdSize SizeOf(BannerType type) =>
        type == BannerType.Simple ? AdSize.Banner : AdSize.AnchoredAdaptive(AdSize.FullWidth);

    private bool Banner1OnScreen => admobBannerView1 is not null && !isBanner1Hidden;

    private bool MediumRectOffScreen => admobMediumRectBannerView is null || isMediumRectHidden;

    private void ShowAdmobBanner1()
    {
        if (!AdMobBannerADSwitch || !UseADMobBanner1)
            return;
        if (!isBanner1Created)
        {
            CreateAdmobBanner1();
            return;
        }
        if (!isBanner1Hidden || admobBannerView1 is null)
            return;
        admobBannerView1.Show();
        admobBannerView1.SetPosition(banner1Position);
        isBanner1Hidden = false;
        HideADMobMediumRect();
    }

    private void HideAdmobBanner1()
    {
        if (!UseADMobBanner1 || admobBannerView1 is null)
            return;
        admobBannerView1.Hide();
        isBanner1Hidden = true;
    }

    private void CreateAdmobBanner1()
    {
        if (!UseADMobBanner1 || isBanner1Created)
            return;
        var view = new BannerView(admobBannerAdUnitId1, SizeOf(banner1Type), banner1Position);
        admobBannerView1 = view;
        isBanner1Hidden = false;
        view.OnBannerAdLoaded += () =>
        {
            // Banner 1 shares its corner with the MREC: it stays only while the MREC is unwanted and off the screen.
            if (!(HideMediumRectAtAllCost && MediumRectOffScreen))
                HideAdmobBanner1();
        };
        view.OnBannerAdLoadFailed += e => EditorLogger.LogError("primary banner 1 failed to load: " + e.GetMessage());
        if (ShowBannerDataSolar)
            view.OnAdPaid += onAdmobBanner1AdRevenuePaidEventBothFirebaseSolar;
        view.LoadAd(new AdRequest());
        isBanner1Created = true;
    }

    private void ShowAdmobBanner2()
    {
        if (!AdMobBannerADSwitch || !UseADMobBanner2)
            return;
        if (!isBanner2Created)
        {
            CreateAdmobBanner2();
            return;
        }
        if (admobBannerView2 is null)
            return;
        admobBannerView2.Show();
        admobBannerView2.SetPosition(banner2Position);
        isBanner2Hidden = false;
    }

    private void HideAdmobBanner2()
    {
        if (!UseADMobBanner2 || admobBannerView2 is null)
            return;
        admobBannerView2.Hide();
        isBanner2Hidden = true;
    }

    private void CreateAdmobBanner2()
    {
        if (!UseADMobBanner2 || isBanner2Created)
            return;
        var view = new BannerView(admobBannerAdUnitId2, SizeOf(banner2Type), banner2Position);
        admobBannerView2 = view;
        view.OnBannerAdLoadFailed += e => EditorLogger.LogError("primary banner 2 failed to load: " + e.GetMessage());
        if (ShowBannerDataSolar)
            view.OnAdPaid += onAdmobBanner2AdRevenuePaidEventBothFirebaseSolar;
        view.LoadAd(new AdRequest());
        isBanner2Created = true;
        isBanner2Hidden = false;
    }

    private void HideADMobMediumRect()
    {
        HideMediumRectAtAllCost = true;
        // A view still loading is hidden too, or it would show itself when it arrives after the game moved on.
        if (admobMediumRectBannerView is null)
            return;
        admobMediumRectBannerView.Hide();
        isMediumRectHidden = true;
    }

    private void ShowAdMobMediumRect()
    {
        if (HideMediumRectAtAllCost)
            return;
        if (!isMediumRectCreated && !isMediumRectCreating)
        {
            isMediumRectCreating = true;
            CreateAdmobMediumRect();
            return;
        }
        if (!isMediumRectHidden || admobMediumRectBannerView is null)
            return;
        admobMediumRectBannerView.Show();
        isMediumRectHidden = false;
        HideAdmobBanner1();
    }

    private void CreateAdmobMediumRect()
    {
        admobMediumRectBannerView?.Destroy();
        var view = new BannerView(admobMediumRectAdUnitId, AdSize.MediumRectangle, mediumRectPosition);
        admobMediumRectBannerView = view;
        isMediumRectHidden = false;
        view.OnBannerAdLoaded += () =>
        {
            isMediumRectCreated = true;
            isMediumRectCreating = false;
            if (HideMediumRectAtAllCost && Banner1OnScreen)
                HideADMobMediumRect();
        };
        view.OnBannerAdLoadFailed += e =>
        {
            isMediumRectCreating = false;
            EditorLogger.LogError("primary MREC failed to load: " + e.GetMessage());
        };
        if (ShowBannerDataSolar)
            view.OnAdPaid += onAdmobBigBannerAdRevenuePaidEventBothFirebaseSolar;
        view.LoadAd(new AdRequest());
    }

    private void InitializeBannerAds()
    {
        if (_maxBannerSetUp)
            return;
        _maxBannerSetUp = true;
        MediationAds.CreateBanner(maxID.bannerAdUnitId, bannerPosition);
        MediationAds.SetBannerPlacement(maxID.bannerAdUnitId, Placement);
        var events = MediationAds.Banner;
        events.OnAdLoaded += (_, _) =>
        {
            MaxBannerADLoaded = true;
            // With the mediation banner switched off the primary banners are the top banners; they stay.
            if (MAXBannerADSwitch)
            {
                HideAdmobBanner1();
                HideAdmobBanner2();
            }
        };
        events.OnAdLoadFailed += (_, _) => MaxBannerADLoaded = false;
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        if (ShowBannerDataSolar)
            events.OnAdRevenuePaid += onBannerAdRevenuePaidEventSolarSDK;
    }

    private void InitializeMRecAds()
    {
        if (_maxMRecSetUp)
            return;
        _maxMRecSetUp = true;
        MediationAds.CreateMRec(maxID.mrecAdUnitId, MediumRectanglePosition);
        MediationAds.SetMRecPlacement(maxID.mrecAdUnitId, Placement);
        var events = MediationAds.MRec;
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        if (ShowBannerDataSolar)
            events.OnAdRevenuePaid += onMediumRectangleRevenuePaidEventSolarSDK;
    }

    private void ShowMaxBanner()
    {
        if (_maxBannerSetUp && !AdsRemoved)
            MediationAds.ShowBanner(maxID.bannerAdUnitId);
    }

    private void HideMaxBanner()
    {
        if (_maxBannerSetUp)
            MediationAds.HideBanner(maxID.bannerAdUnitId);
    }

    private void ShowMaxMRec()
    {
        if (_maxMRecSetUp)
            MediationAds.ShowMRec(maxID.mrecAdUnitId);
    }

    private void HideMaxMRec()
    {
        if (_maxMRecSetUp)
            MediationAds.HideMRec(maxID.mrecAdUnitId);
    }
}
