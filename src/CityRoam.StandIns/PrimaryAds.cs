/*
 * Simulates an ad network inside the process: the outcome of a load comes from settings, a network
 * check and a dice roll, after a configured latency. A load goes through PrimaryNetwork.Load,
 * which waits on the ServiceHub, decides and hands the answer to Dispatch. A banner then marks its
 * placeholder as loaded, while a full-screen class builds an ad object whose Show opens a
 * FullScreenAd on the hub and turns its callbacks into events. The static entry points and the
 * banner constructor take their network from ServiceHub.Current, so a hub must be in place first.
 * RaiseAdEventsOnMainThread decides on which thread callbacks and events run.
 */
namespace CityRoam.StandIns;

/// <summary>A fresh ad request; the stand-in needs nothing from it, but every load takes one as the network's does.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>A banner size in screen points; a width of <see cref="FullWidth"/> spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>
    /// Being negative, it takes the fixed height of 60 in AnchoredAdaptive. Positive widths get 15
    /// percent of the width, held between 50 and 90: 320 gives 48, raised to 50; 400 gives 60; 728
    /// gives 109, cut to 90.
    /// </summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>The anchored adaptive banner for the current orientation at this width (FullWidth: the whole screen).</summary>
    public static AdSize AnchoredAdaptive(int width) => new(width, width <= 0 ? 60 : Math.Clamp(width * 15 / 100, 50, 90));
}

/// <summary>Why a load failed: 0 internal error, 1 invalid request, 2 network error, 3 no fill, or a configured code.</summary>
public sealed class LoadAdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public int GetCode() => Code;
    public string GetMessage() => Message;
    public override string ToString() => $"LoadAdError {Code}: {Message}";
}

/// <summary>Why a show failed.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public int GetCode() => Code;
    public string GetMessage() => Message;
    public override string ToString() => $"AdError {Code}: {Message}";
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>What one impression paid: micros are millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record Reward(string Type, double Amount);

public sealed class InitializationStatus
{
    public bool Ready { get; init; }
}

/// <summary>The primary network of one engine; the game reaches it through <see cref="MobileAds"/> and the ad classes.</summary>
public sealed class PrimaryNetwork
{
    /// <summary>
    /// The codes Decide gives by its own rules; a configured LoadFailureCode is passed on as it is,
    /// so callers can meet other numbers too.
    /// </summary>
    internal const int InvalidRequest = 1, NetworkError = 2, NoFill = 3;

    private readonly ServiceHub _hub;

    internal PrimaryNetwork(ServiceHub hub) => _hub = hub;

    /// <summary>
    /// Turns true once the start-up latency has passed, just before the completion callback is
    /// dispatched, so that callback already sees it set.
    /// </summary>
    public bool Initialized { get; private set; }

    /// <summary>Off by default, as on the phone: ad events then arrive on a worker thread.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    internal ServiceHub Hub => _hub;

    internal AdNetworkSettings Settings => _hub.Settings.Primary;

    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        _hub.After(Settings.InitLatencySeconds, () =>
        {
            Initialized = true;
            Log.Info("services: primary ad network initialised");
            Dispatch(() => onComplete?.Invoke(new InitializationStatus { Ready = true }));
        });
    }

    /// <summary>
    /// With the flag on, the action runs inline on the calling thread and has finished when
    /// Dispatch returns. With it off, each action is queued to the thread pool by itself, so two
    /// actions dispatched one after the other may run in either order or at once. Events that must
    /// keep their order belong in one action.
    /// </summary>
    internal void Dispatch(Action action)
    {
        if (RaiseAdEventsOnMainThread)
            action();
        else
            ThreadPool.QueueUserWorkItem(static a =>
            {
                // An exception that escapes a pool thread ends the process, so a throwing game
                // handler is logged here instead. In the inline case it goes up to the caller of
                // Dispatch.
                try
                {
                    ((Action)a!)();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "primary ad network event (worker thread)");
                }
            }, action);
    }

    /// <summary>Answers a load after the format's latency: null for an ad, or the error.</summary>
    internal void Load(AdFormat format, string adUnitId, Action<LoadAdError?> answer)
    {
        // The format's settings are picked when the load starts, but Decide runs after the
        // latency, so a network lost during the wait still fails the load.
        var f = Settings.For(format);
        _hub.After(f.LoadLatencySeconds, () =>
        {
            var error = Decide(format, adUnitId, f);
            if (error is not null)
                Log.Info($"services: primary {FullScreenAd.FormatLabel(format)} {adUnitId} failed to load: {error.Message}");
            Dispatch(() => answer(error));
        });
    }

    /// <summary>
    /// The first matching rule wins: with an empty id while offline the answer is code 1, not 2,
    /// and a configured failure code counts only while online. Null means that the load succeeds.
    /// </summary>
    private LoadAdError? Decide(AdFormat format, string adUnitId, AdFormatSettings f)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return new LoadAdError(InvalidRequest, "Invalid request: empty ad unit id.");
        if (Settings.Offline || !_hub.Device.HasNetwork)
            return new LoadAdError(NetworkError, "Network error.");
        if (f.LoadFailureCode != 0)
            return new LoadAdError(f.LoadFailureCode, $"Request failed with the configured code {f.LoadFailureCode}.");
        // The roll comes last, so a load that has already failed for another reason does not use
        // one up.
        if (!_hub.Roll(f.FillRate))
            return new LoadAdError(NoFill, "No fill.");
        return null;
    }

    /// <summary>
    /// Turns dollars into micros: revenue of 0.0025 becomes 2500. Rounding comes before the cast
    /// because a cast alone would cut off the fraction, and a product just under 2500 would become
    /// 2499.
    /// </summary>
    internal AdValue PaidValue(AdFormat format) =>
        new((long)Math.Round(Settings.For(format).RevenueUsd * 1_000_000), "USD", AdValuePrecision.Precise);
}

