/*
 * Trigger events set a target angle, and Update turns both leaves toward it at a constant rate, so
 * a gate reversed halfway continues from its present angle. Optional animators receive the same
 * open or closed state through a bool. DoorOpen and DoorClose can also be called directly, without
 * the trigger zone.
 */
using System.Numerics;

namespace CityRoam.world.props;

/// <summary>A two-leaf gate that opens while the player, on foot, in a car or on the bike, stands in its zone.</summary>
public sealed class MainGateController : Component, IHouseGate
{
    public Transform? LeftLeaf;
    public Transform? RightLeaf;
    public float openAngle = 100f;
    public float degreesPerSecond = 120f;
    public AudioSource? DoorSound;
    public Animator? AnimDoorOne;
    public Animator? AnimDoorSec;

    private float _angle;
    private float _target;

    /// <summary>
    /// Reports the commanded state: true as soon as opening begins and false as soon as closing
    /// begins, whatever the leaves' present angle.
    /// </summary>
    public bool IsOpen => _target > 0f;

    public void DoorOpen()
    {
        // Tested before the target changes, so the sound plays only on going from closed to open,
        // and not during a mission.
        if (_target <= 0f && DoorSound != null && GameController.instance is not { PlayingMission: true })
            DoorSound.Play();
        _target = openAngle;
        AnimDoorOne?.SetBool("Open", true);
        AnimDoorSec?.SetBool("Open", true);
    }

    public void DoorClose()
    {
        _target = 0f;
        AnimDoorOne?.SetBool("Open", false);
        AnimDoorSec?.SetBool("Open", false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGateUser(other))
            DoorOpen();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsGateUser(other))
            DoorClose();
    }

    private static bool IsGateUser(Collider other) => other.CompareTag("Player") || other.CompareTag("Character") || other.CompareTag("Bike");

    protected override void Update()
    {
        if (_angle == _target)
            return;
        // At the defaults a full swing takes 100 / 120, about 0.83 s. The leaves take opposite
        // signs so they mirror each other.
        _angle = MathUtil.MoveTowards(_angle, _target, degreesPerSecond * Time.DeltaTime);
        if (LeftLeaf != null)
            LeftLeaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
        if (RightLeaf != null)
            RightLeaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_angle * MathUtil.Deg2Rad);
    }
}
