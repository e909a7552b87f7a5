/*
 * Simulates an ad mediation SDK: ads load after a configured delay, fail or fill by settings,
 * network state and chance, and report through events grouped by format. MediationAds forwards
 * each static call to the MediationNetwork of the current ServiceHub. Banners and MRECs share one
 * path, CreateView to LoadView, which repeats until a load succeeds or the view is destroyed.
 * Full-screen formats share another, LoadFullScreen then ShowFullScreen, where a Unit per ad unit
 * id records loading, ready and showing. Both paths let Decide settle the outcome of a load.
 * Handlers may call back into the network, so state is updated before events are raised.
 */
namespace CityRoam.StandIns;

/// <summary>What the mediation network reports with an ad: the serving network, the format and the revenue in US dollars.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue)
{
    public string RevenuePrecision => "exact";
}

/// <summary>A mediation error: 204 no fill, -1009 no network, or a configured code.</summary>
public sealed record ErrorInfo(int Code, string Message);

public sealed record MediationReward(string Label, int Amount);

public sealed class SdkConfiguration
{
    public bool IsSuccessfullyInitialized { get; init; }
}

/// <summary>The events of one mediation ad format; handlers get the ad unit id first.</summary>
public sealed class MediationCallbacks
{
    public event Action<string, AdInfo>? OnAdLoaded;
    public event Action<string, ErrorInfo>? OnAdLoadFailed;
    public event Action<string, AdInfo>? OnAdDisplayed;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailed;
    public event Action<string, AdInfo>? OnAdClicked;
    public event Action<string, AdInfo>? OnAdHidden;
    public event Action<string, AdInfo>? OnAdRevenuePaid;
    public event Action<string, MediationReward, AdInfo>? OnAdReceivedReward;
    public event Action<string, AdInfo>? OnAdExpanded;
    public event Action<string, AdInfo>? OnAdCollapsed;

    /// <summary>
    /// C# lets only the declaring class raise an event, so the network goes through these methods;
    /// with no handler attached they do nothing.
    /// </summary>
    internal void Loaded(string id, AdInfo i) => OnAdLoaded?.Invoke(id, i);
    internal void LoadFailed(string id, ErrorInfo e) => OnAdLoadFailed?.Invoke(id, e);
    internal void Displayed(string id, AdInfo i) => OnAdDisplayed?.Invoke(id, i);
    internal void DisplayFailed(string id, ErrorInfo e, AdInfo i) => OnAdDisplayFailed?.Invoke(id, e, i);
    internal void Clicked(string id, AdInfo i) => OnAdClicked?.Invoke(id, i);
    internal void Hidden(string id, AdInfo i) => OnAdHidden?.Invoke(id, i);
    internal void RevenuePaid(string id, AdInfo i) => OnAdRevenuePaid?.Invoke(id, i);
    internal void ReceivedReward(string id, MediationReward r, AdInfo i) => OnAdReceivedReward?.Invoke(id, r, i);
    internal void Expanded(string id, AdInfo i) => OnAdExpanded?.Invoke(id, i);
    internal void Collapsed(string id, AdInfo i) => OnAdCollapsed?.Invoke(id, i);
}

/// <summary>
/// The mediation network of one engine. Banners and MRECs load by themselves once created and retry after a
/// failure; full-screen ads are loaded, checked and shown by ad unit id. Events arrive on the main thread.
/// </summary>
public sealed class MediationNetwork
{
    internal const int NoFill = 204, NoNetwork = -1009;

    private readonly ServiceHub _hub;
    /// <summary>
    /// Keyed by id alone, not by format, so interstitial, rewarded and app-open ads each need ids
    /// of their own. Entries are added on the first load and stay.
    /// </summary>
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    /// <summary>
    /// Banners and MRECs share this map, so an id can name one or the other but not both at a time.
    /// </summary>
    private readonly Dictionary<string, MediationBanner> _banners = new(StringComparer.Ordinal);

    /// <summary>
    /// Goes from Loading to Ready to Showing and back to empty. Ready stays set while the ad is
    /// showing, which keeps a new load from starting until it closes.
    /// </summary>
    private sealed class Unit
    {
        public bool Loading;
        public AdInfo? Ready;
        public bool Showing;
    }

