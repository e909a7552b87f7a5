/*
 * Converts between Euler angles and quaternions, builds look rotations, and does small angle,
 * interpolation and stepping sums on floats and vectors. Nothing here holds state, so calls need
 * no order. Angles go in and out in degrees and become radians only inside a method. Small
 * thresholds catch zero lengths and near-equal ends before a division.
 */
using System.Numerics;

namespace CityRoam.Platform.Runtime;

/// <summary>Angle and rotation helpers in the engine's conventions (degrees, Euler order Z then X then Y).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * Deg2Rad;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
        // A System.Numerics product applies its right-hand factor first, so this turns about Z,
        // then X, then Y. ToEuler is derived from this order, so the two must change together.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360), the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // Columns of the rotation: forward (Z), and the Y rows of right (X) and up (Y). Double precision keeps
        // angles close to straight up or down exact enough to round-trip.
        var fwdX = 2 * (qx * qz + qw * qy);
        var fwdY = 2 * (qy * qz - qw * qx);
        var fwdZ = 1 - 2 * (qx * qx + qy * qy);
        var rightY = 2 * (qx * qy + qw * qz);
        var upY = 1 - 2 * (qx * qx + qz * qz);
        var cosX = Math.Sqrt(fwdX * fwdX + fwdZ * fwdZ);
        double x, y, z;
        if (cosX > 1e-6)
        {
            x = Math.Atan2(-fwdY, cosX);
            y = Math.Atan2(fwdX, fwdZ);
            z = Math.Atan2(rightY, upY);
        }
        else
        {
            // Straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            x = fwdY < 0 ? Math.PI / 2 : -Math.PI / 2;
            var rightX = 1 - 2 * (qy * qy + qz * qz);
            var rightZ = 2 * (qx * qz - qw * qy);
            // With roll set to 0 the right vector is (cos y, 0, -sin y), which gives yaw directly.
            // Looking straight down, yaw 30 with roll 10 becomes yaw 20.
            y = Math.Atan2(-rightZ, rightX);
            z = 0;
        }
        return new Vector3(Wrap360((float)(x * Rad2Deg)), Wrap360((float)(y * Rad2Deg)), Wrap360((float)(z * Rad2Deg)));
    }

    public static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so -30 stays -30 here and becomes 330 below.
        var d = degrees % 360f;
        if (d < 0)
            d += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, so the top sliver folds to
        // 0.
        return d >= 359.9999f ? 0f : d;
    }

    /// <summary>Signed angle in (-180, 180].</summary>
    public static float WrapSigned(float degrees)
    {
        var d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up is parallel to forward, or nearly zero, so it gives no right vector; an axis well
        // away from forward stands in.
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Vectors are rows in System.Numerics, so the rows are where X, Y and Z end up.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign is dropped and the result stays within 0 to
        // 180.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Also works with a above b: from 10 to 0, the value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    /// <summary>
    /// Makes a vector usable as a divisor: components near zero, of either sign, become +1e-9.
    /// </summary>
    internal static Vector3 NonZero(Vector3 v) => new(
        MathF.Abs(v.X) < 1e-9f ? 1e-9f : v.X,
        MathF.Abs(v.Y) < 1e-9f ? 1e-9f : v.Y,
        MathF.Abs(v.Z) < 1e-9f ? 1e-9f : v.Z);
}
