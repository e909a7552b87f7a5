/*
 * Computes humanoid poses directly from a cycle point p. Each motion wraps a static function that
 * sets bone angles in degrees and, where the body has to move, a hips offset. The functions
 * capture nothing and keep no state, so a pose depends on p alone and can be evaluated in any
 * order. Sin and Cos drive the repeating movement, while Smooth and Envelope shape the one-shots.
 * Walk and Run share Stride and differ only in their numbers.
 */
using System.Numerics;
using B = CityRoam.Platform.Animation.HumanBodyBones;
using System.Collections.Immutable;

namespace CityRoam.Platform.Animation;

/// <summary>
/// The humanoid's motions, computed from the cycle point: no key frames, so every body shares them. Sign rules are those
/// of <see cref="HumanPose"/>: negative X swings a hanging limb forward, positive X leans the spine forward.
/// </summary>
public static class HumanMotions
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Phase counts whole cycles, not radians: Sin(0.25) is 1 and Sin(0.5) is about 0. Multiplying
    /// p by 3 therefore gives three swings per cycle.
    /// </summary>
    private static float Sin(float phase) => MathF.Sin(phase * Tau);

    private static float Cos(float phase) => MathF.Cos(phase * Tau);

    /// <summary>
    /// Eases from 0 at a to 1 at b with no speed at either end. The clamp holds the result at 0
    /// before a and at 1 after b; a quarter of the way gives 0.156. The two bounds must differ,
    /// because their difference is the divisor.
    /// </summary>
    private static float Smooth(float a, float b, float t)
    {
        t = Math.Clamp((t - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 at the ends, 1 in the middle of a one-shot: in over the first share, out over the last.</summary>
    private static float Envelope(float p, float edge = 0.15f) => Smooth(0f, edge, p) * (1f - Smooth(1f - edge, 1f, p));

    public static readonly Motion Idle = new ProceduralMotion("Idle", 3.2f, true, static (p, pose) =>
    {
        var breath = Sin(p);
        pose.Set(B.Spine, 1.5f * breath);
        pose.Set(B.Head, -1f * breath, 4f * Sin(p * 0.5f + 0.1f));
        // The third angle is mirrored between the sides: negative on the left and positive on the
        // right spreads the arms.
        pose.Set(B.LeftUpperArm, 2f, 0, -5f - 1.5f * breath);
        pose.Set(B.RightUpperArm, 2f, 0, 5f + 1.5f * breath);
        pose.Set(B.LeftLowerArm, -8f);
        pose.Set(B.RightLowerArm, -8f);
        pose.HipsOffset = new Vector3(0, 0.005f * breath, 0);
    });

    private static void Stride(float p, HumanPose pose, float legSwing, float knee, float armSwing, float elbow, float lean, float bob)
    {
        // One sine drives both legs in opposition. The left leg's angle is -legSwing * s, which
        // falls, meaning the leg moves forward, exactly while Cos(p) is positive, so that cosine
        // also lifts the left foot.
        var s = Sin(p);
        // Swing phase of each leg (lifting its foot) is when it moves forward.
        var leftLift = MathF.Max(0f, Cos(p));
        var rightLift = MathF.Max(0f, -Cos(p));
        pose.Set(B.LeftUpperLeg, -legSwing * s);
        pose.Set(B.RightUpperLeg, legSwing * s);
        // The constant 5 keeps the supporting knee slightly bent. At p = 0 in Walk the left knee
        // is at 35 + 5 = 40 and the right at 5.
        pose.Set(B.LeftLowerLeg, knee * leftLift + 5f);
        pose.Set(B.RightLowerLeg, knee * rightLift + 5f);
        pose.Set(B.LeftFoot, -0.3f * knee * leftLift);
        pose.Set(B.RightFoot, -0.3f * knee * rightLift);
        // Arms take the opposite sign to the leg on their own side, so each swings forward with
        // the opposite leg.
        pose.Set(B.LeftUpperArm, armSwing * s, 0, -6f);
        pose.Set(B.RightUpperArm, -armSwing * s, 0, 6f);
        pose.Set(B.LeftLowerArm, -elbow);
        pose.Set(B.RightLowerArm, -elbow);
        pose.Set(B.Spine, lean, 6f * s);
        // The head takes back 60% of the lean and counters part of the spine's twist; Run leans 12
        // and tips the head by -7.2.
        pose.Set(B.Head, -lean * 0.6f, -4f * s);
        // The hips are at normal height as the legs pass (p = 0 and 0.5) and lowest, at -bob, when
        // they are furthest apart (p = 0.25 and 0.75).
        pose.HipsOffset = new Vector3(0, -bob + bob * MathF.Abs(Cos(p)), 0);
    }

    public static readonly Motion Walk = new ProceduralMotion("Walk", 1.05f, true, static (p, pose) => Stride(p, pose, 26f, 35f, 20f, 15f, 3f, 0.035f));

    public static readonly Motion Run = new ProceduralMotion("Run", 0.68f, true, static (p, pose) => Stride(p, pose, 45f, 80f, 45f, 80f, 12f, 0.07f));

    public static readonly Motion Airborne = new ProceduralMotion("Airborne", 1f, true, static (p, pose) =>
    {
        // Two flaps per cycle, added outward on both sides, so the arms move between 49 and 61
        // degrees while the legs hold still.
        var flail = 6f * Sin(p * 2f);
        pose.Set(B.LeftUpperLeg, -25f);
        pose.Set(B.RightUpperLeg, -5f);
        pose.Set(B.LeftLowerLeg, 45f);
        pose.Set(B.RightLowerLeg, 30f);
        pose.Set(B.LeftUpperArm, -10f, 0, -55f - flail);
        pose.Set(B.RightUpperArm, -10f, 0, 55f + flail);
        pose.Set(B.LeftLowerArm, -25f);
        pose.Set(B.RightLowerArm, -25f);
        pose.Set(B.Spine, 5f);
    });

    public static readonly Motion TreadWater = new ProceduralMotion("TreadWater", 1.6f, true, static (p, pose) =>
    {
        var s = Sin(p);
        pose.Set(B.LeftUpperArm, -20f, 0, -50f - 20f * s);
        pose.Set(B.RightUpperArm, -20f, 0, 50f + 20f * s);
        pose.Set(B.LeftLowerArm, -30f);
        pose.Set(B.RightLowerArm, -30f);
        // The legs pedal in opposition around a forward angle of 10: at p = 0.25 the left is at
        // -30 and the right at 10.
        pose.Set(B.LeftUpperLeg, -20f * s - 10f);
        pose.Set(B.RightUpperLeg, 20f * s - 10f);
        pose.Set(B.LeftLowerLeg, 40f + 15f * s);
        pose.Set(B.RightLowerLeg, 40f - 15f * s);
        pose.Set(B.Head, -5f);
        pose.HipsOffset = new Vector3(0, 0.03f * Sin(p * 2f), 0);
    });

    public static readonly Motion SwimStroke = new ProceduralMotion("SwimStroke", 1.3f, true, static (p, pose) =>
    {
        // Lying forward in the water: the arms turn full circles half a cycle apart, the legs flutter.
        pose.Set(B.Hips, 75f);
        // Undoes most of the hips' 75 degree pitch so that the face looks ahead.
        pose.Set(B.Head, -60f);
        // Grows linearly, without easing, for a steady stroke. At p = 1 it reaches 360, the same
        // orientation as 0, so the loop joins.
        var left = p * 360f;
        pose.Set(B.LeftUpperArm, -left, 0, -8f);
        pose.Set(B.RightUpperArm, -(left + 180f), 0, 8f);
        pose.Set(B.LeftLowerArm, -15f);
        pose.Set(B.RightLowerArm, -15f);
        var kick = 18f * Sin(p * 3f);
        pose.Set(B.LeftUpperLeg, kick);
        pose.Set(B.RightUpperLeg, -kick);
        // Half the kick, at most 9, stays below the base of 10, so the knees range from 1 to 19
        // and do not bend backward.
        pose.Set(B.LeftLowerLeg, 10f + 0.5f * kick);
        pose.Set(B.RightLowerLeg, 10f - 0.5f * kick);
        pose.Set(B.LeftFoot, 40f);
        pose.Set(B.RightFoot, 40f);
        pose.Set(B.Spine, 0, 12f * Sin(p));
        pose.HipsOffset = new Vector3(0, 0.35f, 0);
    });

    public static readonly Motion Throw = new ProceduralMotion("Throw", 0.9f, false, static (p, pose) =>
    {
        // Wind-up, release and recovery. Each phase starts from the values the one before ends on
        // (-210, -70, -25, then -60, -5, 20); change both sides of a boundary together or the arm
        // jumps.
        float arm, elbow, twist;
        if (p < 0.45f)
        {
            var t = Smooth(0f, 0.45f, p);
            arm = -210f * t;
            elbow = -70f * t;
            twist = -25f * t;
        }
        else if (p < 0.62f)
        {
            // The release covers 150 degrees in 0.17 of the cycle, against 210 in 0.45 for the
            // wind-up. Halfway, at p = 0.535, the arm is at -135.
            var t = Smooth(0.45f, 0.62f, p);
            arm = -210f + 150f * t;
            elbow = -70f + 65f * t;
            twist = -25f + 45f * t;
        }
        else
        {
            var t = Smooth(0.62f, 1f, p);
            arm = -60f * (1f - t);
            elbow = -5f * (1f - t);
            twist = 20f * (1f - t);
        }
        pose.Set(B.RightUpperArm, arm, 0, 8f);
        pose.Set(B.RightLowerArm, elbow);
        pose.Set(B.LeftUpperArm, -30f * Envelope(p), 0, -20f * Envelope(p));
        pose.Set(B.Spine, 8f * Envelope(p), twist);
        pose.Set(B.LeftUpperLeg, -12f * Envelope(p));
        pose.Set(B.RightUpperLeg, 10f * Envelope(p));
    });

    public static readonly Motion ClimbOut = new ProceduralMotion("ClimbOut", 0.8f, false, static (p, pose) =>
    {
        // Stays at 1 until p = 0.4, so the arms begin already raised at -140 instead of easing in,
        // then come down to 10 at the end.
        var up = 1f - Smooth(0.4f, 1f, p);
        pose.Set(B.LeftUpperArm, -150f * up + 10f, 0, -10f);
        pose.Set(B.RightUpperArm, -150f * up + 10f, 0, 10f);
        pose.Set(B.LeftLowerArm, -20f * up);
        pose.Set(B.RightLowerArm, -20f * up);
        // With an edge of 0.4 the leg tuck is full from 0.4 to 0.6, just as the arms start to come
        // down.
        var knee = Envelope(p, 0.4f);
        pose.Set(B.LeftUpperLeg, -70f * knee);
        pose.Set(B.LeftLowerLeg, 100f * knee);
        pose.Set(B.RightUpperLeg, -20f * knee);
        pose.Set(B.RightLowerLeg, 40f * knee);
        pose.Set(B.Spine, 30f * knee);
    });

    public static readonly Motion Death = new ProceduralMotion("Death", 0.9f, false, static (p, pose) =>
    {
        // No envelope here: the pose must end lying down, not return to standing. The hips tip
        // backward and sink together, so halfway they are at -44 degrees and -0.36.
        var t = Smooth(0f, 1f, p);
        pose.Set(B.Hips, -88f * t);
        pose.Set(B.Head, 10f * t);
        pose.Set(B.LeftUpperArm, 0, 0, -70f * t);
        pose.Set(B.RightUpperArm, 0, 0, 80f * t);
        pose.Set(B.LeftUpperLeg, 10f * t, 0, -6f * t);
        pose.Set(B.RightLowerLeg, 25f * t);
        pose.HipsOffset = new Vector3(0, -0.72f * t, -0.1f * t);
    });

    /// <summary>The emotes, one per index of the "EmoteAction_" states.</summary>
    public static readonly ImmutableArray<Motion> Emotes =
    [
        new ProceduralMotion("Wave", 2.2f, false, static (p, pose) =>
        {
            // Scaling each angle by the envelope makes the emote start and end at zero rotation.
            // With the default edge it is 0.5 at p = 0.075 and full from 0.15 to 0.85.
            var e = Envelope(p);
            pose.Set(B.RightUpperArm, -10f * e, 0, 150f * e);
            // Five waves around a 10 degree offset, so at full envelope the forearm moves between
            // -15 and 35.
            pose.Set(B.RightLowerArm, 0, 0, (25f * Sin(p * 5f) + 10f) * e);
            pose.Set(B.Head, 0, 10f * e);
        }),
        new ProceduralMotion("Cheer", 2f, false, static (p, pose) =>
        {
            var e = Envelope(p);
            // Cutting off the negative half leaves four hops with a pause on the ground after
            // each. The knees below use 1 - hop, so they bend on the ground and straighten at the
            // top.
            var hop = MathF.Max(0f, Sin(p * 4f));
            pose.Set(B.LeftUpperArm, 0, 0, -160f * e);
            pose.Set(B.RightUpperArm, 0, 0, 160f * e);
            pose.Set(B.LeftLowerArm, 0, 0, -15f * hop * e);
            pose.Set(B.RightLowerArm, 0, 0, 15f * hop * e);
            pose.Set(B.LeftLowerLeg, 20f * (1f - hop) * e);
            pose.Set(B.RightLowerLeg, 20f * (1f - hop) * e);
            pose.Set(B.Head, -15f * e);
            pose.HipsOffset = new Vector3(0, 0.18f * hop * e, 0);
        }),
        new ProceduralMotion("Clap", 2f, false, static (p, pose) =>
        {
            var e = Envelope(p);
            // Shifts the sine into 0 to 1, so the arms only move inward from their open position
            // and back, six times.
            var clap = 0.5f + 0.5f * Sin(p * 6f);
            pose.Set(B.LeftUpperArm, -60f * e, 25f * clap * e, -10f * e);
            pose.Set(B.RightUpperArm, -60f * e, -25f * clap * e, 10f * e);
            pose.Set(B.LeftLowerArm, -50f * e, 0, 20f * clap * e);
            pose.Set(B.RightLowerArm, -50f * e, 0, -20f * clap * e);
        }),
        new ProceduralMotion("Dance", 3.2f, false, static (p, pose) =>
        {
            var e = Envelope(p, 0.1f);
            var beat = Sin(p * 8f);
            // Half the rate of beat, so each sway to one side and back spans two beats.
            var sway = Sin(p * 4f);
            pose.Set(B.Hips, 0, 0, 8f * sway * e);
            pose.Set(B.Spine, 0, 15f * sway * e, -12f * sway * e);
            // Sway is subtracted on both sides, not mirrored, so both arms tip the same way: at
            // sway 1 they are at -90 and 30.
            pose.Set(B.LeftUpperArm, -40f * beat * e, 0, (-60f - 30f * sway) * e);
            pose.Set(B.RightUpperArm, 40f * beat * e, 0, (60f - 30f * sway) * e);
            pose.Set(B.LeftLowerArm, -70f * e);
            pose.Set(B.RightLowerArm, -70f * e);
            // The positive half of the beat bends the left knee and the negative half the right,
            // so they alternate.
            pose.Set(B.LeftLowerLeg, 25f * MathF.Max(0f, beat) * e);
            pose.Set(B.RightLowerLeg, 25f * MathF.Max(0f, -beat) * e);
            pose.Set(B.Head, 8f * beat * e);
            pose.HipsOffset = new Vector3(0.06f * sway * e, -0.04f * MathF.Abs(beat) * e, 0);
        }),
        new ProceduralMotion("Bow", 2f, false, static (p, pose) =>
        {
            // The wide edge makes a slow bow, held fully from p = 0.3 to 0.7.
            var e = Envelope(p, 0.3f);
            pose.Set(B.Spine, 55f * e);
            pose.Set(B.Head, 10f * e);
            pose.Set(B.RightUpperArm, -35f * e, 0, 15f * e);
            pose.Set(B.RightLowerArm, -80f * e);
            pose.Set(B.LeftUpperArm, 25f * e);
        }),
        new ProceduralMotion("Salute", 2f, false, static (p, pose) =>
        {
            var e = Envelope(p, 0.2f);
            pose.Set(B.RightUpperArm, -20f * e, 0, 100f * e);
            pose.Set(B.RightLowerArm, 0, -60f * e, 95f * e);
            pose.Set(B.Head, -5f * e);
        }),
        new ProceduralMotion("JumpingJacks", 2.4f, false, static (p, pose) =>
        {
            var e = Envelope(p, 0.1f);
            // Starts closed at 0, is fully open at p = 0.125 and closed again at 0.25, giving four
            // jacks.
            var open = 0.5f - 0.5f * Cos(p * 4f);
            pose.Set(B.LeftUpperArm, 0, 0, -160f * open * e);
            pose.Set(B.RightUpperArm, 0, 0, 160f * open * e);
            pose.Set(B.LeftUpperLeg, 0, 0, -18f * open * e);
            pose.Set(B.RightUpperLeg, 0, 0, 18f * open * e);
            // The absolute sine peaks midway through each opening and closing, and is zero when
            // the limbs are fully open or closed: two hops per jack.
            pose.HipsOffset = new Vector3(0, 0.12f * MathF.Abs(Sin(p * 4f)) * e, 0);
        }),
        new ProceduralMotion("Spin", 1.6f, false, static (p, pose) =>
        {
            var e = Envelope(p, 0.1f);
            // Not scaled by the envelope, which would turn the body back at the end. A full 360
            // already matches the starting orientation, and the turn runs from 0.1 to 0.9, while
            // the arms are fully out.
            pose.Set(B.Hips, 0, 360f * Smooth(0.1f, 0.9f, p));
            pose.Set(B.LeftUpperArm, 0, 0, -85f * e);
            pose.Set(B.RightUpperArm, 0, 0, 85f * e);
            pose.Set(B.Head, -10f * e);
        }),
    ];
}