/// <summary>Start-up of the primary network.</summary>
public static class MobileAds
{
    public static void Initialize(Action<InitializationStatus>? onComplete) => ServiceHub.Current.Primary.Initialize(onComplete);

    /// <summary>Raise every ad event and load callback on the main thread.</summary>
    public static bool RaiseAdEventsOnMainThread
    {
        get => ServiceHub.Current.Primary.RaiseAdEventsOnMainThread;
        set => ServiceHub.Current.Primary.RaiseAdEventsOnMainThread = value;
    }
}

/// <summary>A banner or medium rectangle of the primary network. It shows itself when it loads, unless hidden.</summary>
public sealed class BannerView
{
    private readonly PrimaryNetwork _net;
    private readonly BannerPlaceholder _view;
    private bool _destroyed;
    /// <summary>
    /// Number of the newest load. Each answer carries the number it started with: after two quick
    /// LoadAd calls the counter is 2, so the answer to load 1 is dropped and only load 2 raises
    /// events.
    /// </summary>
    private int _loadGeneration;

    /// <summary>
    /// The format follows from the size by value, so a hand-made 300 by 250 also counts as a medium
    /// rectangle, and other sizes are banners. The placeholder joins the hub at once, before
    /// anything is loaded. A null id is stored as empty text, which makes a later load fail as an
    /// invalid request instead of throwing here.
    /// </summary>
    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _net = ServiceHub.Current.Primary;
        Size = size;
        var format = size == AdSize.MediumRectangle ? AdFormat.MRec : AdFormat.Banner;
        _view = new BannerPlaceholder(AdNetwork.Primary, format, adUnitId ?? "", position, size.Width, size.Height) { Visible = true };
        _view.Clicked = () => _net.Dispatch(() => OnAdClicked?.Invoke());
        _net.Hub.AddBanner(_view);
    }

    public BannerView(string adUnitId, AdSize size, int x, int y) : this(adUnitId, size, AdPosition.Custom) => SetPosition(x, y);

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public string AdUnitId => _view.UnitId;

    public AdSize Size { get; }

    public BannerPlaceholder Placeholder => _view;

    public bool IsLoaded => _view.Loaded;

    public bool IsVisible => _view.Visible;

    /// <summary>
    /// Does nothing once the banner is destroyed. The result arrives through the events, on the
    /// thread that Dispatch chooses.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
            return;
        var generation = ++_loadGeneration;
        _net.Load(_view.Format, AdUnitId, error =>
        {
            // Destroy or a newer LoadAd may have come during the latency; such a late answer must
            // neither touch the placeholder nor raise events.
            if (_destroyed || generation != _loadGeneration)
                return;
            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            // Set before the event so that a handler reading IsLoaded finds it true. Visibility is
            // read after the handlers have run, so one that calls Hide also prevents the
            // impression and its payment.
            _view.Loaded = true;
            OnBannerAdLoaded?.Invoke();
            if (_view.Visible)
                Impression();
        });
    }

    private void Impression()
    {
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(_net.PaidValue(_view.Format));
    }

    /// <summary>
    /// Ignored after Destroy, since the placeholder has by then been taken off the hub.
    /// </summary>
    public void Show()
    {
        if (!_destroyed)
            _view.Visible = true;
    }

    public void Hide() => _view.Visible = false;

    public void SetPosition(AdPosition position) => _view.Position = position;

    public void SetPosition(int x, int y)
    {
        _view.Position = AdPosition.Custom;
        _view.X = x;
        _view.Y = y;
    }

    /// <summary>
    /// Sets the flag that makes LoadAd, Show and any answer still under way do nothing; nothing
    /// clears it, so a new banner needs a new object.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        _view.Visible = false;
        _net.Hub.RemoveBanner(_view);
    }
}

/// <summary>Common part of the primary network's full-screen ads.</summary>
public abstract class PrimaryFullScreenAd
{
    private readonly PrimaryNetwork _net;
    private readonly AdFormat _format;
    /// <summary>
    /// Set only once the hub has accepted the ad, so a show that failed leaves the ad available for
    /// another try.
    /// </summary>
    private bool _used;

