/*
 * Moves the player from the driven car into another one standing in contact with it. OnTriggerStay
 * on the undriven car recognises the driven one by its Equiped flag, records both cars and shows
 * the shared button; OnTriggerExit withdraws the offer. carShift runs on the car to be entered and
 * relies on the otherPlayerCar that the trigger recorded. It shuts the old car down first, then
 * starts and registers this one and points the camera at it.
 */
namespace CityRoam.core;

/// <summary>On every drivable car: offers the swap button when the driven car stands next to this one, and performs the swap.</summary>
public sealed class detectPlayer : Component
{
    public GameObject? shiftBtn;
    public GameObject? otherPlayerCar;
    public CarController? _CarController;
    public PlayerStats? playerStats;
    public CarCamera? Camera;
    public bool camShake;
    public bool IsRayCasting;
    /// <summary>
    /// Marks the car being driven; carShift sets it here and clears it on the car left behind.
    /// </summary>
    public bool Equiped;

    protected override void Start()
    {
        _CarController ??= GetComponent<CarController>();
        playerStats ??= GetComponent<PlayerStats>();
        var gc = GameController.instance;
        if (gc != null)
        {
            shiftBtn = gc.CarShuffle;
            Camera = gc.Camera;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Equiped)
            return;
        var gc = GameController.instance;
        if (gc == null || gc.ToyOne)
            return;
        var otherCar = other.GetComponentInParent<CarController>();
        if (otherCar == null || otherCar == _CarController)
            return;
        // Only a driven car can prompt the offer, so two parked cars side by side show no button.
        var otherDetect = otherCar.GetComponent<detectPlayer>();
        if (otherDetect == null || !otherDetect.Equiped)
            return;
        // shiftingCar is the car to enter, and otherPlayerCar the one to leave.
        gc.shiftingCar = GameObject;
        otherPlayerCar = otherCar.GameObject;
        shiftBtn?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Any collider that leaves hides the button; if the driven car is still inside, the next
        // OnTriggerStay shows it again.
        shiftBtn?.SetActive(false);
        otherPlayerCar = null;
    }

    public void carShift()
    {
        // Checked before anything changes, so a refused swap leaves both cars as they were.
        if (otherPlayerCar == null || _CarController == null || playerStats == null)
        {
            Log.Warning($"carShift on {GameObject.Name}: no driven car next to it");
            return;
        }
        var oDetect = otherPlayerCar.GetComponent<detectPlayer>();
        var oCar = otherPlayerCar.GetComponent<CarController>();
        var oStats = otherPlayerCar.GetComponent<PlayerStats>();

        Equiped = true;
        if (oDetect != null)
            oDetect.Equiped = false;

        if (oCar != null)
        {
            oCar.canControl = false;
            oCar.engineRunning = false;
        }
        shiftBtn?.SetActive(false);
        oCar?.KillEngine();
        if (oStats != null)
        {
            oStats.CarSoundPrefab?.SetActive(false);
            oStats.FreeCarCanvas?.SetActive(true);
            oStats.BlueEnterZone?.SetActive(true);
            oStats.camShake = false;
            oStats.IsRayCasting = false;
        }

        _CarController.Enabled = true;
        playerStats.Enabled = true;
        if (CharStats.instance != null)
            CharStats.instance.OutPos = playerStats;
        // Makes this the active vehicle, which the drag step below and the distance count in
        // PlayerStats both read.
        VehicleRegistry.RegisterPlayerVehicle(_CarController);
        _CarController.StartEngine();
        _CarController.canControl = true;
        _CarController.engineRunning = true;

        var active = VehicleRegistry.activePlayerVehicle;
        var activeStats = active != null ? active.GetComponent<PlayerStats>() : null;
        // Must follow the registration, because the record is looked up through the active
        // vehicle. The next grounded aerodynamics step puts this drag on the body.
        if (activeStats != null)
            activeStats.currentDrag = GameController.DrivenDrag;

        GameController.instance?.health?.DamageCarUpdate();

        playerStats.CarSoundPrefab?.SetActive(true);
        playerStats.FreeCarCanvas?.SetActive(false);
        playerStats.BlueEnterZone?.SetActive(false);

        if (Camera != null)
        {
            Camera.TPSDistance = playerStats.Distance;
            Camera.TPSHeight = playerStats.Height;
            Camera.TPSPitch = playerStats.Pitch;
            Camera.playerCar = _CarController;
        }
        // Turns on the landing shake and the turning in the air for this car; both were switched
        // off on the old one above.
        playerStats.camShake = true;
        playerStats.IsRayCasting = true;
        // The markers and the phone's deliveries go with the car the player now drives, not the one left behind.
        if (GameController.instance is { } gc)
        {
            if (gc.Shyshtem_HUd != null)
                gc.Shyshtem_HUd.playerTransform = _CarController.Transform;
            gc.phone?.PlayerSet();
        }
        GameAnalytics.LogEvent("CarSwaped");
    }
}
