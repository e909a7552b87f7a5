using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// One wheel of a car: a ray from its mount down to the ground, the spring on it, and what the tyre does there.
/// It lives on a child object of the car at the top of its travel; its first child, if any, is the visible wheel,
/// which it moves with the suspension, turns with the steering and spins with the road.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.34f;
    public float suspensionDistance = 0.25f;

    public bool isGrounded;
    public RaycastHit GroundHit;

    /// <summary>Angle between where the tyre points and where its contact patch moves, degrees.</summary>
    public float slipAngle;

    /// <summary>Sideways and along-the-tyre slip speed at the contact patch, m/s.</summary>
    public float sideSlip;
    public float forwardSlip;

    public float rpm;

    /// <summary>Steering angle of this wheel, degrees, set by its car.</summary>
    public float steerAngle;

    /// <summary>Spring compression 0 (hanging) .. 1 (bottomed).</summary>
    public float Compression { get; internal set; }

    /// <summary>Load on the tyre from the spring, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>The visible wheel; taken from the first child when not set.</summary>
    public Transform? visual;

    /// <summary>Mirrors the visual for wheels on the left, so rims face outwards.</summary>
    public bool isLeft;

    internal float LastCompressionMetres;
    internal float LateralImpulse;
    internal float LongitudinalImpulse;
    internal Vector3 ContactPoint;
    internal Vector3 ForwardDir;
    internal Vector3 SideDir;
    internal Vector3 Normal;
    internal Vector3 ApplyPoint;
    internal float GripCapacity;
    internal float Friction;
    internal float BrakeCapacity;
    internal float DriveImpulse;
    internal bool Locked;
    private float _spinDegrees;

    internal CarController? Car;

    protected override void Awake()
    {
        if (visual is null && Transform.ChildCount > 0)
            visual = Transform.GetChild(0);
    }

    // A car whose controller is switched off still stands on its wheels: the first wheel steps the car parked.
    protected override void FixedUpdate()
    {
        if (Car is { } car && !car.IsActiveAndEnabled && car.IsFirstWheel(this))
            car.StepParked(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (visual is null)
            return;
        var drop = (1f - Compression) * suspensionDistance;
        if (!isGrounded)
            drop = suspensionDistance;
        visual.LocalPosition = new Vector3(0f, -drop, 0f);
        _spinDegrees = MathUtil.Wrap360(_spinDegrees + rpm * 6f * Time.DeltaTime);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * MathUtil.Deg2Rad);
        visual.LocalRotation = steer * spin;
    }
}
