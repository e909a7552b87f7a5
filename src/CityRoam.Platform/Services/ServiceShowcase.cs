/*
 * Exercises ads, purchases and the consent form through public methods that return nothing;
 * outcomes arrive through callbacks and end up in Status, Rewards and LastPurchase. Start has to
 * run first, because it attaches the handlers that display loaded mediation ads and report
 * purchase results. Primary ads need no such shared handler: each load call carries its own
 * callback, which shows the ad or reports the error. Messages pass through Say, so Status holds
 * just the latest one, while the log receives them in sequence.
 */
namespace CityRoam.Platform.Services;

/// <summary>
/// Drives every service from buttons: each full-screen format of both networks (loaded on demand, shown once
/// loaded), banners, a purchase and the consent form. <see cref="Status"/> and <see cref="Rewards"/> are what the
/// showcase screen prints.
/// </summary>
public sealed class ServiceShowcase : Component
{
    public const string MediationInterstitialUnit = "showcase-inter";
    public const string MediationRewardedUnit = "showcase-rewarded";
    public const string MediationAppOpenUnit = "showcase-appopen";
    public const string MediationBannerUnit = "showcase-banner";

    /// <summary>
    /// The banners are created together on the first toggle and then kept, so a null _banner means
    /// that none of them exists yet.
    /// </summary>
    private BannerView? _banner;
    private BannerView? _mrec;
    private bool _bannersShown;

    public int Rewards { get; private set; }

    public string Status { get; private set; } = "Ready";

    public string LastPurchase { get; private set; } = "";

    private ServiceHub Hub => ServiceHub.Current;

    protected internal override void Start()
    {
        // Ad callbacks change Rewards and Status without a lock, so events are requested on the
        // main thread before either network is initialised.
        MobileAds.RaiseAdEventsOnMainThread = true;
        MobileAds.Initialize(null);
        MediationAds.Initialize();
        var r = MediationAds.Rewarded;
        r.OnAdReceivedReward += (_, _, _) => Grant("mediation rewarded video");
        r.OnAdLoadFailed += (_, e) => Say($"Mediation rewarded failed to load ({e.Code})");
        // ShowMediationRewarded only starts a load; this handler displays the ad when it arrives.
        // It shows whichever unit id it is given, so while it is attached this format cannot be
        // preloaded without also being shown. The interstitial and app-open handlers below work
        // the same way.
        r.OnAdLoaded += (id, _) => MediationAds.ShowRewardedAd(id);
        MediationAds.Interstitial.OnAdLoaded += (id, _) => MediationAds.ShowInterstitial(id);
        MediationAds.Interstitial.OnAdLoadFailed += (_, e) => Say($"Mediation interstitial failed to load ({e.Code})");
        MediationAds.AppOpen.OnAdLoaded += (id, _) => MediationAds.ShowAppOpenAd(id);
        MediationAds.AppOpen.OnAdLoadFailed += (_, e) => Say($"Mediation app-open failed to load ({e.Code})");
        // LastPurchase is set only on completion; a failed purchase changes Status and leaves the
        // previous id in place.
        Hub.Store.PurchaseCompleted += p => { LastPurchase = p.Definition.Id; Say($"Purchased {p.Title}"); };
        Hub.Store.PurchaseFailed += (p, why) => Say($"Purchase of {p.Id} failed: {why}");
    }

    public void ShowPrimaryInterstitial()
    {
        Say("Loading primary interstitial…");
        InterstitialAd.Load(Hub.Settings.PrimaryTestUnitIds.Interstitial, new AdRequest(), (ad, e) =>
        {
            if (ad is null)
                Say($"Primary interstitial failed to load ({e?.Code})");
            else
                ad.Show();
        });
    }

    public void ShowPrimaryRewarded()
    {
        Say("Loading primary rewarded video…");
        // A null ad means the load failed and the error holds the code. The reward is granted from
        // the callback given to Show, so loading or displaying the video does not raise the count
        // by itself.
        RewardedAd.Load(Hub.Settings.PrimaryTestUnitIds.Rewarded, new AdRequest(), (ad, e) =>
        {
            if (ad is null)
                Say($"Primary rewarded failed to load ({e?.Code})");
            else
                ad.Show(_ => Grant("primary rewarded video"));
        });
    }

