namespace CityRoam.frontend;

/// <summary>
/// The first scene's start-up: shows the logo, hands the next scene to the loading screen after 3.5 s (or when the
/// privacy panel is accepted) and asks for the start's app-open ad 8 s after that.
/// </summary>
public sealed class SplashLoader : Component
{
    public bool byName = true;
    public string sceneName = "";
    public int sceneID;
    public GameObject? Logo;
    public GameObject? Loading;
    public GameObject? Pp;
    public IAdManager? handler;

    /// <summary>How many times the next scene was asked for (accept and the timer may both ask).</summary>
    public int LoadRequests { get; private set; }

    protected override void Start()
    {
        handler ??= FindObjectOfType<IAdManager>();
        Device.KeepScreenAwake = true;
        Invoke(nameof(LoadScene), 3.5f);
    }

    public void LoadScene()
    {
        if (byName && string.IsNullOrEmpty(sceneName))
            return;
        LoadRequests++;
        // The loader outlives the splash scene so the app-open request below still comes when the menu is up.
        DontDestroyOnLoad(GameObject);
        if (byName)
            SceneLoading.ByName(sceneName);
        else
            SceneLoading.ByListNumber(sceneID);
        if (Logo)
            Logo!.SetActive(false);
        if (Loading)
            Loading!.SetActive(true);
        Invoke(nameof(AppOpen), 8f);
    }

    public void AppOpen()
    {
        if (handler is IAppOpenAtStart ads)
            ads.ShowAdMobAppOpenAtStart();
        else
            Log.Info("splash: no ad manager for the app-open ad of the start");
        // Kept past the splash only for this request.
        if (!IsInvoking(nameof(AppOpen)) && !IsInvoking(nameof(LoadScene)))
            Destroy(GameObject);
    }

    public void Accept()
    {
        if (Pp)
            Pp!.SetActive(false);
        LoadScene();
    }

    public void TC(string url) => Device.OpenUrl(url);
}

/// <summary>The app-open request the splash makes once the menu is loading.</summary>
public interface IAppOpenAtStart
{
    void ShowAdMobAppOpenAtStart();
}
