using System.Numerics;

namespace CityRoam.world.props;

/// <summary>Keeps a floating label turned toward the camera so it never reads backwards.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null)
            return;
        var away = Transform.Position - cam.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f)
            return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }
}
