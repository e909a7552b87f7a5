using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>The bones of a humanoid rig, in the order poses store them.</summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>
/// Local joint rotations of every bone (relative to the rest pose, where limbs hang straight down and the body faces +Z)
/// plus an offset of the hips. Angles are written in degrees: on a hanging limb a negative X swings it forward, on the
/// spine a positive X leans forward; a negative Z lifts the left arm sideways, a positive Z the right one.
/// </summary>
public sealed class HumanPose
{
    public const int BoneCount = 15;

    public readonly Quaternion[] Rotations = new Quaternion[BoneCount];

    public Vector3 HipsOffset;

    public HumanPose() => Reset();

    public void Reset()
    {
        for (var i = 0; i < BoneCount; i++)
            Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public void Set(HumanBodyBones bone, float x, float y = 0f, float z = 0f) => Rotations[(int)bone] = MathUtil.FromEuler(x, y, z);

    public Quaternion Get(HumanBodyBones bone) => Rotations[(int)bone];

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.Rotations, Rotations, BoneCount);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This pose moved toward another by t (0 keeps this one, 1 gives the other).</summary>
    public void BlendToward(HumanPose other, float t)
    {
        if (t <= 0f)
            return;
        if (t >= 1f)
        {
            CopyFrom(other);
            return;
        }
        for (var i = 0; i < BoneCount; i++)
            Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
        HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }
}

/// <summary>The transforms a pose is written to, with their rest placement.</summary>
public sealed class HumanRig
{
    public readonly Transform?[] Bones = new Transform?[HumanPose.BoneCount];
    public readonly Vector3[] RestPositions = new Vector3[HumanPose.BoneCount];

    public Transform? this[HumanBodyBones bone] => Bones[(int)bone];

    public void Bind(HumanBodyBones bone, Transform transform)
    {
        Bones[(int)bone] = transform;
        RestPositions[(int)bone] = transform.LocalPosition;
    }

    public void Apply(HumanPose pose)
    {
        for (var i = 0; i < HumanPose.BoneCount; i++)
        {
            var t = Bones[i];
            if (t is null)
                continue;
            t.LocalRotation = pose.Rotations[i];
        }
        if (Bones[0] is { } hips)
            hips.LocalPosition = RestPositions[0] + pose.HipsOffset;
    }
}
