using System.Numerics;

namespace CityRoam.world.route;

/// <summary>A floating marker that grows and rises with the player's distance, so it reads from afar.</summary>
public sealed class CheckpointScaler : Component
{
    public Transform? target;
    public float minDistance = 1f;
    public float maxDistance = 10f;
    public float minScale = 0.5f;
    public float maxScale = 2f;
    public float minYPosition;
    public float maxYPosition = 5f;

    protected override void Update()
    {
        target = ChooseTarget();
        if (target == null)
            return;
        var d = Vector3.Distance(Transform.Position, target.Position);
        var t = Math.Clamp((d - minDistance) / (maxDistance - minDistance), 0f, 1f);
        var s = Math.Clamp(minScale + (maxScale - minScale) * t, Math.Min(minScale, maxScale), Math.Max(minScale, maxScale));
        Transform.LocalScale = new Vector3(s, s, s);
        var y = Math.Clamp(minYPosition + (maxYPosition - minYPosition) * t, Math.Min(minYPosition, maxYPosition), Math.Max(minYPosition, maxYPosition));
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private static Transform? ChooseTarget()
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
