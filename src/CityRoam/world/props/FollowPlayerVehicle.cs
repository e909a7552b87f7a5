namespace CityRoam.world.props;

/// <summary>Keeps its object on the car the player drives, for a map camera that has to follow whichever car that is.</summary>
public sealed class FollowPlayerVehicle : Component
{
    protected override void LateUpdate()
    {
        var car = VehicleRegistry.PlayerVehicle;
        if (car == null)
            return;
        Transform.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
    }
}
