/*
 * Turns hard collisions of the player's car into lost health and handles the wreck that follows.
 * OnCarCollided filters the impacts and calls GotHit, which lowers Currenthealth on the active
 * vehicle's PlayerStats, the real store of health; the bar is a copy refreshed by DamageCarUpdate.
 * An empty bar leads to FullyDamaged, which opens the repair panel through a delayed call.
 * RepairOnAdd and RepairOnCash both end in Repaired, while fail and failpan swap the repair panel
 * for the fail panel. The timer and canRecieveDamage together form the cooldown between hits.
 */
namespace CityRoam.world.hazards;

/// <summary>
/// The health of the car the player drives: 20 points a hit, at most one hit per <see cref="timeout"/> seconds, and
/// the repair panel in slow motion once the car is wrecked.
/// </summary>
public sealed class HealthManager : Component, IHealthManager, IRunFailure, IPreparedAtLoad
{
    public const float HitDamage = 20f;
    public const int RepairPrice = 500;


    public static HealthManager? Instance => Engine.Single<HealthManager>();

    public Image? HealthBarFiller;
    /// <summary>
    /// Cleared by each counted hit; set again by Update once timer reaches timeout, or at once by a
    /// repair.
    /// </summary>
    public bool canRecieveDamage = true;
    public float timer = 2f;
    public float timeout = 2f;
    public float MinmumDamageTolerance = 5f;
    /// <summary>
    /// Set once the wreck has been handled, so that further hits on an empty bar do not schedule
    /// the repair panel again.
    /// </summary>
    public bool OnTimeRepair;
    public GameObject? RepairPanel;
    public GameObject? failPanel;
    public IAdManager? handler;
    public ITimedOfferCountdown? countdown;

    /// <summary>The health bar's fill, for scripted checks.</summary>
    public float healthShown => HealthBarFiller != null ? HealthBarFiller.FillAmount : 0f;

    protected override void Awake() => GameObject.Engine.Services.SetSingle(this);

    protected override void Start()
    {
        handler ??= FindObjectOfType<IAdManager>();
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();
    }

    protected override void OnDestroy()
    {
        GameObject.Engine.Services.ClearSingle(this);
    }

    /// <summary>
    /// Null when no vehicle is active or it has no PlayerStats, so callers test the result before
    /// touching health.
    /// </summary>
    private static PlayerStats? ActiveStats =>
        VehicleRegistry.activePlayerVehicle is { } car && car ? car.GetComponent<PlayerStats>() : null;

    private static bool PlayingMission => GameController.instance is { PlayingMission: true };

    protected override void Update()
    {
        if (timer < timeout)
            timer += Time.DeltaTime;
        else
            canRecieveDamage = true;
    }

    /// <summary>The rule added to the player's car's collisions: a hit faster than the tolerance, outside missions.</summary>
    public void OnCarCollided(CarController car, Collision collision)
    {
        if (!car.IsPlayerVehicle || GameController.instance is not { inCar: true })
            return;
        // An impact exactly at the tolerance is ignored: with the default 5, a closing speed of 5
        // does nothing and 5.1 counts.
        if (collision.RelativeVelocity.Length() <= MinmumDamageTolerance)
            return;
        Log.Info("Collision");
        if (!PlayingMission)
            GotHit();
    }

    public void GotHit()
    {
        var stats = ActiveStats;
        // Five hits of 20 take 100 to exactly 0, after which a wrecked car takes no more.
        if ((stats != null && stats.Currenthealth == 0f) || !canRecieveDamage)
            return;
        if (stats != null)
            stats.Currenthealth -= HitDamage;
        // Must come before the test below, which reads the bar and not the health itself.
        DamageCarUpdate();
        timer = 0f;
        canRecieveDamage = false;
        // The fourth hit leaves the fill at 0.2 and the fifth at 0, so only the fifth passes from
        // full health.
        if (HealthBarFiller != null && HealthBarFiller.FillAmount <= 0.05f && !OnTimeRepair)
        {
            FullyDamaged();
            // Set after the call because FullyDamaged clears the flag; the other order would leave
            // it false.
            OnTimeRepair = true;
        }
    }

