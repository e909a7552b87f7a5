using System.Numerics;
using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>Slides its object at a steady world-space velocity.</summary>
public sealed class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.DeltaTime;
}
