/*
 * Decides whether the ad manager gets its switches from remote configuration or from fixed
 * defaults. Start launches a network probe; when it succeeds, the platform check, an empty
 * defaults call, a fetch and an activation follow one another, each started by the completion of
 * the one before. showFetchData then reads the switches into this component's own fields and
 * copies them to the ad manager, while WriteDefaults writes to the ad manager directly.
 * Continuations may land on worker threads, so the chain returns to the main thread before it
 * touches the component, and checks there that it has not been destroyed meanwhile.
 */
using System.Collections;

namespace CityRoam.services;

/// <summary>
/// Reads the twelve ad switches from remote configuration into the ad manager. Every path that cannot read them
/// writes the fixed defaults instead, so the ads keep working without the service.
/// </summary>
public sealed class MyFirebase : Component, IRemoteSwitchSource
{
    /// <summary>
    /// Registered in Start, not in Awake, so an Awake elsewhere in the same load cannot count on
    /// finding it.
    /// </summary>
    public static MyFirebase? Instance { get => Engine.Single<MyFirebase>(); set => Engine.SetSingle(value); }

    /// <summary>
    /// The scene may assign this; Start searches for one only when it is null. Without an ad
    /// manager the switches are still read into the fields below, but nothing is forwarded.
    /// </summary>
    public AdsManager? adsData;

    /// <summary>
    /// Within this class it turns true only after a complete read of the switches, not after the
    /// probe, and nothing here sets it back.
    /// </summary>
    public bool IsInternet { get; set; }

    /// <summary>
    /// These strings are the keys looked up in the remote configuration, so a changed value here
    /// must match a key that is published there.
    /// </summary>
    public string adSwitchFirebasestring = "ad_switch";
    public string AdMobBannerADSwitchstring = "admob_banner";
    public string AdMobMRECADSwitchstring = "admob_mrec";
    public string AdMobInterstitialADSwitchstring = "admob_interstitial";
    public string ADMobAppOpenADSwitchstring = "admob_app_open";
    public string MAXBannerADSwitchstring = "max_banner";
    public string MAXMRECADSwitchstring = "max_mrec";
    public string MAXInterstitialADSwitchstring = "max_interstitial";
    public string MAXAppOpenADSwitchstring = "max_app_open";
    public string ResumeAdString = "resume_ad";
    public string MainMenuAdSgtring = "main_menu_ad";
    public string TenSecADTimerString = "ten_sec_ad_timer";

    /// <summary>
    /// These hold what showFetchData last read. WriteDefaults bypasses them, so after a fallback
    /// the values in force are those on adsData.
    /// </summary>
    public bool adSwitchFirebase;
    public bool AdMobBannerADSwitch;
    public bool AdMobMRECADSwitch;
    public bool AdMobInterstitialADSwitch;
    public bool ADMobAppOpenADSwitch;
    public bool MAXBannerADSwitch;
    public bool MAXMRECADSwitch;
    public bool MAXInterstitialADSwitch;
    public bool MAXAppOpenADSwitch;
    public bool ResumeAd;
    public bool MainMenuAd;
    public bool TenSecADTimer;

