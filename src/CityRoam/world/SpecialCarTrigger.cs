using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.world;

/// <summary>
/// Starts a special-car mission when the player drives in: the car waits a moment, then its play-now step releases
/// it and the destination lights up.
/// </summary>
public sealed class SpecialCarTrigger : Component
{
    public const float ReleaseDelay = 3f;

    public string PlayNow = "PlayNowSecificCar";
    public GameObject? Destination;

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || gc.PlayingMission || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        gc.StartSecificCar();
        if (VehicleRegistry.activePlayerVehicle is { } car && car && car.Rigid != null)
            car.Rigid.IsKinematic = true;
        gc.Invoke(PlayNow, ReleaseDelay);
        Destination?.SetActive(true);
    }
}

/// <summary>The destination of a special-car mission.</summary>
public sealed class SpecialCarGoal : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || !gc.SecificCar || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        gc.SecificCarMissionComplete();
        GameObject.SetActive(false);
    }
}
