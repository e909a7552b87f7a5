using System.Numerics;

namespace CityRoam.world.hazards;

/// <summary>A rotating obstacle: turns steadily about its own vertical axis.</summary>
public sealed class moveObstacle : Component
{
    public float speed = 5f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, speed * Time.DeltaTime);
}
