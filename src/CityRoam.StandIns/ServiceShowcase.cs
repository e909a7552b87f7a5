/*
 * Exercises both ad networks, the store and the consent form from one screen of buttons, with a
 * status line and a reward count. BuildScreen creates the objects and binds each button to a
 * public method, and Start initialises the networks and subscribes to mediation and store events.
 * A primary ad answers in the callback of its own load call, but a mediation ad answers through
 * the events hooked in Start, so Start must have run before those buttons can show anything.
 * Handlers report through Say and Grant, which change Status and Rewards, and Update copies these
 * to the screen.
 */
using System.Numerics;

namespace CityRoam.StandIns;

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

    /// <summary>The colour of the badge that appears once a reward has been granted.</summary>
    public static readonly Color RewardGreen = new(0.1f, 0.8f, 0.2f);

    private Text? _statusText;
    private Text? _rewardsText;
    private GameObject? _rewardBadge;
    private string _shownStatus = "";
    /// <summary>
    /// Starts at -1, which no real count equals, so the first Update writes "Rewards granted: 0"
    /// instead of leaving the line blank.
    /// </summary>
    private int _shownRewards = -1;
    /// <summary>
    /// Both views stay null until the first press of the banner button, then are kept and reused
    /// for later presses.
    /// </summary>
    private BannerView? _banner;
    private BannerView? _mrec;
    private bool _bannersShown;

    /// <summary>The showcase screen: a column of buttons for each service, the status line and the reward count.</summary>
    public static ServiceShowcase BuildScreen()
    {
        var root = new GameObject("ServicesShowcaseRoot");
        root.AddComponent<Canvas>();
        var showcase = root.AddComponent<ServiceShowcase>();
        var buttons = new (string Name, string Label, Action Click)[]
        {
            ("ShowcasePrimaryInterstitialButton", "Primary interstitial", showcase.ShowPrimaryInterstitial),
            ("ShowcasePrimaryRewardedButton", "Primary rewarded", showcase.ShowPrimaryRewarded),
            ("ShowcasePrimaryRewardedInterstitialButton", "Primary rewarded interstitial", showcase.ShowPrimaryRewardedInterstitial),
            ("ShowcasePrimaryAppOpenButton", "Primary app-open", showcase.ShowPrimaryAppOpen),
            ("ShowcaseMediationInterstitialButton", "Mediation interstitial", showcase.ShowMediationInterstitial),
            ("ShowcaseMediationRewardedButton", "Mediation rewarded", showcase.ShowMediationRewarded),
            ("ShowcaseMediationAppOpenButton", "Mediation app-open", showcase.ShowMediationAppOpen),
            ("ShowcaseBannersButton", "Banners on / off", showcase.ToggleBanners),
            ("ShowcaseBuyButton", "Buy \"Remove ads\"", showcase.BuyRemoveAds),
            ("ShowcaseConsentButton", "Consent form", showcase.OpenConsent),
        };
        // Array order decides position: the first five entries fill the left column, the rest the
        // right. Entry 7 gets column 1, row 2, so x = 200 and y = 150 - 160 = -10. Ten entries
        // fill the grid; an eleventh (i = 10) would get column 1, row 0 and land on entry 5.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, click) = buttons[i];
            var column = i < 5 ? 0 : 1;
            var row = i % 5;
            var go = new GameObject(name, root.Transform);
            go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(column == 0 ? -200 : 200, 150 - row * 80), new Vector2(360, 64));
            go.AddComponent<Image>().Color = new Color(0.2f, 0.35f, 0.6f);
            go.AddComponent<Button>().OnClick.AddListener(click);
            var text = new GameObject("Label", go.Transform);
            text.AddComponent<UIRect>().Stretch();
            var t = text.AddComponent<Text>();
            t.Content = label;
            t.FontSize = 24;
        }
        // Row 4 of the buttons sits at y = -170, so the two text lines go below it at -230 and
        // -280. Both start without content, which Update supplies.
        showcase._statusText = Line(root, "ShowcaseStatus", -230, 26);
        showcase._rewardsText = Line(root, "ShowcaseRewards", -280, 30);
        var badge = new GameObject("ShowcaseRewardBadge", root.Transform);
        badge.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(300, 70));
        badge.AddComponent<Image>().Color = RewardGreen;
        var badgeText = new GameObject("Label", badge.Transform);
        badgeText.AddComponent<UIRect>().Stretch();
        var bt = badgeText.AddComponent<Text>();
        bt.Content = "Reward granted ✓";
        bt.FontSize = 28;
        bt.Color = Color.black;
        // Hidden until Update sees a reward count above zero.
        badge.SetActive(false);
        showcase._rewardBadge = badge;
        return showcase;
    }

    private static Text Line(GameObject root, string name, float y, float size)
    {
        var go = new GameObject(name, root.Transform);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(1000, 44));
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        return t;
    }

    protected override void Update()
    {
        // Comparing references is enough and avoids reading the text every frame: a new string
        // with equal text only causes a harmless rewrite. The null test lets the component work
        // without the screen's text objects.
        if (_statusText is not null && !ReferenceEquals(_shownStatus, Status))
        {
            _shownStatus = Status;
            _statusText.Content = Status;
        }
        // The count is compared before the string is built, so no new text is allocated in frames
        // where nothing changed.
        if (_rewardsText is not null && _shownRewards != Rewards)
        {
            _shownRewards = Rewards;
            _rewardsText.Content = "Rewards granted: " + Rewards;
            _rewardBadge?.SetActive(Rewards > 0);
        }
    }

    public int Rewards { get; private set; }

    public string Status { get; private set; } = "Ready";

    /// <summary>
    /// Changes only when a purchase completes; a failed or cancelled one leaves the previous id in
    /// place.
    /// </summary>
    public string LastPurchase { get; private set; } = "";

    private ServiceHub Hub => ServiceHub.Current;

    protected override void Start()
    {
        // Asks for ad callbacks on the main thread, because they change Status and Rewards, which
        // Update reads without a lock.
        MobileAds.RaiseAdEventsOnMainThread = true;
        MobileAds.Initialize(null);
        MediationAds.Initialize();
        var r = MediationAds.Rewarded;
        r.OnAdReceivedReward += (_, _, _) => Grant("mediation rewarded video");
        r.OnAdLoadFailed += (_, e) => Say($"Mediation rewarded failed to load ({e.Code})");
        // The mediation load methods only send a request; showing happens here, once the network
        // reports the unit as loaded.
        r.OnAdLoaded += (id, _) => MediationAds.ShowRewardedAd(id);
        MediationAds.Interstitial.OnAdLoaded += (id, _) => MediationAds.ShowInterstitial(id);
        MediationAds.Interstitial.OnAdLoadFailed += (_, e) => Say($"Mediation interstitial failed to load ({e.Code})");
        MediationAds.AppOpen.OnAdLoaded += (id, _) => MediationAds.ShowAppOpenAd(id);
        MediationAds.AppOpen.OnAdLoadFailed += (_, e) => Say($"Mediation app-open failed to load ({e.Code})");
        // The store also raises this when it hands over a purchase left pending by an earlier run,
        // so the line can appear without a press of the buy button.
        Hub.Store.PurchaseCompleted += p => { LastPurchase = p.Definition.Id; Say($"Purchased {p.Title}"); };
        // Uses Id, not Title, because for an unknown product the store passes a Product with only
        // its Id filled in.
        Hub.Store.PurchaseFailed += (p, why) => Say($"Purchase of {p.Id} failed: {why}");
    }

    public void ShowPrimaryInterstitial()
    {
        Say("Loading primary interstitial…");
        // A null ad means the load failed, and the error then supplies the code. A loaded ad is
        // shown at once and not stored, so each press loads a new one.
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
        // The grant comes from the reward event hooked in Start, since this call takes no
        // callback.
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
        // Flipped before the views exist, so the first press both creates and shows them, the
        // second hides them, and the third shows the same views without loading again.
        _bannersShown = !_bannersShown;
        // Testing one view covers all three banners, because they are created together here; that
        // is also why _mrec can be used below without a null check.
        if (_banner is null)
        {
            _banner = new BannerView(Hub.Settings.PrimaryTestUnitIds.Banner, AdSize.Banner, AdPosition.TopLeft);
            _mrec = new BannerView(Hub.Settings.PrimaryTestUnitIds.Banner, AdSize.MediumRectangle, AdPosition.BottomLeft);
            _banner.LoadAd(new AdRequest());
            _mrec.LoadAd(new AdRequest());
            // The mediation banner has no object to hold: create, show and hide find it by unit
            // id, so all three must pass the same constant.
            MediationAds.CreateBanner(MediationBannerUnit, AdPosition.Bottom);
        }
        if (_bannersShown)
        {
            _banner.Show();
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
        // True means only that the purchase sheet opened; the outcome arrives later through the
        // store events. On false the store has already raised PurchaseFailed, so Status holds the
        // reason: with a sheet open it reads "Purchase of removeads failed:
        // ExistingPurchasePending".
        if (Hub.Store.InitiatePurchase(productId))
            Say($"Buying {productId}…");
    }

    /// <summary>
    /// The id must match a catalogue entry exactly, or the store answers ProductUnavailable.
    /// </summary>
    public void BuyRemoveAds() => BuyProduct("removeads");

    public void OpenConsent()
    {
        // Three steps, each started from the callback of the one before: update the consent
        // information, load the form, show it. The debug geography requests the treatment of a
        // user in the EEA.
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
        // Incremented before the message is built, so the third grant reads "rewards: 3".
        Rewards++;
        Say($"Reward granted ({what}) — rewards: {Rewards}");
    }

    private void Say(string text)
    {
        // Only the latest message is kept: if two arrive between updates, the screen shows the
        // second while the log has both.
        Status = text;
        Log.Info("showcase: " + text);
    }
}
