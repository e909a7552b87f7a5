namespace CityRoam.world.missions;

/// <summary>The home delivery point of the toy cars: takes the player out of a mission car and completes the delivery.</summary>
public sealed class SpecialCarComplete : Component
{
    public const int FirstMissionCar = 200;
    public const int LastMissionCar = 208;

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        var id = VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>()?.Car_Id ?? -1;
        if (id < FirstMissionCar || id > LastMissionCar)
            return;
        gc.ExitAfterAd();
        gc.ToyCarMissionComplete();
    }
}
