using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>Where a chase camera wants to be behind a moving target, and how it gets there without jitter.</summary>
public static class CameraFollow
{
    /// <summary>
    /// A point <paramref name="distance"/> behind and <paramref name="height"/> above the target along the given
    /// heading (degrees of yaw), looking at the target's upper part tipped down by <paramref name="pitch"/> degrees.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ThirdPerson(Vector3 target, float headingDegrees, float distance, float height, float pitch)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
        var back = Vector3.Transform(-Vector3.UnitZ, yaw);
        var position = target + back * distance + Vector3.UnitY * height;
        var look = target + Vector3.UnitY * (height * 0.35f) - position;
        var rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad);
        return (position, Quaternion.Normalize(rotation * tilt));
    }

    /// <summary>Heading in degrees of a forward vector, ignoring its climb; NaN when it points straight up or down.</summary>
    public static float Heading(Vector3 forward)
    {
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
            return float.NaN;
        return MathF.Atan2(flat.X, flat.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>Frame-rate independent approach: the share of the gap closed in <paramref name="dt"/> at this rate per second.</summary>
    public static float Damp(float rate, float dt) => 1f - MathF.Exp(-Math.Max(rate, 0f) * dt);

    public static float DampAngle(float current, float target, float rate, float dt) =>
        current + MathUtil.WrapSigned(target - current) * Damp(rate, dt);
}
