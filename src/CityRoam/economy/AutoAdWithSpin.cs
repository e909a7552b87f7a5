/*
 * Counts down 45 seconds and decides what appears at the end. Update lowers SpinTimeRemaining
 * while SpinTimerIsRuning is set, then calls Expire, which opens a mission call or a free offer,
 * slows or freezes time and stops the countdown. The ad methods lead to a grant or a refusal and
 * close the offer. Back and SimpleBack then start a full countdown, while WhileMissionBack
 * restores the screen without touching it. IsMission links the rounds: an offer arms the next
 * mission call, and the call disarms it.
 */
using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// The free-roam countdown: at zero it either offers free cash for a video or, while the player drives and a
/// mission is armed, rings in a mission call. Other panels pause and restart it.
/// </summary>
public sealed class AutoAdWithSpin : Component, ITimedOfferCountdown, IPanelCountdownPause, IOfferLoadPanel, IOfferAfterAd
{
    public const float RestartSeconds = 45f;
    public const float AnnounceBelow = 10f;
    public const int OfferCash = 500;
    public const int OfferGems = 500;
    public const int ToyCarMissions = 4;
    public const float MissionCallTimeScale = 0.1f;

    public static AutoAdWithSpin? instance { get => Engine.Single<AutoAdWithSpin>(); set => Engine.SetSingle(value); }

    public bool SpinTimerIsRuning { get; set; }
    public bool StopNormalGameTime;
    /// <summary>
    /// Armed by each offer and cleared by a mission call. If the time runs out on foot it stays
    /// armed and another offer comes instead.
    /// </summary>
    public bool IsMission;
    public float SpinTimeRemaining { get; set; } = RestartSeconds;

    public GameObject? AdsLoad;
    public GameObject? Coin;
    public GameObject? PauseBg;
    public GameObject? Tps;
    public GameObject? FreeCashPanel;
    public Text? SpinTimeTxt;
    public CanvasGroup? MyCanvas;
    public UIParticleBurst? CoinAddEffect;
    public IAdManager? handler;
    public List<GameObject> MyOffers = new();
    public List<GameObject> Missions = new();
    public List<GameObject> ToyCarMission = new();
    public int newRandomNumber;
    public int RandomMissionNum;

    /// <summary>The coin burst of the collectables controller, used while a player vehicle is active.</summary>
    public UIParticleBurst? VehicleCoinEffect;

    private ISoundManager? _sound;

    GameObject? IOfferLoadPanel.AdsLoad => AdsLoad;

    protected override void Awake()
    {
        instance = this;
        // Every second of the countdown's texts, made with the scene rather than one each second of play.
        for (var i = 0; i < Clock.Length; i++)
            Clock[i] ??= Format(i - 1f);
    }

    /// <summary>
    /// Holds 45 + 2 = 47 texts, for seconds 0 to 46. Entry i is Format(i - 1) because Format adds a
    /// second, so entry 45 reads "00:45".
    /// </summary>
    private static readonly string?[] Clock = new string?[(int)RestartSeconds + 2];

    protected override void Start()
    {
        instance = this;
        SpinTimerIsRuning = true;
        handler ??= FindObjectOfType<IAdManager>();
        _sound ??= FindObjectOfType<ISoundManager>();
    }