    public void ShowPrimaryRewardedInterstitial()
    {
        Say("Loading primary rewarded interstitial…");
        RewardedInterstitialAd.Load(Hub.Settings.PrimaryTestUnitIds.RewardedInterstitial, new AdRequest(), (ad, e) =>
        {
            if (ad is null)
                Say($"Primary rewarded interstitial failed to load ({e?.Code})");
            else
                ad.Show(_ => Grant("primary rewarded interstitial"));
        });
    }

    public void ShowPrimaryAppOpen()
    {
        Say("Loading primary app-open ad…");
        AppOpenAd.Load(Hub.Settings.PrimaryTestUnitIds.AppOpen, new AdRequest(), (ad, e) =>
        {
            if (ad is null)
                Say($"Primary app-open failed to load ({e?.Code})");
            else
                ad.Show();
        });
    }

    public void ShowMediationInterstitial()
    {
        Say("Loading mediation interstitial…");
        MediationAds.LoadInterstitial(MediationInterstitialUnit);
    }

    public void ShowMediationRewarded()
    {
        Say("Loading mediation rewarded video…");
        MediationAds.LoadRewardedAd(MediationRewardedUnit);
    }

    public void ShowMediationAppOpen()
    {
        Say("Loading mediation app-open ad…");
        MediationAds.LoadAppOpenAd(MediationAppOpenUnit);
    }

    /// <summary>Primary banner top-left, primary MREC bottom-left and the mediation banner at the bottom; pressed again, hides them.</summary>
    public void ToggleBanners()
    {
        // The flag flips before anything else. First press: false becomes true, the banners are
        // created, loaded and shown. Second press: true becomes false and the same banners are
        // hidden, with no new load. A third press shows them again.
        _bannersShown = !_bannersShown;
        if (_banner is null)
        {
            _banner = new BannerView(Hub.Settings.PrimaryTestUnitIds.Banner, AdSize.Banner, AdPosition.TopLeft);
            _mrec = new BannerView(Hub.Settings.PrimaryTestUnitIds.Banner, AdSize.MediumRectangle, AdPosition.BottomLeft);
            _banner.LoadAd(new AdRequest());
            _mrec.LoadAd(new AdRequest());
            MediationAds.CreateBanner(MediationBannerUnit, AdPosition.Bottom);
        }
        if (_bannersShown)
        {
            _banner.Show();
            // _mrec is assigned in the same branch as _banner, so it cannot be null here.
            _mrec!.Show();
            MediationAds.ShowBanner(MediationBannerUnit);
        }
        else
        {
            _banner.Hide();
            _mrec!.Hide();
            MediationAds.HideBanner(MediationBannerUnit);
        }
        Say(_bannersShown ? "Banners on" : "Banners off");
    }

    public void BuyProduct(string productId)
    {
        // On false the store has already raised PurchaseFailed, whose handler wrote the reason to
        // Status; saying nothing here keeps that reason visible.
        if (Hub.Store.InitiatePurchase(productId))
            Say($"Buying {productId}…");
    }

    /// <summary>
    /// The id has to match a catalogue entry, or the store reports ProductUnavailable.
    /// </summary>
    public void BuyRemoveAds() => BuyProduct("removeads");

    public void OpenConsent()
    {
        // Three steps run in a chain, each started from the previous one's callback: update the
        // consent information, load the form, show it. An error in either of the first two ends
        // the chain with a message. The debug geography makes the request behave as if it came
        // from the EEA, and the status is read only after the form's own callback fires.
        ConsentInformation.Update(new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } }, e =>
        {
            if (e is not null)
            {
                Say($"Consent update failed ({e.ErrorCode})");
                return;
            }
            ConsentForm.Load((form, le) =>
            {
                if (form is null)
                    Say($"Consent form failed to load ({le?.ErrorCode})");
                else
                    form.Show(_ => Say($"Consent: {ConsentInformation.ConsentStatus}"));
            });
        });
    }

    private void Grant(string what)
    {
        // Counted before the message is built, so the first reward prints "rewards: 1".
        Rewards++;
        Say($"Reward granted ({what}) — rewards: {Rewards}");
    }

    private void Say(string text)
    {
        Status = text;
        Log.Info("showcase: " + text);
    }
}