    private protected PrimaryFullScreenAd(PrimaryNetwork net, AdFormat format, string adUnitId)
    {
        _net = net;
        _format = format;
        AdUnitId = adUnitId;
    }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>An ad shows once; after that, or after Destroy, it cannot be shown.</summary>
    public bool CanShowAd() => !_used && !IsDestroyed;

    /// <summary>
    /// Only blocks later shows; an ad already on screen is not closed and goes on raising its
    /// events.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>
    /// The ad object is made only when the load succeeded, so the callback gets either an ad or an
    /// error, with the other one null. The network is taken when the load starts, and the ad stays
    /// tied to it.
    /// </summary>
    private protected static void LoadInto<T>(AdFormat format, string adUnitId, Action<T?, LoadAdError?> callback, Func<PrimaryNetwork, T> make)
        where T : PrimaryFullScreenAd
    {
        var net = ServiceHub.Current.Primary;
        net.Load(format, adUnitId, error => callback(error is null ? make(net) : null, error));
    }

    /// <summary>
    /// Checks in order that the ad is unused and not destroyed, that no display failure is
    /// configured and that the hub accepts it. Each refusal raises only
    /// OnAdFullScreenContentFailed, with code 1, 0 or 3 respectively.
    /// </summary>
    private protected void ShowAd(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            Fail(new AdError(1, IsDestroyed ? "The ad has been destroyed." : "The ad has already been shown."));
            return;
        }
        if (_net.Settings.For(_format).DisplayFailure)
        {
            Fail(new AdError(0, "The ad failed to display (configured)."));
            return;
        }
        var ad = new FullScreenAd(AdNetwork.Primary, _format, AdUnitId, _net.Settings.For(_format).DurationSeconds);
        // The callbacks are attached before Open so that none can be missed. Reward and close are
        // dispatched separately, so on worker threads a game must not count on the reward arriving
        // first.
        ad.Completed = () => _net.Dispatch(() => onReward?.Invoke(new Reward("reward", 1)));
        ad.Closed = _ => _net.Dispatch(() => OnAdFullScreenContentClosed?.Invoke());
        ad.Clicked = () => _net.Dispatch(() => OnAdClicked?.Invoke());
        if (!_net.Hub.Open(ad))
        {
            Fail(new AdError(3, "Another full-screen ad is on screen."));
            return;
        }
        _used = true;
        var paid = _net.PaidValue(_format);
        // One action for all three events keeps them in the order opened, impression, paid;
        // separate dispatches could swap them on the pool.
        _net.Dispatch(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(paid);
        });
    }

    private void Fail(AdError error)
    {
        Log.Info($"services: primary {FullScreenAd.FormatLabel(_format)} {AdUnitId} failed to show: {error.Message}");
        _net.Dispatch(() => OnAdFullScreenContentFailed?.Invoke(error));
    }
}

/// <summary>
/// Ad without a reward: Show passes null, so running to the end raises nothing beyond the common
/// events. The private constructor leaves Load as the way to get one.
/// </summary>
public sealed class InterstitialAd : PrimaryFullScreenAd
{
    private InterstitialAd(PrimaryNetwork net, string id) : base(net, AdFormat.Interstitial, id) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        LoadInto(AdFormat.Interstitial, adUnitId, callback, net => new InterstitialAd(net, adUnitId));

    public void Show() => ShowAd(null);
}

public sealed class RewardedAd : PrimaryFullScreenAd
{
    private RewardedAd(PrimaryNetwork net, string id) : base(net, AdFormat.Rewarded, id) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        LoadInto(AdFormat.Rewarded, adUnitId, callback, net => new RewardedAd(net, adUnitId));

    /// <summary>The reward callback runs only if the ad runs to its end.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowAd(onUserEarnedReward);
}

/// <summary>
/// Works as RewardedAd does, but under its own format, which selects separate settings for latency,
/// fill, failure, duration and revenue.
/// </summary>
public sealed class RewardedInterstitialAd : PrimaryFullScreenAd
{
    private RewardedInterstitialAd(PrimaryNetwork net, string id) : base(net, AdFormat.RewardedInterstitial, id) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> callback) =>
        LoadInto(AdFormat.RewardedInterstitial, adUnitId, callback, net => new RewardedInterstitialAd(net, adUnitId));

    public void Show(Action<Reward> onUserEarnedReward) => ShowAd(onUserEarnedReward);
}

/// <summary>
/// Full-screen ad under the AppOpen format's settings; like the interstitial it has no reward.
/// </summary>
public sealed class AppOpenAd : PrimaryFullScreenAd
{
    private AppOpenAd(PrimaryNetwork net, string id) : base(net, AdFormat.AppOpen, id) { }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        LoadInto(AdFormat.AppOpen, adUnitId, callback, net => new AppOpenAd(net, adUnitId));

    public void Show() => ShowAd(null);
}