    /// <summary>
    /// Pending load callbacks hold this object rather than its id, so a destroyed view is
    /// recognised even if a new one has taken the same id.
    /// </summary>
    private sealed class MediationBanner
    {
        public required BannerPlaceholder View;
        public string Placement = "";
        public bool Destroyed;

        // An impression is owed once per load, when the loaded ad first gets on screen.
        public bool ImpressionDue;
    }

    internal MediationNetwork(ServiceHub hub) => _hub = hub;

    /// <summary>
    /// Raised after the initialisation delay, once for each Initialize call; a handler added after
    /// that misses it.
    /// </summary>
    public event Action<SdkConfiguration>? OnSdkInitialized;

    public MediationCallbacks Banner { get; } = new();
    public MediationCallbacks MRec { get; } = new();
    public MediationCallbacks Interstitial { get; } = new();
    public MediationCallbacks Rewarded { get; } = new();
    public MediationCallbacks AppOpen { get; } = new();

    public bool IsInitialized { get; private set; }

    private AdNetworkSettings Settings => _hub.Settings.Mediation;

    public void Initialize()
    {
        _hub.After(Settings.InitLatencySeconds, () =>
        {
            IsInitialized = true;
            Log.Info("services: mediation network initialised");
            OnSdkInitialized?.Invoke(new SdkConfiguration { IsSuccessfullyInitialized = true });
        });
    }

    /// <summary>Whether the player has given consent: set by the consent form or the network's own dialog.</summary>
    public bool HasUserConsent() => _hub.Consent.HasUserConsent;

    /// <summary>
    /// Saves the consent file through the service's setter but leaves ConsentStatus unchanged.
    /// </summary>
    public void SetHasUserConsent(bool consent) => _hub.Consent.HasUserConsent = consent;

    /// <summary>The network's own consent dialog, drawn like the consent form; its answer sets the user consent.</summary>
    public void ShowConsentDialog() => _hub.Consent.OpenForm("Mediation network consent", null);

    private MediationCallbacks EventsOf(AdFormat f) => f switch
    {
        AdFormat.Banner => Banner,
        AdFormat.MRec => MRec,
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => AppOpen,
    };

