namespace CityRoam.StandIns;

public enum AdFormat
{
    Banner,
    MRec,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

public enum AdNetwork
{
    Primary,
    Mediation,
}

/// <summary>
/// The service stand-ins of one engine: their settings, a random source of their own (seeded from the engine's
/// seed, so ads do not shift the game's random choices), the full-screen ad on screen and the banners.
/// The window's presentation reads this state each frame and calls back through the public operations.
/// </summary>
public sealed class ServiceHub : EngineSystem
{
    private readonly List<BannerPlaceholder> _banners = new();
    private ServiceOverlay? _overlay;
    private bool _rebuildQueued;
    private int _mainThread = Environment.CurrentManagedThreadId;

    private ServiceHub(Engine engine, ServiceSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Random = new System.Random(unchecked(engine.Options.Seed * 31 + 7919));
        Device = new DeviceService(this);
        Primary = new PrimaryNetwork(this);
        Mediation = new MediationNetwork(this);
        Consent = new ConsentService(this);
        Analytics = new AnalyticsService(this);
        RemoteConfig = new RemoteConfigService(this);
        Attribution = new AttributionService(this);
        Store = new StoreService(this);
    }

    /// <summary>The hub of the running engine, created with the data folder's settings on first use.</summary>
    public static ServiceHub Current => Of(Engine.Current);

    public static ServiceHub Of(Engine engine) =>
        engine.GetSystem<ServiceHub>() ?? engine.AddSystem(new ServiceHub(engine, ServiceSettings.Load(engine.Options.DataDir))).WithOverlay();

    /// <summary>Installs a hub with the given settings (tests); fails if the engine has one already.</summary>
    public static ServiceHub Install(Engine engine, ServiceSettings settings)
    {
        if (engine.GetSystem<ServiceHub>() is not null)
            throw new InvalidOperationException("the engine already has its services");
        return engine.AddSystem(new ServiceHub(engine, settings)).WithOverlay();
    }

    private ServiceHub WithOverlay()
    {
        _overlay = ServiceOverlay.Create(this);
        return this;
    }

    public override int Order => 100;

    public ServiceSettings Settings { get; }

    public System.Random Random { get; }

    public DeviceService Device { get; }

    public PrimaryNetwork Primary { get; }

    public MediationNetwork Mediation { get; }

    public ConsentService Consent { get; }

    public AnalyticsService Analytics { get; }

    public RemoteConfigService RemoteConfig { get; }

    public AttributionService Attribution { get; }

    public StoreService Store { get; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? FullScreenAd { get; private set; }

    /// <summary>Every banner and MREC that has been created; the presentation draws the visible, loaded ones.</summary>
    public IReadOnlyList<BannerPlaceholder> Banners => _banners;

    public string? DataPath(string fileName)
    {
        var dir = Engine.Options.DataDir;
        if (Path.IsPathRooted(fileName))
            return fileName;
        return dir is null ? null : Path.Combine(dir, fileName);
    }

    /// <summary>Runs an action after real seconds on the main thread (it keeps running at time scale 0).</summary>
    /// <remarks>Callers on a worker thread (a continuation of a task) go through the main-thread queue, since the scheduler is not thread-safe.</remarks>
    internal void After(float seconds, Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThread)
            Engine.Scheduler.CallRealtime(seconds, action);
        else
            Engine.RunOnMainThread(() => Engine.Scheduler.CallRealtime(seconds, action));
    }

    internal bool Roll(double chance) => chance >= 1 || (chance > 0 && Random.NextDouble() < chance);

    internal void AddBanner(BannerPlaceholder banner) => _banners.Add(banner);

    internal void RemoveBanner(BannerPlaceholder banner) => _banners.Remove(banner);

    /// <summary>Puts a full-screen ad up and sends the game to the background, as a phone does; false if one is up already.</summary>
    internal bool Open(FullScreenAd ad)
    {
        if (FullScreenAd is not null)
            return false;
        ad.StartedAt = Engine.Time.UnscaledTime;
        FullScreenAd = ad;
        Log.Info($"services: {ad.Title} opened ({ad.Duration:0.#} s, unit {ad.UnitId})");
        Engine.SetPaused(true, "full-screen ad");
        return true;
    }

