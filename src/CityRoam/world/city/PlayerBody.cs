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

    /// <summary>
    /// Where the player looks from: the driven car or the bike, and on foot the camera rather than the character
    /// (signs face it, checkpoints size themselves by it). Null when there is no game.
    /// </summary>
    public static Transform? Viewpoint()
    {
        var gc = GameController.instance;
        if (gc == null)
            return null;
        if (gc.inCar)
            return VehicleRegistry.activePlayerVehicle is { } car && car ? car.Transform : null;
        if (gc.InBike)
            return CharStats.instance?.TempBike is { } bike && bike ? bike.Transform : null;
        return gc.TpsCam != null ? gc.TpsCam.Transform : null;
    }
}
