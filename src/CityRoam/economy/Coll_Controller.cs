/*
 * Runs the pickup offers, the fuel gauge and the empty-tank refill for the car the player is
 * driving. A pickup calls one of the panel methods, which shows that kind's button and hides the
 * other three; the Addition methods request an ad for the larger reward, and the Single methods
 * pay the small one. Update follows the active car's tank and opens the refill panel once when it
 * runs dry, with OnetimeFill as the latch. FuelAfterAd closes that cycle: it refills the tank,
 * restores time and control, and clears the latch.
 */
namespace CityRoam.economy;

/// <summary>
/// The pickups' offers and rewards, the fuel gauge and the refill panel of the gameplay scene. It also adds the
/// game's rule to the car's fuel tank: no burn during a mission or once unlimited fuel is bought.
/// </summary>
public sealed class Coll_Controller : Component, ICollectablesController
{
    /// <summary>
    /// The Small amounts are paid by the Single methods and the Big ones by the AfterAd methods, so
    /// a coin pickup is worth 10 alone and 100 through its offer.
    /// </summary>
    public const int CoinSmall = 10;
    public const int CoinBig = 100;
    public const int GoldSmall = 10;
    public const int GoldBig = 20;
    public const int NosSmall = 1;
    public const int NosBig = 2;
    public const float FuelSmall = 20f;
    public const float FuelRefill = 100f;
    public const int FreeCash = 200;
    public const float RefillTimeScale = 0.1f;
    public const float CountdownAfterRefill = 60f;

    public static Coll_Controller? Instance { get => Engine.Single<Coll_Controller>(); set => Engine.SetSingle(value); }

    public GameObject? NosBtn;
    public GameObject? CoinBtn;
    public GameObject? fuelBtn;
    public GameObject? GoldBtn;
    public GameObject? FuelReFillPanel;
    public UIParticleBurst? CoinAddEffect;
    public UIParticleBurst? NosAddEffect;
    public UIParticleBurst? FuelAddEffect;
    public UIParticleBurst? GoldAddEffect;
    public Image? FuelFillImage;
    public bool Coll_Nos;
    public bool Coll_fuel;
    public bool Coll_Cash;
    public bool Coll_Gold;
    public IAdManager? handler;
    public ITimedOfferCountdown? countdown;
    public IRunFailure? health;
    public IPhoneWatchOffer? phone;
    public INosDisplay? nosDisplay;

    /// <summary>Times the refill panel has been offered this scene, for scripted checks.</summary>
    public int RefillOffers { get; private set; }

    /// <summary>
    /// Latch for the refill panel: set once the panel has been offered, cleared by FuelAfterAd.
    /// While it is true, an empty tank opens nothing.
    /// </summary>
    public bool OnetimeFill { get; set; }

    /// <summary>Name and fill of the offer on screen ("" and 0 without one), for scripted checks.</summary>
    public string ShownOffer => Shown()?.Name ?? "";

    public float ShownOfferFill => Shown()?.GetComponent<DoubleRewardButton>()?.Fill?.FillAmount ?? 0f;

    private GameObject? Shown()
    {
        foreach (var b in (ReadOnlySpan<GameObject?>)[fuelBtn, CoinBtn, NosBtn, GoldBtn])
            if (b && b!.ActiveInHierarchy)
                return b;
        return null;
    }