    protected override void OnDestroy()
    {
        // Clears the shared slot only while it still points here, so a newer instance that has
        // taken it stays registered.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Starts at a value no countdown reaches, so the first frame writes the text.
    /// </summary>
    private int _shownSecond = int.MinValue;
    private string? _shownText;

    protected override void Update()
    {
        if (!SpinTimerIsRuning)
            return;
        if (SpinTimeRemaining > 0f)
        {
            if (SpinTimeRemaining < AnnounceBelow)
                AdsLoad?.SetActive(true);
            SpinTimeRemaining -= Time.DeltaTime;
            // The text shows whole seconds: a new one is made only when the second changes, not every frame.
            var second = (int)MathF.Floor(SpinTimeRemaining + 1f);
            // With 9.4 seconds left the second is 10, so the display reaches "00:00" only once the
            // time is used up. The reference check also rewrites the label if other code has
            // changed its text.
            if (SpinTimeTxt != null && (second != _shownSecond || !ReferenceEquals(SpinTimeTxt.Content, _shownText)))
            {
                _shownText = second >= 0 && second < Clock.Length ? Clock[second] ??= Format(SpinTimeRemaining) : Format(SpinTimeRemaining);
                SpinTimeTxt.Content = _shownText;
                _shownSecond = second;
            }
            return;
        }
        // Reached on the frame after the time ran out, and once per countdown, since Expire clears
        // SpinTimerIsRuning.
        Expire();
    }

    /// <summary>
    /// Adds one second before splitting into minutes and seconds: 89.5 becomes 90.5 and reads
    /// "01:30".
    /// </summary>
    public static string Format(float remaining)
    {
        var t = remaining + 1f;
        var m = MathF.Floor(t / 60f);
        var s = MathF.Floor(t % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }

    private void Expire()
    {
        var gc = GameController.instance;
        if (IsMission && gc != null && gc.inCar)
        {
            // A stored 2 opens the third toy car mission. The value is only read here, so the same
            // mission is offered again until other code changes it.
            var toy = PlayerPrefs.GetInt(PrefKeys.ToyCar);
            if (toy < ToyCarMissions)
            {
                SetAt(ToyCarMission, toy, true);
                Log.Info(toy + "ToyCarMissionActiveU");
            }
            else
            {
                MissionRandomNumberRange();
                SetAt(Missions, RandomMissionNum, true);
            }
            Time.TimeScale = MissionCallTimeScale;
            (_sound as IMissionSounds)?.callOn();
            IsMission = false;
            Invoke(nameof(ShowMedB), 0.2f);
        }
        else
        {
            FreeCashPanel?.SetActive(true);
            RandomNumberRange();
            SetAt(MyOffers, newRandomNumber, true);
            IsMission = true;
            // Freezes the game behind the offer. Each way out must set the scale back to 1, as the
            // ad and back methods below do.
            Time.TimeScale = 0f;
        }
        AdsLoad?.SetActive(false);
        SpinTimeRemaining = 0f;
        SpinTimerIsRuning = false;
    }

    private static void SetAt(List<GameObject> list, int i, bool on)
    {
        // An index with no panel is logged rather than thrown, so Expire still goes on to stop the
        // countdown.
        if (i >= 0 && i < list.Count)
            list[i].SetActive(on);
        else
            Log.Warning($"offer countdown: no panel at {i}");
    }

    public void RandomNumberRange()
    {
        // Next excludes its upper bound, hence the + 1: the draw covers 0 to 8, or 0 to 7 once ads
        // are removed.
        var top = PlayerPrefs.GetInt(PrefKeys.RemoveAds) == 1 ? 7 : 8;
        var last = PlayerPrefs.GetInt(PrefKeys.PanelRandomValue);
        int n;
        do
            n = Engine.Current.Random.Next(0, top + 1);
        while (n == last);
        newRandomNumber = n;
        PlayerPrefs.SetInt(PrefKeys.PanelRandomValue, n);
    }

    /// <summary>
    /// The same draw without repeats over 0 to 7. It remembers its last number under its own key,
    /// so offers and missions do not affect each other.
    /// </summary>
    public void MissionRandomNumberRange()
    {
        var last = PlayerPrefs.GetInt(PrefKeys.MissionRandomValue);
        int n;
        do
            n = Engine.Current.Random.Next(0, 8);
        while (n == last);
        RandomMissionNum = n;
        PlayerPrefs.SetInt(PrefKeys.MissionRandomValue, n);
    }

    private static bool VehicleActive => VehicleRegistry.activePlayerVehicle is { } car && car;

    /// <summary>
    /// Looks again on each use while none has been found, so an ad manager that appears after Start
    /// is still picked up.
    /// </summary>
    private IAdManager? Ads => handler ??= FindObjectOfType<IAdManager>();

    public void FreeCashOnAd()
    {
        // Time runs again before the ad is requested, so the game does not stay frozen if no
        // reward follows.
        Time.TimeScale = 1f;
        AdRequests.Rewarded(Ads, "free cash offer", FreeCashAfterAd, true);
    }

    public void FreeGoldOnAd()
    {
        Time.TimeScale = 1f;
        AdRequests.Rewarded(Ads, "free gems offer", FreeGoldAfterAd, true);
    }

    public void FreeCashAfterAd()
    {
        FreeCashPanel?.SetActive(false);
        if (VehicleActive)
            Back();
        else
            SimpleBack();
        // The cash is paid by this delayed call, not here; removing it would lose the reward as
        // well as the burst.
        Invoke(nameof(cashAddAnim), 0.2f);
    }

    public void cashAddAnim()
    {
        VehicleCoinEffect ??= FindObjectOfType<Coll_Controller>()?.CoinAddEffect;
        // The vehicle's burst is used only while a car is active and the collectables controller
        // supplied one; otherwise the panel's own plays.
        var burst = VehicleActive && VehicleCoinEffect != null ? VehicleCoinEffect : CoinAddEffect;
        burst?.Play();
        Grants.Coins(OfferCash, "free cash offer");
    }

    public void FreeGoldAfterAd()
    {
        FreeCashPanel?.SetActive(false);
        if (VehicleActive)
            Back();
        else
            SimpleBack();
        Grants.Gems(OfferGems, "free gold offer");
        (_sound as IRewardSounds)?.PlayGemsParticle1();
    }

    public void FreeCashPanelOff()
    {
        AdsLoad?.SetActive(false);
        Time.TimeScale = 1f;
        AdRequests.Interstitial(Ads, "free cash declined");
        // Called directly after the request rather than as a callback, so the offer closes whether
        // or not an ad is shown.
        AfterAd();
    }

    public void AfterAd()
    {
        FreeCashPanel?.SetActive(false);
        // During a mission the countdown is left alone; otherwise a new one starts.
        if (GameController.instance is { PlayingMission: true })
            WhileMissionBack();
        else
            SimpleBack();
    }

    /// <summary>
    /// Starts a full countdown and gives back the canvas that OpenSpin hides. Unlike SimpleBack it
    /// leaves Tps as it is, and is chosen when a vehicle is active.
    /// </summary>
    public void Back()
    {
        Time.TimeScale = 1f;
        SpinTimeRemaining = RestartSeconds;
        SpinTimerIsRuning = true;
        PauseBg?.SetActive(true);
        Coin?.SetActive(true);
        if (MyCanvas != null)
        {
            MyCanvas.Alpha = 1f;
            MyCanvas.Interactable = true;
            MyCanvas.BlocksRaycasts = true;
        }
        AdsLoad?.SetActive(false);
    }

    public void SimpleBack()
    {
        Time.TimeScale = 1f;
        SpinTimeRemaining = RestartSeconds;
        SpinTimerIsRuning = true;
        PauseBg?.SetActive(true);
        Coin?.SetActive(true);
        Tps?.SetActive(true);
        AdsLoad?.SetActive(false);
        HideOffers();
    }

    /// <summary>
    /// Leaves the countdown fields alone, so one that Expire stopped stays stopped during the
    /// mission.
    /// </summary>
    public void WhileMissionBack()
    {
        Time.TimeScale = 1f;
        PauseBg?.SetActive(true);
        Coin?.SetActive(true);
        Tps?.SetActive(true);
        HideOffers();
    }

    private void HideOffers()
    {
        foreach (var o in MyOffers)
            o.SetActive(false);
    }

    public void MissionBack()
    {
        if (VehicleActive)
            Back();
        else
            SimpleBack();
    }

    public void ResetspinTimer()
    {
        AdRequests.Interstitial(Ads, "offer countdown reset");
        Back();
    }

    public void OpenSpin()
    {
        // Zero time left is harmless only while the flag is off: Update returns at the flag before
        // it can reach Expire.
        SpinTimeRemaining = 0f;
        SpinTimerIsRuning = false;
        StopNormalGameTime = true;
        AdsLoad?.SetActive(false);
        PauseBg?.SetActive(false);
        Coin?.SetActive(false);
        if (MyCanvas != null)
        {
            // Hides the canvas by transparency and stops its input, while its object stays active.
            MyCanvas.Alpha = 0f;
            MyCanvas.Interactable = false;
            MyCanvas.BlocksRaycasts = false;
        }
    }

    /// <summary>
    /// Pauses the countdown but keeps the time left. While a mission plays, this and its
    /// counterpart below do nothing.
    /// </summary>
    public void AutoMissionTimmerOnPanels()
    {
        if (GameController.instance is not { PlayingMission: true })
            SpinTimerIsRuning = false;
    }

    public void AutoMissionTimmerOffPanels()
    {
        // Resumes from the time left, not from 45 seconds; with none left, the next Update expires
        // at once.
        if (GameController.instance is not { PlayingMission: true })
            SpinTimerIsRuning = true;
    }

    public void ShowMedB() => AdRequests.MediumRect(handler, "mission call");
}
