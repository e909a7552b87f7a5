using System.Globalization;
using System.Numerics;
using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.world;

/// <summary>Named places a script or a tester can jump the player's car to, so a check need not drive across town.</summary>
public sealed class ScriptShortcuts : Component
{
    public Transform? BeachEdge;

    /// <summary>Where the player is, as "x z"; empty when nowhere.</summary>
    public string playerPosition =>
        GameController.instance is { } gc && gc.TryGetPlayerPosition(out var p)
            ? string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0} {p.Z:0.0}")
            : "";

    /// <summary>Puts the car the player drives on the beach, facing the sea.</summary>
    public void MoveCarToBeach()
    {
        if (BeachEdge == null || GameController.instance is not { inCar: true })
            return;
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            VehicleRegistry.Teleport(car, BeachEdge.Position + new Vector3(0f, 0.6f, 0f), BeachEdge.Rotation);
    }
}