    /// <summary>The close button of the ad on screen: closes it now; a rewarded ad closed before its end grants nothing.</summary>
    public void CloseFullScreenAd()
    {
        if (FullScreenAd is { } ad)
            Finish(ad);
    }

    /// <summary>A click on the ad on screen (the card's body).</summary>
    public void ClickFullScreenAd() => FullScreenAd?.Clicked?.Invoke();

    private void Finish(FullScreenAd ad)
    {
        FullScreenAd = null;
        Log.Info($"services: {ad.Title} closed after {ad.Elapsed:0.0} s" + (ad.Rewarded ? ad.RewardGranted ? ", reward granted" : ", no reward" : ""));
        Engine.SetPaused(false, "full-screen ad");
        ad.Closed?.Invoke(ad);
    }

    /// <summary>The overlay that draws the services; built on the first frame and kept across scene loads.</summary>
    public ServiceOverlay? Overlay => _overlay;

    // Building UI adds engine systems, which cannot happen while the engine walks them; the rebuild waits for the queue.
    protected override void BeginFrame()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        if (_overlay is null || !_overlay.IsDestroyed || _rebuildQueued)
            return;
        _rebuildQueued = true;
        Engine.RunOnMainThread(() =>
        {
            _rebuildQueued = false;
            _overlay = ServiceOverlay.Create(this);
        });
    }

    protected override void AfterUpdate()
    {
        if (FullScreenAd is not { } ad)
            return;
        ad.Now = Engine.Time.UnscaledTime;
        if (ad.Remaining > 0)
            return;
        if (ad.Rewarded && !ad.RewardGranted)
        {
            ad.RewardGranted = true;
            ad.Completed?.Invoke();
        }
        if (ReferenceEquals(FullScreenAd, ad))
            Finish(ad);
    }
}

/// <summary>A full-screen test ad on screen: what the card shows and how long it has to run.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(AdNetwork network, AdFormat format, string unitId, float duration)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        Duration = duration;
        Title = $"Test {FormatLabel(format)} — {(network == AdNetwork.Primary ? "primary" : "mediation")} network";
    }

    public AdNetwork Network { get; }

    public AdFormat Format { get; }

    public string UnitId { get; }

    /// <summary>The card's heading, e.g. "Test interstitial — primary network".</summary>
    public string Title { get; }

    public float Duration { get; }

    public bool Rewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    public bool RewardGranted { get; internal set; }

    internal double StartedAt { get; set; }

    internal double Now { get; set; }

    public float Elapsed => (float)Math.Max(0, Now - StartedAt);

    public float Remaining => Math.Max(0f, Duration - Elapsed);

    /// <summary>Whole seconds left, for the countdown.</summary>
    public int Countdown => (int)Math.Ceiling(Remaining - 1e-4);

    internal Action? Completed { get; set; }

    internal Action<FullScreenAd>? Closed { get; set; }

    internal Action? Clicked { get; set; }

    internal static string FormatLabel(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded video",
        AdFormat.RewardedInterstitial => "rewarded interstitial",
        AdFormat.AppOpen => "app-open ad",
        AdFormat.MRec => "medium rectangle",
        _ => "banner",
    };
}

/// <summary>Where a banner or MREC sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
    Custom,
}

/// <summary>A banner or MREC as the window draws it: a labelled test placeholder at its position.</summary>
public sealed class BannerPlaceholder
{
    internal BannerPlaceholder(AdNetwork network, AdFormat format, string unitId, AdPosition position, int width, int height)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        Position = position;
        Width = width;
        Height = height;
    }

    public AdNetwork Network { get; }

    public AdFormat Format { get; }

    public string UnitId { get; }

    public AdPosition Position { get; internal set; }

    /// <summary>Offset from the top-left corner in screen points, for <see cref="AdPosition.Custom"/>.</summary>
    public int X { get; internal set; }

    public int Y { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public bool Loaded { get; internal set; }

    public bool Visible { get; internal set; }

    /// <summary>Drawn only when both loaded and visible.</summary>
    public bool OnScreen => Loaded && Visible;

    public string Label => $"Test {FullScreenAd.FormatLabel(Format)} — {(Network == AdNetwork.Primary ? "primary" : "mediation")} network";

    internal Action? Clicked { get; set; }

    /// <summary>A click on the placeholder.</summary>
    public void Click()
    {
        if (OnScreen)
            Clicked?.Invoke();
    }
}
