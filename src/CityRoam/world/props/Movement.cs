using System.Numerics;

namespace CityRoam.world.props;

/// <summary>Slides its object at a steady world-space velocity.</summary>
public sealed class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.DeltaTime;
}
