using System.Numerics;

namespace CityRoam.core;

/// <summary>
/// The zone around a parked player car: the car is shown while the player is in the zone and put away when the
/// player has gone. A car is only put away while it still stands at its own parking spot and the player is far
/// from it, so a car left elsewhere, or one the player can still see, never vanishes. Only the player on foot or
/// in the car being driven counts as being in the zone.
/// </summary>
public sealed class CarOnOff : Component
{
    public GameObject? PlayerCar;
    public GameObject? ParkingPoint;

    /// <summary>How far the car may have moved from where it was parked and still count as parked there.</summary>
    public float spotRadius = 4f;

    /// <summary>The player must be at least this far from the car before it is put away.</summary>
    public float hideDistance = 60f;

    private Vector3 _spot;
    private bool _hidePending;

    protected override void Start()
    {
        if (PlayerCar != null)
            _spot = PlayerCar.Transform.Position;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PlayerCar == null || !IsThePlayer(other))
            return;
        PlayerCar.SetActive(true);
        ParkingPoint?.SetActive(false);
        _hidePending = false;
    }

    // The player on foot, or the car the player drives. Parked cars (this one included) carry the player's tag as
    // well, and one standing in the zone would otherwise keep this car out forever.
    private bool IsThePlayer(Collider other)
    {
        if (other.CompareTag("Character"))
            return true;
        if (!other.CompareTag("Player"))
            return false;
        var car = other.GetComponentInParent<CarController>();
        return car != null && car == VehicleRegistry.PlayerVehicle && car.GameObject != PlayerCar;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerCar == null)
            return;
        if (IsDriven)
        {
            ParkingPoint?.SetActive(false);
            _hidePending = false;
            return;
        }
        _hidePending = true;
        TryHide();
    }

    protected override void Update()
    {
        if (_hidePending)
            TryHide();
    }

    private bool IsDriven
    {
        get
        {
            var stats = PlayerCar?.GetComponent<PlayerStats>();
            return stats != null && stats.Enabled;
        }
    }

    private void TryHide()
    {
        if (PlayerCar == null || IsDriven)
        {
            _hidePending = false;
            return;
        }
        if (Vector3.Distance(PlayerCar.Transform.Position, _spot) > spotRadius)
        {
            // Left somewhere else: it stays where the player put it.
            _hidePending = false;
            return;
        }
        var gc = GameController.instance;
        if (gc != null && gc.TryGetPlayerPosition(out var player) && Vector3.Distance(player, PlayerCar.Transform.Position) < hideDistance)
            return;
        PlayerCar.SetActive(false);
        ParkingPoint?.SetActive(true);
        _hidePending = false;
    }
}
