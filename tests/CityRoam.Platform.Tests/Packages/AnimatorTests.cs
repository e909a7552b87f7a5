/*
 * Drives the humanoid animation controller through a headless host and checks both its state
 * machine and the bone rotations it produces. Tests set parameters, triggers or states on the
 * Animator, step the host at 0.02 s, then read the state info or the bones in the model's rig.
 * Most start from Human, which returns the host, animator and model together and leaves disposal
 * of the host to the caller. The inverse kinematics and look-at tests feed goals through the
 * OnAnimatorIK callback. Two further cases run an animator without a rig and one far from the main
 * camera.
 */
using System.Numerics;
using B = CityRoam.Platform.Animation.HumanBodyBones;

namespace CityRoam.Platform.Tests.Packages;

public class AnimatorTests
{
    /// <summary>
    /// The caller owns the returned host. A deconstructed tuple cannot be declared with using, so
    /// the tests give the host a second name, _h, just to have it disposed.
    /// </summary>
    private static (HeadlessHost Host, Animator Anim, HumanoidModel Model) Human()
    {
        var host = new HeadlessHost(dt: 0.02f).Start();
        var go = new GameObject("human");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidController.Create();
        var model = HumanoidModel.Build(go.Transform);
        return (host, anim, model);
    }

    [Fact]
    public void BallThrow_trigger_plays_the_throw_once_and_returns_to_locomotion()
    {
        var (host, anim, _) = Human();
        using var _h = host;
        // The initial state has to settle before the listener is attached, otherwise its entry
        // could appear in the list, which must hold exactly Throw and then Locomotion.
        host.Step(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        var entered = new List<string>();
        anim.StateEntered += (_, s) => entered.Add(s);

        anim.SetTrigger("BallThrow");
        // A trigger can be read as a bool: true while pending, and false once a transition has
        // consumed it, here within one step.
        Assert.True(anim.GetBool("BallThrow"));
        host.Step(1);
        Assert.False(anim.GetBool("BallThrow"));
        // While the blend runs, Throw is still the next state and becomes the current one only
        // afterwards, so either answer is right after one step.
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Throw") || anim.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        host.Step(10);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag(HumanoidController.ActionTag));

        host.StepSeconds(1.5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        Assert.Equal(["Throw", "Locomotion"], entered);
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_reset()
    {
        var (host, anim, _) = Human();
        using var _h = host;
        // Nothing in the controller reacts to this name, so 20 steps go by without consuming it
        // and only ResetTrigger clears it.
        anim.SetTrigger("Wave");
        host.Step(20);
        Assert.True(anim.GetBool("Wave"));
        anim.ResetTrigger("Wave");
        Assert.False(anim.GetBool("Wave"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(11)]
    public void Emote_states_play_by_name_and_end_back_in_locomotion(int index)
    {
        var (host, anim, model) = Human();
        using var _h = host;
        host.Step(2);
        // The arm's reference is its world rotation in the settled pose, whereas hips and spine
        // are compared below with an identity local rotation.
        var restArm = model.Rig[B.RightUpperArm]!.Rotation;
        anim.Play("EmoteAction_" + index);
        // No step lies between Play and this check, so the state has to change within the call.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("EmoteAction_" + index));
        host.StepSeconds(0.8);
        var state = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("EmoteAction_" + index) && state.IsTag("Action"));
        // The three angles are added because emotes move different parts of the body: one that
        // only bends the spine can pass as well as one that only lifts the arm.
        var moved = MathUtil.Angle(restArm, model.Rig[B.RightUpperArm]!.Rotation) + MathUtil.Angle(Quaternion.Identity, model.Rig[B.Hips]!.LocalRotation)
            + MathUtil.Angle(Quaternion.Identity, model.Rig[B.Spine]!.LocalRotation);
        Assert.True(moved > 10f, $"emote {index} hardly moves the body ({moved:0.0}°)");
        host.StepSeconds(4);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void Moving_cancels_an_emote_and_an_unknown_state_changes_nothing()
    {
        var (host, anim, _) = Human();
        using var _h = host;
        host.Step(2);
        anim.Play("EmoteAction_3");
        // Ten steps put the emote 0.2 s in, so the return to Locomotion half a second after the
        // input comes from the movement.
        host.Step(10);
        anim.SetFloat("InputMagnitude", 1f);
        host.StepSeconds(0.5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));

        anim.Play("EmoteAction_99");
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        // An unknown name is reported as a warning in the host's log instead of throwing, and the
        // current state stays.
        Assert.Contains(host.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("EmoteAction_99"));
    }

    [Fact]
    public void Speed_takes_the_legs_from_standing_to_a_stride_and_swimming_lays_the_body_down()
    {
        var (host, anim, model) = Human();
        using var _h = host;
        // Returns the largest angle of the left thigh from its rest rotation over the given time.
        // The maximum is needed because a striding leg swings back through zero, so a single frame
        // could show a running figure with a straight leg. 1.2 s is about 60 steps.
        float LegSwing(double seconds)
        {
            var max = 0f;
            for (var i = 0; i < seconds / 0.02; i++)
            {
                host.Step();
                max = MathF.Max(max, MathUtil.Angle(Quaternion.Identity, model.Rig[B.LeftUpperLeg]!.LocalRotation));
            }
            return max;
        }
        var idle = LegSwing(1.2);
        anim.SetFloat("Speed", HumanoidController.WalkSpeed);
        var walk = LegSwing(1.2);
        anim.SetFloat("Speed", HumanoidController.RunSpeed);
        var run = LegSwing(1.2);
        Assert.True(idle < 3f, $"idle {idle}");
        Assert.InRange(walk, 15f, 35f);
        // The run is measured against the walk just recorded, so what must hold is the order and a
        // 10° margin rather than a fixed angle.
        Assert.True(run > walk + 10f, $"run {run} walk {walk}");

        anim.SetBool("IsSwimming", true);
        host.StepSeconds(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Swim"));
        // The angle lies between world up and the spine's own up axis: near 0° for someone
        // standing, near 90° for someone lying flat.
        var tilt = MathUtil.Angle(Vector3.UnitY, model.Rig[B.Spine]!.Up);
        Assert.True(tilt > 50f, $"a swimmer lies in the water (spine tilted {tilt:0}°)");
    }

    [Fact]
    public void Hand_and_foot_goals_are_reached_and_weights_blend_them_in()
    {
        var (host, anim, model) = Human();
        using var _h = host;
        var hand = model.Rig[B.RightHand]!;
        var foot = model.Rig[B.LeftFoot]!;
        var handGoal = new Vector3(0.45f, 1.3f, 0.35f);
        var footGoal = new Vector3(-0.1f, 0.4f, 0.4f);
        var calls = 0;
        var weight = 1f;
        // The lambda captures handGoal and weight as variables, not as values. Assigning them
        // later changes what the next step receives without subscribing again.
        anim.OnAnimatorIK += a =>
        {
            calls++;
            a.SetIKPosition(AvatarIKGoal.RightHand, handGoal);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, weight);
            a.SetIKPosition(AvatarIKGoal.LeftFoot, footGoal);
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, weight);
            a.SetIKRotation(AvatarIKGoal.LeftFoot, MathUtil.FromEuler(0, 90, 0));
            a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, weight);
        };
        host.Step(3);
        // One callback per step: the hook must run exactly once for each of the three.
        Assert.Equal(3, calls);
        Assert.True(Vector3.Distance(hand.Position, handGoal) < 0.02f, $"hand at {hand.Position}");
        Assert.True(Vector3.Distance(foot.Position, footGoal) < 0.02f, $"foot at {foot.Position}");
        Assert.True(MathUtil.Angle(foot.Rotation, MathUtil.FromEuler(0, 90, 0)) < 1f);
        // The knee bends forward, as knees do.
        Assert.True(model.Rig[B.LeftLowerLeg]!.Position.Z > 0.2f, $"knee at {model.Rig[B.LeftLowerLeg]!.Position}");

        weight = 0.5f;
        host.Step();
        var halfway = Vector3.Distance(hand.Position, handGoal);
        // At half weight the hand stays between the animated pose and the goal, so it must be
        // clearly off the goal but not far away.
        Assert.InRange(halfway, 0.1f, 0.8f);

        // Out of reach: the arm points straight at the goal.
        handGoal = new Vector3(3f, 1.4f, 0f);
        weight = 1f;
        host.Step();
        var shoulder = model.Rig[B.RightUpperArm]!.Position;
        // With the goal about 3 m off only the direction can match, so the angle at the shoulder
        // is compared instead of the distance.
        Assert.True(MathUtil.Angle(hand.Position - shoulder, handGoal - shoulder) < 2f);
    }

    [Fact]
    public void Look_at_turns_the_head_within_its_clamp()
    {
        var (host, anim, model) = Human();
        using var _h = host;
        var head = model.Rig[B.Head]!;
        // Equal x and z put the target 45° to the side at about head height, which the head can
        // reach in full.
        var look = new Vector3(3f, 1.7f, 3f);
        anim.OnAnimatorIK += a =>
        {
            a.SetLookAtPosition(look);
            a.SetLookAtWeight(1f);
        };
        host.Step(2);
        Assert.True(MathUtil.Angle(head.Forward, look - head.Position) < 3f);

        look = new Vector3(0f, 1.7f, -5f);
        host.Step(2);
        var turned = MathUtil.Angle(Vector3.UnitZ, head.Forward);
        // This target is straight behind, 180° from the body's +Z, but the head stops near 90°:
        // the clamp limits the turn rather than dropping it.
        Assert.InRange(turned, 85f, 95f);
    }

    [Fact]
    public void Parameters_keep_their_types_and_an_animator_without_a_rig_still_runs_its_states()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var anim = new GameObject("pet").AddComponent<Animator>();
        // These parameters are set before a controller is assigned, so the animator has to store
        // them by itself. A float that was never set reads as 0.
        anim.SetBool("IsRunning", true);
        anim.SetBool("IsWalking", false);
        anim.SetInteger("Lap", 3);
        anim.SetFloat("Speed", 2.5f);
        Assert.True(anim.GetBool("IsRunning"));
        Assert.False(anim.GetBool("IsWalking"));
        Assert.Equal(3, anim.GetInteger("Lap"));
        Assert.Equal(2.5f, anim.GetFloat("Speed"));
        Assert.Equal(0f, anim.GetFloat("Missing"));

        anim.runtimeAnimatorController = HumanoidController.Create();
        var ik = 0;
        anim.OnAnimatorIK += _ => ik++;
        anim.SetTrigger("BallThrow");
        host.StepSeconds(0.5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        // The callback must fire even though no bones exist for it to move.
        Assert.True(ik > 0);
        Assert.True(anim.isActiveAndEnabled);
    }
}

public class AnimatorCullingTests
{
    [Fact]
    public void Far_from_the_main_camera_the_bones_rest_but_states_still_run()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var go = new GameObject("far");
        go.Transform.Position = new Vector3(0, 0, 200);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidController.Create();
        anim.cullDistance = 80f;
        var model = HumanoidModel.Build(go.Transform);
        // Running would swing the legs widely, so an exact identity rotation after half a second
        // shows that no pose was written. The object is 200 m away against a cull distance of 80.
        anim.SetFloat("Speed", HumanoidController.RunSpeed);
        var leg = model.Rig[HumanBodyBones.LeftUpperLeg]!;
        host.StepSeconds(0.5);
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);
        anim.SetTrigger("BallThrow");
        host.Step(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Throw") || anim.GetNextAnimatorStateInfo(0).IsName("Throw"));

        // At 20 m the object is back inside the cull distance, and the bones must move again
        // without anything being restarted.
        go.Transform.Position = new Vector3(0, 0, 20);
        host.StepSeconds(0.3);
        Assert.True(MathUtil.Angle(Quaternion.Identity, leg.LocalRotation) > 1f);
    }
}