    private static string Code(AdFormat f) => f switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };

    /// <summary>
    /// Returns null when the ad fills. The order sets which error wins: a blank id gives -5603 even
    /// when offline, and a configured failure code hides a no-fill. The chance is rolled only when
    /// nothing else has failed the load.
    /// </summary>
    private ErrorInfo? Decide(AdFormatSettings f, string id)
    {
        if (string.IsNullOrWhiteSpace(id))
            return new ErrorInfo(-5603, "Invalid ad unit id.");
        if (Settings.Offline || !_hub.Device.HasNetwork)
            return new ErrorInfo(NoNetwork, "No network connection.");
        if (f.LoadFailureCode != 0)
            return new ErrorInfo(f.LoadFailureCode, $"Load failed with the configured code {f.LoadFailureCode}.");
        if (!_hub.Roll(f.FillRate))
            return new ErrorInfo(NoFill, "No fill.");
        return null;
    }

    /// <summary>
    /// Built from the settings at the time of the call, so banner events raised later can carry a
    /// changed network name or revenue.
    /// </summary>
    private AdInfo Info(AdFormat format, string id, string placement)
    {
        var f = Settings.For(format);
        return new AdInfo(id, Code(format), f.NetworkName, placement, f.RevenueUsd);
    }

    public void CreateBanner(string adUnitId, AdPosition position) => CreateView(AdFormat.Banner, adUnitId, position, 320, 50);

    public void CreateMRec(string adUnitId, AdPosition position) => CreateView(AdFormat.MRec, adUnitId, position, 300, 250);

    public void SetBannerPlacement(string adUnitId, string placement) => SetPlacement(adUnitId, placement);

    public void SetMRecPlacement(string adUnitId, string placement) => SetPlacement(adUnitId, placement);

    public void ShowBanner(string adUnitId) => SetVisible(adUnitId, true);

    public void HideBanner(string adUnitId) => SetVisible(adUnitId, false);

    public void ShowMRec(string adUnitId) => SetVisible(adUnitId, true);

    public void HideMRec(string adUnitId) => SetVisible(adUnitId, false);

    public void DestroyBanner(string adUnitId) => DestroyView(adUnitId);

    public void DestroyMRec(string adUnitId) => DestroyView(adUnitId);

    /// <summary>
    /// Registers the view with the hub and starts its first load. A null id becomes an empty one,
    /// which Decide then turns down on each attempt.
    /// </summary>
    private void CreateView(AdFormat format, string id, AdPosition position, int w, int h)
    {
        id ??= "";
        // The existing view is kept as it is, with its old position; destroy it first to create it
        // anew.
        if (_banners.ContainsKey(id))
        {
            Log.Warning($"services: mediation {FullScreenAd.FormatLabel(format)} {id} exists already");
            return;
        }
        var b = new MediationBanner { View = new BannerPlaceholder(AdNetwork.Mediation, format, id, position, w, h) };
        // A click reports Clicked and Expanded at once and Collapsed a second later. All three
        // carry the same info, with the placement as it was at the click.
        b.View.Clicked = () =>
        {
            var info = Info(format, id, b.Placement);
            var events = EventsOf(format);
            events.Clicked(id, info);
            events.Expanded(id, info);
            _hub.After(1f, () => events.Collapsed(id, info));
        };
        _banners[id] = b;
        _hub.AddBanner(b.View);
        LoadView(format, b);
    }

    /// <summary>
    /// Makes one attempt and, on failure, schedules the next. A success ends the chain, so a loaded
    /// view is not refreshed. Settings are fetched again for each attempt.
    /// </summary>
    private void LoadView(AdFormat format, MediationBanner b)
    {
        var f = Settings.For(format);
        _hub.After(f.LoadLatencySeconds, () =>
        {
            // Destroying the view cannot cancel a scheduled callback, so the chain ends here,
            // without events.
            if (b.Destroyed)
                return;
            var id = b.View.UnitId;
            var error = Decide(f, id);
            var events = EventsOf(format);
            if (error is not null)
            {
                b.View.Loaded = false;
                events.LoadFailed(id, error);
                // The floor of 0.1 seconds keeps a zero or negative retry setting from causing a
                // tight loop; a setting of 5 waits 5 seconds, and the load delay comes on top.
                _hub.After(Math.Max(0.1f, Settings.BannerRetrySeconds), () => LoadView(format, b));
                return;
            }
            b.View.Loaded = true;
            // Set before Loaded is raised, because a handler may show the banner right there and
            // so pay the impression; the check below then finds nothing due.
            b.ImpressionDue = true;
            events.Loaded(id, Info(format, id, b.Placement));
            ImpressionIfOnScreen(format, b);
        });
    }

    /// <summary>
    /// Called when a load succeeds and when visibility is set, so the impression is paid by
    /// whichever comes last. A banner loaded while hidden pays on its first show, and hiding and
    /// showing it again pays nothing more.
    /// </summary>
    private void ImpressionIfOnScreen(AdFormat format, MediationBanner b)
    {
        if (!b.ImpressionDue || !b.View.OnScreen || b.Destroyed)
            return;
        // Cleared before the event, so a handler that calls ShowBanner does not get a second
        // payment.
        b.ImpressionDue = false;
        var id = b.View.UnitId;
        EventsOf(format).RevenuePaid(id, Info(format, id, b.Placement));
    }

    /// <summary>
    /// An unknown id is ignored without a warning, so create the view first. Null becomes an empty
    /// placement, and the change reaches only later events.
    /// </summary>
    private void SetPlacement(string id, string placement)
    {
        if (_banners.TryGetValue(id ?? "", out var b))
            b.Placement = placement ?? "";
    }

    /// <summary>
    /// Visible must be set before the impression check, which looks at whether the view is on
    /// screen. An unknown id is logged when showing, but passed over when hiding.
    /// </summary>
    private void SetVisible(string id, bool visible)
    {
        if (_banners.TryGetValue(id ?? "", out var b))
        {
            b.View.Visible = visible;
            ImpressionIfOnScreen(b.View.Format, b);
        }
        else if (visible)
            Log.Warning($"services: mediation banner {id} has not been created");
    }

    /// <summary>
    /// Frees the id for a new view at once. The flag stops the old view's pending load or retry; an
    /// unknown id does nothing.
    /// </summary>
    private void DestroyView(string id)
    {
        if (!_banners.Remove(id ?? "", out var b))
            return;
        b.Destroyed = true;
        _hub.RemoveBanner(b.View);
    }

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null) => ShowFullScreen(AdFormat.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => ShowFullScreen(AdFormat.Rewarded, adUnitId, placement);

    public void LoadAppOpenAd(string adUnitId) => LoadFullScreen(AdFormat.AppOpen, adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(adUnitId);
    public void ShowAppOpenAd(string adUnitId, string? placement = null) => ShowFullScreen(AdFormat.AppOpen, adUnitId, placement);

    /// <summary>
    /// Used for loading only; IsReady and ShowFullScreen look the id up without adding an entry.
    /// </summary>
    private Unit UnitOf(string id)
    {
        if (!_units.TryGetValue(id, out var u))
            _units[id] = u = new Unit();
        return u;
    }

    /// <summary>
    /// False while the ad is showing, although Ready is still set then.
    /// </summary>
    private bool IsReady(string id) => _units.TryGetValue(id ?? "", out var u) && u.Ready is not null && !u.Showing;

    /// <summary>
    /// A request while the unit is loading or holds an ad is dropped and raises no event of its
    /// own. Unlike banners, a failed load is not retried; the caller must ask again.
    /// </summary>
    private void LoadFullScreen(AdFormat format, string id)
    {
        id ??= "";
        var u = UnitOf(id);
        if (u.Loading || u.Ready is not null)
            return;
        u.Loading = true;
        var f = Settings.For(format);
        _hub.After(f.LoadLatencySeconds, () =>
        {
            // Cleared before any event, so that a LoadFailed handler can request the next load
            // straight away.
            u.Loading = false;
            var error = Decide(f, id);
            if (error is not null)
            {
                Log.Info($"services: mediation {FullScreenAd.FormatLabel(format)} {id} failed to load: {error.Message}");
                EventsOf(format).LoadFailed(id, error);
                return;
            }
            // The placement stays empty until the ad is shown. Ready is set before Loaded, so a
            // handler may show the ad at once.
            u.Ready = Info(format, id, "");
            EventsOf(format).Loaded(id, u.Ready);
        });
    }

    /// <summary>
    /// Uses up the loaded ad, whether it is closed or fails to display. When no ad is ready the
    /// call is only logged, with no DisplayFailed event.
    /// </summary>
    private void ShowFullScreen(AdFormat format, string id, string? placement)
    {
        id ??= "";
        if (!_units.TryGetValue(id, out var u) || u.Ready is null || u.Showing)
        {
            Log.Warning($"services: mediation {FullScreenAd.FormatLabel(format)} {id} is not ready; show ignored");
            return;
        }
        // A copy with the placement of this showing; all events below carry it, so they agree with
        // each other.
        var info = u.Ready with { Placement = placement ?? "" };
        var events = EventsOf(format);
        var f = Settings.For(format);
        if (f.DisplayFailure)
        {
            // The ad is spent before the event, so a handler can load a replacement right away.
            u.Ready = null;
            events.DisplayFailed(id, new ErrorInfo(-23, "The ad failed to display (configured)."), info);
            return;
        }
        var ad = new FullScreenAd(AdNetwork.Mediation, format, id, f.DurationSeconds);
        // The reward hangs on Completed alone; closing the ad raises Hidden but grants nothing by
        // itself.
        if (format == AdFormat.Rewarded)
            ad.Completed = () => events.ReceivedReward(id, new MediationReward("reward", 1), info);
        // Both marks are cleared before Hidden, so a handler can load the next ad there; with
        // Ready still set that load would be dropped.
        ad.Closed = _ =>
        {
            u.Showing = false;
            u.Ready = null;
            events.Hidden(id, info);
        };
        ad.Clicked = () => events.Clicked(id, info);
        // The hub turns the ad down when another one is on screen. The unit stays ready, so the
        // same ad can be shown later without a new load.
        if (!_hub.Open(ad))
        {
            Log.Warning($"services: mediation {FullScreenAd.FormatLabel(format)} {id}: another full-screen ad is on screen; show ignored");
            return;
        }
        // Set only once the hub has accepted the ad; set earlier, a refused show would leave the
        // unit blocked. Revenue is reported on display, before any reward or close.
        u.Showing = true;
        events.Displayed(id, info);
        events.RevenuePaid(id, info);
    }
}

/// <summary>Static access to the running engine's mediation network, in the shape the game calls it.</summary>
public static class MediationAds
{
    /// <summary>
    /// Looked up on each call, so nothing is held across a change of the current engine.
    /// </summary>
    private static MediationNetwork Net => ServiceHub.Current.Mediation;

    /// <summary>
    /// Handlers attach to the network that is current at that moment. They do not move to a later
    /// engine's network, and removal works only while the same one is current.
    /// </summary>
    public static event Action<SdkConfiguration>? OnSdkInitialized
    {
        add => Net.OnSdkInitialized += value;
        remove => Net.OnSdkInitialized -= value;
    }

    public static MediationCallbacks Banner => Net.Banner;
    public static MediationCallbacks MRec => Net.MRec;
    public static MediationCallbacks Interstitial => Net.Interstitial;
    public static MediationCallbacks Rewarded => Net.Rewarded;
    public static MediationCallbacks AppOpen => Net.AppOpen;

    public static void Initialize() => Net.Initialize();
    public static bool IsInitialized => Net.IsInitialized;
    public static bool HasUserConsent() => Net.HasUserConsent();
    public static void SetHasUserConsent(bool consent) => Net.SetHasUserConsent(consent);
    public static void ShowConsentDialog() => Net.ShowConsentDialog();

    /// <summary>
    /// Create the banner before setting its placement or showing it, as both look it up by id. It
    /// loads by itself, shown or not.
    /// </summary>
    public static void CreateBanner(string adUnitId, AdPosition position) => Net.CreateBanner(adUnitId, position);
    public static void SetBannerPlacement(string adUnitId, string placement) => Net.SetBannerPlacement(adUnitId, placement);
    public static void ShowBanner(string adUnitId) => Net.ShowBanner(adUnitId);
    public static void HideBanner(string adUnitId) => Net.HideBanner(adUnitId);
    public static void DestroyBanner(string adUnitId) => Net.DestroyBanner(adUnitId);

    public static void CreateMRec(string adUnitId, AdPosition position) => Net.CreateMRec(adUnitId, position);
    public static void SetMRecPlacement(string adUnitId, string placement) => Net.SetMRecPlacement(adUnitId, placement);
    public static void ShowMRec(string adUnitId) => Net.ShowMRec(adUnitId);
    public static void HideMRec(string adUnitId) => Net.HideMRec(adUnitId);
    public static void DestroyMRec(string adUnitId) => Net.DestroyMRec(adUnitId);

    /// <summary>
    /// One load serves one showing: wait for OnAdLoaded or check readiness, show, then load again
    /// after OnAdHidden, OnAdDisplayFailed or OnAdLoadFailed.
    /// </summary>
    public static void LoadInterstitial(string adUnitId) => Net.LoadInterstitial(adUnitId);
    public static bool IsInterstitialReady(string adUnitId) => Net.IsInterstitialReady(adUnitId);
    public static void ShowInterstitial(string adUnitId, string? placement = null) => Net.ShowInterstitial(adUnitId, placement);

    public static void LoadRewardedAd(string adUnitId) => Net.LoadRewardedAd(adUnitId);
    public static bool IsRewardedAdReady(string adUnitId) => Net.IsRewardedAdReady(adUnitId);
    /// <summary>
    /// The reward arrives through Rewarded.OnAdReceivedReward, so grant it there and not on
    /// OnAdHidden, which also follows an ad that was closed early.
    /// </summary>
    public static void ShowRewardedAd(string adUnitId, string? placement = null) => Net.ShowRewardedAd(adUnitId, placement);

    public static void LoadAppOpenAd(string adUnitId) => Net.LoadAppOpenAd(adUnitId);
    public static bool IsAppOpenAdReady(string adUnitId) => Net.IsAppOpenAdReady(adUnitId);
    public static void ShowAppOpenAd(string adUnitId, string? placement = null) => Net.ShowAppOpenAd(adUnitId, placement);
}