    public void Checker()
    {
        // Reads the stored health rather than the bar, so it also works with no bar assigned.
        if (ActiveStats is { } stats && stats.Currenthealth <= 0f)
        {
            FullyDamaged();
            OnTimeRepair = true;
        }
    }

    public void DamageCarUpdate()
    {
        // Health runs from 0 to 100 and the fill from 0 to 1, so 80 points give 0.8.
        if (HealthBarFiller != null && ActiveStats is { } stats)
            HealthBarFiller.FillAmount = stats.Currenthealth / 100f;
    }

    public void Respawn() => DamageCarUpdate();

    public void FullyDamaged()
    {
        Invoke(nameof(MyPanelActive), 2f);
        OnTimeRepair = false;
    }

    public void MyPanelActive()
    {
        Time.TimeScale = 0.1f;
        RepairPanel?.SetActive(true);
        AdRequests.MediumRect(handler, "repair panel");
        // Outside missions the countdown is held while the panel is up; RepairAfterAdd or
        // RepairOnCash starts it again.
        if (!PlayingMission && countdown != null)
            countdown.SpinTimerIsRuning = false;
    }

    public void RepairOnAdd()
    {
        Time.TimeScale = 1f;
        AdRequests.Interstitial(handler, "repair");
        // Called straight after the request; no callback from the ad is involved.
        RepairAfterAdd();
    }

    public void RepairAfterAdd()
    {
        if (countdown != null)
        {
            if (PlayingMission)
                countdown.SpinTimerIsRuning = false;
            else
            {
                countdown.SpinTimerIsRuning = true;
                countdown.SpinTimeRemaining = 60f;
                (countdown as AutoAdWithSpin)?.AdsLoad?.SetActive(false);
            }
        }
        Repaired();
        Time.TimeScale = 1f;
        DamageCarUpdate();
        OnTimeRepair = false;
        AdRequests.TopBanner(handler, "repaired");
    }

    public void RepairOnCash()
    {
        var save = SaveData.Instance;
        // Too few coins leaves the panel open and time slowed, so another choice can still be
        // made; exactly 500 is enough.
        if (save.Coins < RepairPrice)
            return;
        if (countdown != null)
            countdown.SpinTimerIsRuning = true;
        // Undoes the StopNormalGameTime that failpan sets under the same mode test.
        if (PlayerPrefs.GetInt(PrefKeys.Mode) == 2 && countdown is AutoAdWithSpin timed)
            timed.StopNormalGameTime = false;
        Grants.Coins(-RepairPrice, "repair");
        Repaired();
        if (VehicleRegistry.activePlayerVehicle is { } car && car && car.Rigid != null)
            car.Rigid.IsKinematic = false;
        DamageCarUpdate();
        OnTimeRepair = false;
        // The panel lowered the game to a tenth of its speed; paying must give the drive back at full speed.
        Time.TimeScale = 1f;
    }

    private void Repaired()
    {
        // Health, cooldown and bar are reset together so the next hit starts from 100 and counts
        // at once.
        if (ActiveStats is { } stats)
            stats.Currenthealth = 100f;
        canRecieveDamage = true;
        RepairPanel?.SetActive(false);
        if (HealthBarFiller != null)
            HealthBarFiller.FillAmount = 1f;
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            car.canControl = true;
    }

    public void DamageFail() => Invoke(nameof(fail), 1f);

    // The repair panel's and the wreck's delayed calls, looked up at the load rather than at the first crash.
    public void PrepareAtLoad()
    {
        // These names must match the ones passed to Invoke in FullyDamaged and DamageFail.
        PrepareInvoke(nameof(MyPanelActive));
        PrepareInvoke(nameof(fail));
    }

    public void fail()
    {
        AdRequests.Interstitial(handler, "repair declined");
        failpan();
    }

    public void failpan()
    {
        if (countdown != null)
            countdown.SpinTimerIsRuning = false;
        if (PlayerPrefs.GetInt(PrefKeys.Mode) == 2 && countdown is AutoAdWithSpin timed)
            timed.StopNormalGameTime = true;
        RepairPanel?.SetActive(false);
        failPanel?.SetActive(true);
    }
}
