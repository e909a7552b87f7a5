/*
 * Handles two ways into the water. A car is teleported to the spawn point and frozen behind the
 * defeat panel until DefeatAd or AfterAd calls Release. A player on foot goes through waterfail,
 * Fail and FailWat to GameController after half a second. The carController field carries the
 * frozen car from the trigger to the later release.
 */
namespace CityRoam.world.hazards;

/// <summary>
/// A trigger over water: a car driven in waits behind the defeat panel at the spawn point; the player on foot who
/// falls in fails the level.
/// </summary>
public sealed class waterFail : Component
{
    public Transform? spawnPoint;
    public GameObject? Defeat_panel;
    public bool Onetime;
    public CarController? carController;
    public IAdManager? AdsHandler;

    protected override void Start() => AdsHandler ??= FindObjectOfType<IAdManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && VehicleRegistry.activePlayerVehicle != null)
        {
            // Trigger colliders on the car are ignored, so just its solid ones count as driving
            // in.
            if (other.IsTrigger)
                return;
            carController = other.GetComponentInParent<CarController>();
            if (carController == null)
                return;
            if (spawnPoint != null)
                VehicleRegistry.Teleport(carController, spawnPoint.Position, spawnPoint.Rotation);
            Defeat_panel?.SetActive(true);
            if (carController.Rigid != null)
                carController.Rigid.IsKinematic = true;
            // Onetime marks a pending DefeatAd, so more of the car's colliders entering meanwhile
            // do not schedule a second one.
            if (!Onetime)
            {
                Invoke(nameof(DefeatAd), 3f);
                Onetime = true;
            }
            return;
        }
        if (other.CompareTag("Character") && VehicleRegistry.activePlayerVehicle == null)
            waterfail();
    }

    public void DefeatAd()
    {
        Defeat_panel?.SetActive(false);
        AdRequests.Interstitial(AdsHandler, "water defeat");
        Onetime = false;
        Release();
    }

    public void ResetCar()
    {
        if (AdsHandler == null)
            return;
        // The release is passed as the callback AfterAd, so the car stays frozen until that runs.
        AdRequests.Rewarded(AdsHandler, "water reset", AfterAd, true);
    }

    public void AfterAd()
    {
        Release();
        Onetime = false;
    }

    private void Release()
    {
        // The car may have gone between the trigger and this delayed call, hence the checks.
        if (carController != null && carController && carController.Rigid != null)
            carController.Rigid.IsKinematic = false;
    }

    public void waterfail()
    {
        AdRequests.Interstitial(AdsHandler, "water");
        Fail();
    }

    public void Fail() => Invoke(nameof(FailWat), 0.5f);

    public void FailWat() => GameController.instance?.waterfail();
}
