/*
 * Runs a parking bay from entry to payout. Entering shows an empty gauge, staying sets Timer, and
 * Update fills the gauge while Timer is set. OnTriggerStay notices the full gauge, freezes the car
 * and starts two delayed steps: Com after 1 s, then CompletePanelAfterAd 3.3 s later, which
 * releases the car and pays. Without a gauge image the bay can't complete.
 */
namespace CityRoam.world.challenges;

/// <summary>A parking bay: the gauge fills while the player's car stays inside, and a full gauge pays once per scene.</summary>
public sealed class ParkingComplete : Component
{
    /// <summary>
    /// Added on each Update, so an empty gauge takes about 20 frames to fill.
    /// </summary>
    public const float FillPerFrame = 0.05f;
    public const int ParkCoins = 400;
    public const int ParkGems = 100;
    public const float OfferRestart = 60f;

    public GameObject? winFx;
    public GameObject? ParkingPoint;
    public Image? Fill_parking;
    public Rigidbody? Car;
    /// <summary>
    /// Set at the first completion and not cleared here, so a later visit fills the gauge again but
    /// pays nothing.
    /// </summary>
    public bool OneTime;
    public bool Timer;
    /// <summary>
    /// Lets Timer start once per visit; without it, the next stay call would switch Timer back on
    /// after completion had stopped it.
    /// </summary>
    public bool Once;
    public IAdManager? Adshandler;

    protected override void Start()
    {
        if (Fill_parking != null)
            Fill_parking.FillAmount = 0f;
        Adshandler ??= FindObjectOfType<IAdManager>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        // Taken at entry and used for both the freeze and the release; when it is null, completion
        // goes on without holding a car.
        Car = CharStats.instance?.OutPos?.Rigidbody1;
        SetGauge(0f, true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        if (!Once)
        {
            Timer = true;
            Once = true;
        }
        if (Fill_parking != null && Fill_parking.FillAmount >= 1f && !OneTime)
        {
            OneTime = true;
            Timer = false;
            if (Car != null)
                Car.IsKinematic = true;
            winFx?.SetActive(true);
            Invoke(nameof(Com), 1f);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        Timer = false;
        SetGauge(0f, false);
        Once = false;
    }

    protected override void Update()
    {
        if (Fill_parking != null && Fill_parking.GameObject.ActiveInHierarchy && Timer)
            Fill_parking.FillAmount = Math.Min(1f, Fill_parking.FillAmount + FillPerFrame);
    }

    private void SetGauge(float fill, bool shown)
    {
        if (Fill_parking == null)
            return;
        Fill_parking.FillAmount = fill;
        Fill_parking.GameObject.SetActive(shown);
    }

    public void Com()
    {
        Fill_parking?.GameObject.SetActive(false);
        GameController.instance?.Game_Elements.levelCompleteText?.SetActive(true);
        if (AutoAdWithSpin.instance is { } offers)
        {
            // Stops the spin offer's countdown and sets it back to 60, so it doesn't run on while
            // the completion is shown.
            offers.SpinTimerIsRuning = false;
            offers.SpinTimeRemaining = OfferRestart;
            offers.AdsLoad?.SetActive(false);
        }
        Invoke(nameof(CompletePanelAfterAd), 3.3f);
    }

    public void CompletePanelAfterAd()
    {
        var gc = GameController.instance;
        gc?.Game_Elements.levelCompleteText?.SetActive(false);
        gc?.Game_Elements.ParkComple?.SetActive(true);
        if (Adshandler != null)
            AdRequests.MediumRect(Adshandler, "parked");
        // Ends the hold begun in OnTriggerStay, about 4.3 s earlier (1 s plus 3.3 s).
        if (Car != null)
            Car.IsKinematic = false;
        winFx?.SetActive(false);
        ParkingPoint?.SetActive(false);
        SetGauge(0f, false);
        Grants.Coins(ParkCoins, "parked");
        Grants.Gems(ParkGems, "parked");
        FindObjectOfType<IDailyTasks>()?.AddProgress("PARKING POINTS", 1);
    }
}
