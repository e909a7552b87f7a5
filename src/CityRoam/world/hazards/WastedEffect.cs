namespace CityRoam.world.hazards;

/// <summary>
/// The wasted sequence: slow motion, a tint that drains to grey, a zoom and the banner, then the city loads again with
/// the player at the respawn point. The tweens run in real time so the slow motion does not stretch them.
/// </summary>
public sealed class WastedEffect : Component
{
    public const int ReloadBuildIndex = 2;
    public const float TintSeconds = 2f;

    public static WastedEffect? instance { get => Engine.Single<WastedEffect>(); set => Engine.SetSingle(value); }

    public CanvasGroup? EffcetCanvas;
    public Camera? EffectCam;
    public Color Color1 = new(1f, 0.55f, 0.55f);
    public Color Color2 = new(0.7f, 0.7f, 0.7f);
    public PostProcessing? PostProcessingEffects;
    public AudioSource? audioSource;
    public ITimedOfferCountdown? countdown;

    protected override void Awake()
    {
        if (EffcetCanvas != null)
            EffcetCanvas.Alpha = 0f;
    }

    protected override void Start()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
            Log.Warning("AudioSource is missing.");
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        if (instance == this)
            instance = null;
    }

    public void Phase1()
    {
        Time.TimeScale = 0.25f;
        audioSource?.Play();
        // The second half brings the time scale back and reloads the city, so it runs even with no tint to wait for.
        if (PostProcessingEffects == null)
        {
            Tween.Delay(this, TintSeconds, Phase2);
            return;
        }
        var pp = PostProcessingEffects;
        pp.tint = Color1;
        Tween.Color(Color1, Color2, TintSeconds, c => pp.tint = c, Phase2, this);
    }

    public void Phase2()
    {
        if (EffcetCanvas != null)
        {
            var overlay = EffcetCanvas;
            Tween.Float(this, overlay.Alpha, 1f, 1f, a => overlay.Alpha = a);
        }
        if (PostProcessingEffects != null)
        {
            var pp = PostProcessingEffects;
            Tween.Float(this, pp.saturation, -1f, 2f, s => pp.saturation = s);
            Tween.Float(this, pp.vignetteSoftness, 1f, 1.5f, v => pp.vignetteSoftness = v);
        }
        if (EffectCam != null)
        {
            var cam = EffectCam;
            Tween.Float(this, cam.FieldOfView, 20f, 0.25f, f => cam.FieldOfView = f);
        }
        Tween.TimeScale(1f, 1f);
        Invoke(nameof(WastedPanel), 1.2f);
        Invoke(nameof(ResetHealthAndEffect), 5.2f);
    }

    public void WastedPanel()
    {
        PausePanelsCountdown();
        GameController.instance?.Game_Elements.WastedTextPanel?.SetActive(true);
        Time.TimeScale = 1f;
    }

    public void WastedThroughCar()
    {
        Time.TimeScale = 1f;
        PausePanelsCountdown();
        GameController.instance?.Game_Elements.WastedTextPanel?.SetActive(true);
        Invoke(nameof(ResetHealthAndEffect), 3.5f);
    }

    public void ResetHealthAndEffect()
    {
        Time.TimeScale = 1f;
        GameController.instance?.ShowInt();
        PlayerPrefs.SetInt(PrefKeys.Wasted, 1);
        Engine.Current.Scenes.LoadScene(ReloadBuildIndex);
    }

    private void PausePanelsCountdown() => (countdown as AutoAdWithSpin)?.AutoMissionTimmerOnPanels();
}
