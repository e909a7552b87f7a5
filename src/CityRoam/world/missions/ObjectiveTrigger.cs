namespace CityRoam.world.missions;

internal static class ObjectiveTrigger
{
    /// <summary>
    /// The player's vehicle by its body; the enter zone a parked car carries for the character is a trigger of its
    /// own and would otherwise count the same car twice.
    /// </summary>
    public static bool IsVehicle(Collider other, string tag) => !other.IsTrigger && other.CompareTag(tag);
}
