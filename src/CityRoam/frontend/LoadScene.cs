using System.Globalization;

namespace CityRoam.frontend;

/// <summary>
/// The loading panel. Once shown it loads the scene named in <see cref="SceneName"/> in the background and lets it
/// activate no sooner than <see cref="waitTime"/> seconds, so the panel (and its ad) can be seen. The bar shows time,
/// not the loader's own progress.
/// </summary>
public sealed class LoadScene : Component
{
    /// <summary>Set by the caller before the panel is shown; kept between loads of one engine.</summary>
    public static string SceneName { get => Engine.Service<Target>().Scene; set => Engine.Service<Target>().Scene = value; }

    /// <summary>The scene the next loading panel of one engine loads.</summary>
    public sealed class Target
    {
        public string Scene = "";
    }

    public Image? FillImage;
    public Text? ProgressText;
    public float waitTime = 3f;
    public float elapsedTime;
    public IAdManager? handler;

    private AsyncOperation? _load;
    private int _shownPercent = -1;
    private bool _activationAllowed;
    private bool _firstFrame = true;

    /// <summary>The background load this panel runs (null before it starts, or when the name is unknown).</summary>
    public AsyncOperation? Operation => _load;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        Begin();
    }

    private bool _beginAgain;

    // A panel closed after a failed load starts over when it is shown again, in its first frame as at the first
    // show, since callers name the scene just after showing the panel.
    protected override void OnEnable()
    {
        if (_started && _load is null)
            _beginAgain = true;
    }

    private void Begin()
    {
        Time.TimeScale = 1f;
        handler ??= FindObjectOfType<IAdManager>();
        elapsedTime = 0f;
        _firstFrame = true;
        _activationAllowed = false;
        _load = Engine.Current.Scenes.LoadSceneAsync(SceneName);
        if (_load is null)
        {
            // The loader has said which name it does not know; the player stays where they were, not behind a panel.
            Log.Warning($"loading panel: nothing to load for '{SceneName}'; closed, {Engine.Current.Scenes.ActiveSceneName} goes on");
            GameObject.SetActive(false);
            return;
        }
        _load.AllowSceneActivation = false;
        Show(0f);
        AdRequests.MediumRect(handler, "loading panel");
    }

    protected override void Update()
    {
        if (_beginAgain)
        {
            _beginAgain = false;
            Begin();
        }
        if (_load is null || _load.IsDone)
            return;
        // The frame the panel appears in shows 0%: its time passed before the panel was there.
        if (_firstFrame)
        {
            _firstFrame = false;
            return;
        }
        elapsedTime += Time.DeltaTime;
        Show(Math.Clamp(elapsedTime / waitTime, 0f, 1f));
        if (!_activationAllowed && _load.Progress >= 0.9f && elapsedTime >= waitTime)
        {
            _activationAllowed = true;
            _load.AllowSceneActivation = true;
            AdRequests.TopBanner(handler, "loading panel done");
        }
    }

    private void Show(float p)
    {
        if (FillImage)
            FillImage!.FillAmount = p;
        var percent = (int)MathF.Round(p * 100f, MidpointRounding.AwayFromZero);
        if (ProgressText && percent != _shownPercent)
            ProgressText!.Content = percent.ToString(CultureInfo.InvariantCulture) + "%";
        _shownPercent = percent;
    }
}
