/*
 * Subscribes to the animator's IK event on start and unsubscribes on destroy, so the work happens
 * inside the animator's own pass rather than in a frame update. In each pass, ikActive decides
 * between zeroing the weights and applying the targets, which are read afresh so they may move or
 * be swapped at any time.
 */
namespace CityRoam.world.people;

/// <summary>Optional hand, foot and gaze targets for a character, applied in the animator's inverse-kinematics pass.</summary>
public sealed class HumanWithIk : Component
{
    public bool ikActive;
    public Transform? rightHandObj;
    public Transform? leftHandObj;
    public Transform? rightFootObj;
    public Transform? leftFootObj;
    public Transform? lookObj;
    public Animator? animator;

    protected override void Start()
    {
        // An animator assigned beforehand wins over the one on this object; with neither, nothing
        // is subscribed.
        animator ??= GetComponent<Animator>();
        if (animator != null)
            animator.OnAnimatorIK += OnAnimatorIK;
    }

    protected override void OnDestroy()
    {
        if (animator != null)
            animator.OnAnimatorIK -= OnAnimatorIK;
    }

    public void OnAnimatorIK(Animator anim)
    {
        if (!ikActive)
        {
            // Switching off writes zero weights for all four goals and the gaze, instead of merely
            // skipping the targets.
            foreach (var g in Goals)
            {
                anim.SetIKPositionWeight(g, 0f);
                anim.SetIKRotationWeight(g, 0f);
            }
            anim.SetLookAtWeight(0f);
            return;
        }
        if (lookObj != null)
        {
            anim.SetLookAtWeight(1f);
            anim.SetLookAtPosition(lookObj.Position);
        }
        Apply(anim, AvatarIKGoal.RightHand, rightHandObj);
        Apply(anim, AvatarIKGoal.LeftHand, leftHandObj);
        Apply(anim, AvatarIKGoal.RightFoot, rightFootObj);
        Apply(anim, AvatarIKGoal.LeftFoot, leftFootObj);
    }

    private static readonly AvatarIKGoal[] Goals = [AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot];

    /// <summary>
    /// Weight 1 hands the limb's position and rotation fully to the target; a null target makes no
    /// calls for that goal.
    /// </summary>
    private static void Apply(Animator anim, AvatarIKGoal goal, Transform? target)
    {
        if (target == null)
            return;
        anim.SetIKPositionWeight(goal, 1f);
        anim.SetIKRotationWeight(goal, 1f);
        anim.SetIKPosition(goal, target.Position);
        anim.SetIKRotation(goal, target.Rotation);
    }
}
