namespace CityRoam.world.city;

/// <summary>Whoever the player is right now: the character on foot, the driven car or the bike.</summary>
public static class PlayerBody
{
    /// <summary>The transform of that body; null when there is no game or no body to follow.</summary>
    public static Transform? Current()
    {
        var gc = GameController.instance;
        if (gc != null && gc.CharPlayer != null && gc.CharPlayer.ActiveInHierarchy)
            return gc.CharPlayer.Transform;
        if (gc != null && gc.inCar && VehicleRegistry.activePlayerVehicle is { } car && car)
            return car.Transform;
        if (gc != null && gc.InBike && CharStats.instance?.TempBike is { } bike && bike)
            return bike.Transform;
        return null;
    }
}
