using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>Inverse kinematics for a blocky rig: two-bone limbs and a look-at, solved on world transforms.</summary>
public static class HumanIk
{
    /// <summary>The shortest rotation that turns direction a onto direction b.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f)
            return Quaternion.Identity;
        a /= la;
        b /= lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// Turns upper and lower so that end reaches the target, or points straight at it when out of reach. The middle joint
    /// bends in the plane it already bends in; a straight limb bends toward the hint.
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 hint)
    {
        var root = upper.Position;
        var mid = lower.Position;
        var tip = end.Position;
        var a = Vector3.Distance(root, mid);
        var b = Vector3.Distance(mid, tip);
        if (a < 1e-5f || b < 1e-5f)
            return;
        var toTarget = target - root;
        var dist = toTarget.Length();
        if (dist < 1e-5f)
            return;
        var dir = toTarget / dist;
        dist = Math.Clamp(dist, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);

        // The way the middle joint sticks out of the line root-tip now; a straight limb takes the hint.
        var line = Vector3.Normalize(tip - root);
        var bend = (mid - root) - line * Vector3.Dot(mid - root, line);
        if (bend.LengthSquared() < 1e-4f * a * a)
            bend = hint;
        bend -= dir * Vector3.Dot(bend, dir);
        if (bend.LengthSquared() < 1e-8f)
            bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        bend = Vector3.Normalize(bend);

        var cosA = Math.Clamp((a * a + dist * dist - b * b) / (2f * a * dist), -1f, 1f);
        var sinA = MathF.Sqrt(1f - cosA * cosA);
        var wantedMid = root + dir * (a * cosA) + bend * (a * sinA);

        upper.Rotation = FromTo(mid - root, wantedMid - root) * upper.Rotation;
        mid = lower.Position;
        tip = end.Position;
        lower.Rotation = FromTo(tip - mid, root + dir * dist - mid) * lower.Rotation;
    }

    /// <summary>Turns a bone so its forward points at the target by weight, never more than the clamp allows from the body's forward.</summary>
    public static void LookAt(Transform bone, Vector3 target, Vector3 bodyForward, float weight, float clampWeight)
    {
        if (weight <= 0f)
            return;
        var want = target - bone.Position;
        if (want.LengthSquared() < 1e-8f)
            return;
        want = Vector3.Normalize(want);
        var maxAngle = (1f - clampWeight) * MathF.PI;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(bodyForward), want), -1f, 1f));
        if (angle > maxAngle && angle > 1e-5f)
        {
            var axis = Vector3.Cross(bodyForward, want);
            if (axis.LengthSquared() < 1e-10f)
                axis = Vector3.UnitY;
            want = Vector3.Transform(Vector3.Normalize(bodyForward), Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxAngle));
        }
        var current = bone.Forward;
        var full = FromTo(current, want) * bone.Rotation;
        bone.Rotation = Quaternion.Slerp(bone.Rotation, full, weight);
    }
}
