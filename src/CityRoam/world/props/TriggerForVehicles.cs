/*
 * Turns a list of vehicles on at entry and off at exit, with Onetime recording which of the two
 * happened last. Entry is ignored during a mission, while exit is still handled, so vehicles woken
 * earlier can be put away.
 */
namespace CityRoam.world.props;

/// <summary>A zone that wakes its parked vehicles when the player arrives and puts them away when the player leaves.</summary>
public sealed class TriggerForVehicles : Component
{
    public List<GameObject> Vehicles = new();
    /// <summary>
    /// True while the zone's vehicles are awake; leaving resets it, so the zone can trigger again.
    /// </summary>
    public bool Onetime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameController.instance is { PlayingMission: true })
            return;
        if (Onetime || !IsCharacterOrActivePlayer(other))
            return;
        SetVehiclesActive(true);
        Onetime = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Onetime || !IsCharacterOrActivePlayer(other))
            return;
        SetVehiclesActive(false);
        Onetime = false;
    }

    /// <summary>
    /// A Player collider counts only if it belongs to a car whose controller is enabled, so a
    /// parked car does not trigger the zone.
    /// </summary>
    public bool IsCharacterOrActivePlayer(Collider other)
    {
        if (other.CompareTag("Character"))
            return true;
        if (!other.CompareTag("Player"))
            return false;
        var car = other.GetComponentInParent<CarController>();
        return car != null && car.Enabled;
    }

    public void SetVehiclesActive(bool active)
    {
        foreach (var v in Vehicles)
        {
            if (v == null || !v)
                continue;
            // Keeps the car being driven out of the zone from being switched off under the player.
            if (!active && CanVehicleStayActive(v))
                continue;
            v.SetActive(active);
        }
    }

    public bool CanVehicleStayActive(GameObject vehicle)
    {
        var car = vehicle.GetComponent<CarController>();
        return car != null && car.Enabled && car.canControl;
    }
}