    private CarController? _car;
    private FuelTank? _tank;
    private PlayerStats? _stats;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        // Services assigned before Start are kept; only the missing ones are searched for in the
        // scene.
        handler ??= FindObjectOfType<IAdManager>();
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();
        health ??= FindObjectOfType<IRunFailure>();
        phone ??= FindObjectOfType<IPhoneWatchOffer>();
        nosDisplay ??= FindObjectOfType<INosDisplay>();
    }

    protected override void OnDestroy()
    {
        // The slot is cleared only if it still holds this object, so a controller that registered
        // later is not wiped out.
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Gives null also for a non-null reference that converts to false, so callers can rely on a
    /// plain null-conditional.
    /// </summary>
    private static GameController? Gc => GameController.instance is { } gc && gc ? gc : null;

    private static bool PlayingMission => Gc?.PlayingMission ?? false;

    /// <summary>The fuel rule the game adds to every car's tank.</summary>
    public static bool SuspendFuelBurn() => PlayingMission || PlayerPrefs.GetInt(PrefKeys.Fuel) == 1;

    /// <summary>
    /// Looks the tank up once per car and keeps it until the active vehicle changes. Reading it
    /// also refreshes _car and _stats, which other methods rely on. A car found without a tank is
    /// remembered as such and is not searched again while it stays active.
    /// </summary>
    private FuelTank? Tank
    {
        get
        {
            var car = VehicleRegistry.activePlayerVehicle;
            if (car is null || !car)
            {
                _car = null;
                _tank = null;
                _stats = null;
                return null;
            }
            if (!ReferenceEquals(car, _car))
            {
                _car = car;
                _stats = car.GetComponent<PlayerStats>();
                _tank = _stats?.Fuel ?? car.GetComponent<FuelTank>();
                // A burn rule already set on the tank is left in place. The method added is
                // static, so the tank keeps no reference to this component.
                if (_tank is not null)
                    _tank.SuspendBurning ??= SuspendFuelBurn;
            }
            return _tank;
        }
    }

    protected override void Update()
    {
        var tank = Tank;
        if (tank is null || !tank)
            return;
        if (FuelFillImage)
            FuelFillImage!.FillAmount = tank.fillFraction;
        // Without the latch this would run on every frame with an empty tank, asking for an ad and
        // raising RefillOffers each time.
        if ((Gc?.inCar ?? false) && tank.fuel <= 0f && !OnetimeFill)
        {
            FuelRefillPanelActive();
            if (handler is not null)
                AdRequests.MediumRect(handler, "fuel refill");
            OnetimeFill = true;
        }
    }

    // Showing one kind's offer ends any other running offer, which then pays its small reward.
    public void FuelPanel() => ShowOnly(fuelBtn);

    public void CoinPanel() => ShowOnly(CoinBtn);

    public void NosPanel() => ShowOnly(NosBtn);

    public void GoldPanel() => ShowOnly(GoldBtn);

    private static void HideUnless(GameObject? b, GameObject? button)
    {
        // When both are null nothing is done; with a null button, each assigned offer is hidden
        // and none is shown.
        if (b != button)
            Effects.Show(b, false);
    }

    private void ShowOnly(GameObject? button)
    {
        // Each by name: a list of the four made an array at every pickup.
        HideUnless(fuelBtn, button);
        HideUnless(CoinBtn, button);
        HideUnless(NosBtn, button);
        HideUnless(GoldBtn, button);
        if (button)
        {
            // A second pickup of the same kind starts its offer afresh.
            if (button!.ActiveSelf)
                button.SetActive(false);
            button.SetActive(true);
        }
    }

    public void FuelRefillPanelActive()
    {
        RefillOffers++;
        if (!PlayingMission && countdown is not null)
            countdown.SpinTimerIsRuning = false;
        // Time is slowed, not stopped: at 0.1, one second of game time takes ten real seconds
        // while the panel is up.
        Time.TimeScale = RefillTimeScale;
        Effects.Show(FuelReFillPanel, true);
    }

    public void FuelAddition()
    {
        Time.TimeScale = 1f;
        if (handler is not null)
            AdRequests.Interstitial(handler, "fuel");
        // Called directly and not handed over as a callback, so the refill depends neither on the
        // ad's outcome nor on a handler being present.
        FuelAfterAd();
    }

    public void CoinAddition()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "coin pickup", CoinAfterAd, true);
    }

    public void GoldAddition()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "gold pickup", GoldAfterAd, true);
    }

    public void NosAddition()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "nos pickup", NosAfterAd, true);
    }

    public void FuelAfterAd()
    {
        // During a mission the offer countdown is held; otherwise it starts again with a full 60
        // seconds, replacing whatever time was left.
        if (countdown is not null)
        {
            if (PlayingMission)
                countdown.SpinTimerIsRuning = false;
            else
            {
                countdown.SpinTimeRemaining = CountdownAfterRefill;
                countdown.SpinTimerIsRuning = true;
                Effects.Show((countdown as IOfferLoadPanel)?.AdsLoad, false);
            }
        }
        Effects.Show(FuelReFillPanel, false);
        Effects.Play(FuelAddEffect);
        Time.TimeScale = 1f;
        // This read must come before the use of _car below, because the Tank getter is what brings
        // _car up to date or clears it when no vehicle is active.
        if (Tank is { } tank && tank)
            tank.Refill(FuelRefill);
        if (_car is not null && _car)
        {
            _car.StartEngine();
            _car.canControl = true;
        }
        // Arms the empty-tank check in Update again, so the next time the fuel runs out the panel
        // is offered anew.
        OnetimeFill = false;
        Coll_fuel = true;
        Effects.Show(fuelBtn, false);
        if (handler is not null)
            AdRequests.TopBanner(handler, "fuel refilled");
    }

    public void CoinAfterAd()
    {
        Grants.Coins(CoinBig, "coin pickup offer");
        Effects.Play(CoinAddEffect);
        Coll_Cash = true;
        Effects.Show(CoinBtn, false);
    }

    public void GoldAfterAd()
    {
        Grants.Gems(GoldBig, "gold pickup offer");
        Effects.Play(GoldAddEffect);
        Coll_Gold = true;
        Effects.Show(GoldBtn, false);
    }

    public void NosAfterAd()
    {
        Effects.Play(NosAddEffect);
        Effects.Nos(NosBig);
        Coll_Nos = true;
        Effects.Show(NosBtn, false);
        // Told only after the grant above, so the display is not refreshed ahead of the change.
        nosDisplay?.ChangeNosValue();
    }

    public void FuelSingle()
    {
        Effects.Play(FuelAddEffect);
        if (Tank is { } tank && tank)
            tank.fuel += FuelSmall;
        // _car is current here because Tank was read just above. Making the body non-kinematic
        // lets physics move the car again.
        if (_car?.Rigid is { } body && body)
            body.IsKinematic = false;
    }

    public void CoinSingle()
    {
        Grants.Coins(CoinSmall, "coin pickup");
        Effects.Play(CoinAddEffect);
    }

    public void GoldSingle()
    {
        Grants.Gems(GoldSmall, "gold pickup");
        Effects.Play(GoldAddEffect);
    }

    public void NosSingle()
    {
        Effects.Play(NosAddEffect);
        Effects.Nos(NosSmall);
        nosDisplay?.ChangeNosValue();
    }

    public void fuelPanelOffLevelFail()
    {
        // The tank may still be empty, so the latch is held to keep Update from opening the panel
        // again on the next frame.
        OnetimeFill = true;
        Effects.Show(FuelReFillPanel, false);
        if (_car?.Rigid is { } body && body)
            body.IsKinematic = false;
        health?.fail();
    }

    public void FreeCashOnAd()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "free cash", FreeCashAfterAd, true);
    }

    public void FreeCashOnpHONE()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "free cash from the phone", FreeCashAd, true);
    }

    public void FreeCashAfterAd()
    {
        Grants.Coins(FreeCash, "free cash");
        Effects.Play(CoinAddEffect);
    }

    public void FreeCashAd()
    {
        // The phone's offer pays the same 200 coins as the plain one and then also withdraws the
        // phone's prompt.
        FreeCashAfterAd();
        phone?.DisableWannaWatch();
    }
}