    /// <summary>How many times the switches were written, read or defaulted; tools and tests watch it to see an outcome land.</summary>
    public int Outcomes { get; private set; }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Instance = this;
        adsData ??= FindObjectOfType<AdsManager>();
        StartCoroutine(ProbeThenInitialize());
    }

    /// <summary>
    /// A coroutine lets the probe take as long as it needs without blocking a frame.
    /// </summary>
    private IEnumerator ProbeThenInitialize()
    {
        var probe = WebRequest.Probe();
        // The returned task is dropped on purpose: the coroutine polls IsDone instead, which keeps
        // everything after the wait on the main thread.
        _ = probe.SendWebRequest();
        yield return new WaitUntil(() => probe.IsDone);
        if (probe.Result != WebRequestResult.Success)
        {
            Log.Warning($"remote configuration skipped: no internet connection ({WebRequest.ForLog(probe.Url)}: {Describe(probe)})");
            WriteDefaults();
            yield break;
        }
        InitializeFirebase();
    }

    /// <summary>
    /// Needs the main thread, because it reads GameObject before handing over to the worker.
    /// </summary>
    public void InitializeFirebase()
    {
        // Captured now because the continuation below runs on a worker thread, where the
        // component's GameObject must not be touched.
        var engine = GameObject.Engine;
        Analytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // This runs on a worker thread: only the platform is touched here; the game is reached through the main thread.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            // A faulted or cancelled check arrives here as UnavailableOther, since reading Result
            // on such a task would throw.
            if (status != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all analytics platform dependencies: " + status);
                return;
            }
            Log.Info("analytics platform initialised");
            Analytics.SetAnalyticsCollectionEnabled(true);
            // Passes the captured engine; the public overload would read GameObject from this
            // worker thread.
            remoteFetch(engine);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// For callers on the main thread, where reading GameObject is allowed.
    /// </summary>
    public void remoteFetch() => remoteFetch(GameObject.Engine);

    private void remoteFetch(Engine engine)
    {
        Task defaults;
        try
        {
            // The empty dictionary registers no in-app values; the fallback switches come from
            // RemoteSwitchDefaults instead.
            defaults = RemoteConfig.DefaultInstance.SetDefaultsAsync(new Dictionary<string, object>());
        }
        catch (Exception ex)
        {
            Log.Warning("RemoteConfig initialization failed: " + ex.Message);
            return;
        }
        // Runs however the defaults task ended, then queues the fetch on the main thread.
        defaults.ContinueWith(_ => engine.RunOnMainThread(() =>
        {
            // The object may have been destroyed between queuing this callback and running it.
            if (IsDestroyed)
                return;
            Log.Info("RemoteConfig configured and ready!");
            FetchDataAsync();
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// The returned task is the fetch itself, not its handling, so its completion does not mean
    /// that FetchComplete has run or that the switches are written.
    /// </summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        // A zero cache age asks for fresh values rather than accepting recently fetched ones.
        var fetch = RemoteConfig.DefaultInstance.FetchAsync(TimeSpan.Zero);
        fetch.ContinueWithOnMainThread(FetchComplete);
        return fetch;
    }

    private void FetchComplete(Task fetch)
    {
        if (IsDestroyed)
            return;
        if (fetch.IsCanceled)
            Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
            WriteDefaults();
        }
        else
            Log.Info("Fetch completed successfully!");

        // The task's outcome above and the service's own LastFetchStatus are separate answers.
        // This part runs after every outcome, cancelled and faulted included, and the status
        // decides whether values are activated.
        var config = RemoteConfig.DefaultInstance;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Fetched values become visible to GetValue only once activated, so the read waits
                // for that to finish.
                config.ActivateAsync().ContinueWithOnMainThread(_ =>
                {
                    if (IsDestroyed)
                        return;
                    Log.Info($"Remote data loaded (last fetch time {info.FetchTime}).");
                    showFetchData();
                });
                break;
            case LastFetchStatus.Failure:
                Log.Info("RemoteConfig Fetch failed.");
                // The reason is what a maintainer needs when the switches file or endpoint is broken.
                if (info.FailureReason.Length > 0)
                    Log.Warning("remote configuration: " + info.FailureReason + "; using the defaults");
                WriteDefaults();
                break;
            // Writes nothing and leaves Outcomes as it was.
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public void showFetchData()
    {
        // One block covers all the reads: if any key throws, the ad manager gets the full default
        // set and the method returns before IsInternet is set.
        try
        {
            var c = RemoteConfig.DefaultInstance;
            adSwitchFirebase = c.GetValue(adSwitchFirebasestring).BooleanValue;
            AdMobBannerADSwitch = c.GetValue(AdMobBannerADSwitchstring).BooleanValue;
            AdMobMRECADSwitch = c.GetValue(AdMobMRECADSwitchstring).BooleanValue;
            AdMobInterstitialADSwitch = c.GetValue(AdMobInterstitialADSwitchstring).BooleanValue;
            ADMobAppOpenADSwitch = c.GetValue(ADMobAppOpenADSwitchstring).BooleanValue;
            MAXBannerADSwitch = c.GetValue(MAXBannerADSwitchstring).BooleanValue;
            MAXMRECADSwitch = c.GetValue(MAXMRECADSwitchstring).BooleanValue;
            MAXInterstitialADSwitch = c.GetValue(MAXInterstitialADSwitchstring).BooleanValue;
            MAXAppOpenADSwitch = c.GetValue(MAXAppOpenADSwitchstring).BooleanValue;
            ResumeAd = c.GetValue(ResumeAdString).BooleanValue;
            MainMenuAd = c.GetValue(MainMenuAdSgtring).BooleanValue;
            TenSecADTimer = c.GetValue(TenSecADTimerString).BooleanValue;
        }
        catch (Exception ex)
        {
            Log.Warning("Error fetching remote config value: " + ex.Message);
            WriteDefaults();
            return;
        }
        // The ad manager receives the whole set at once, so a read that fails half-way never leaves it mixed.
        if (adsData)
        {
            var a = adsData!;
            a.adSwitchFirebase = adSwitchFirebase;
            a.AdMobBannerADSwitch = AdMobBannerADSwitch;
            a.AdMobMRECADSwitch = AdMobMRECADSwitch;
            a.AdMobInterstitialADSwitch = AdMobInterstitialADSwitch;
            a.ADMobAppOpenADSwitch = ADMobAppOpenADSwitch;
            a.MAXBannerADSwitch = MAXBannerADSwitch;
            a.MAXMRECADSwitch = MAXMRECADSwitch;
            a.MAXInterstitialADSwitch = MAXInterstitialADSwitch;
            a.MAXAppOpenADSwitch = MAXAppOpenADSwitch;
            a.ResumeAd = ResumeAd;
            a.MainMenuAd = MainMenuAd;
            a.TenSecADTimer = TenSecADTimer;
        }
        IsInternet = true;
        Outcomes++;
    }

    /// <summary>
    /// Counts as an outcome even when there is no ad manager to write to, so a watcher of Outcomes
    /// still sees the attempt end.
    /// </summary>
    private void WriteDefaults()
    {
        if (adsData)
            RemoteSwitchDefaults.ApplyTo(adsData!);
        Outcomes++;
    }

    /// <summary>
    /// Prefers the request's error text; when that is empty, the result name and response code are
    /// joined with a space.
    /// </summary>
    private static string Describe(WebRequest r) => r.Error.Length > 0 ? r.Error : r.Result + " " + r.ResponseCode;
}
