using System.Numerics;

namespace CityRoam.world.props;

/// <summary>Spins its object at 100° per second about the vertical axis.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = MathUtil.ToEuler(Transform.Rotation);

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Time.DeltaTime;
        Transform.Rotation = MathUtil.FromEuler(angle.X, angle.Y, angle.Z);
    }
}
