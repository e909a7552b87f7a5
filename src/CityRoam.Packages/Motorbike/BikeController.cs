using System.Numerics;

namespace CityRoam.Packages.Motorbike;

/// <summary>
/// A motorbike. The body never tips over on its own: it keeps upright, follows the ground's slope under its two
/// wheel rays and leans its visible part into turns, which is what makes it easy to ride with keys or a stick.
/// The player's input drives it while it is enabled and <see cref="controlActive"/> is set.
/// </summary>
public sealed class BikeController : Component
{
    public bool controlActive;

    /// <summary>Shown while nobody rides it (the bike on its stand), and the rider shown while someone does.</summary>
    public GameObject? parkedBike;
    public GameObject? rider;

    /// <summary>Distance the bike camera keeps while this bike is ridden.</summary>
    public float cameraDistance = 5f;
    public BikeCamera? bikeCamera;
    public Transform? exitPoint;
    public Transform? phoneSpawnPoint;
    public Rigidbody Rigid = null!;

    /// <summary>The part that leans (body, wheels, rider); taken from a child named "Lean" when not set.</summary>
    public Transform? leanVisual;

    public float throttleInput;
    public float brakeInput;
    public float steerInput;

    public float topSpeedKmh = 170f;
    public float acceleration = 7.5f;
    public float brakeDeceleration = 10f;
    public float reverseSpeedKmh = 12f;
    public float maxSteerAngle = 32f;
    public float highSpeedSteerAngle = 7f;
    public float wheelBase = 1.45f;
    public float wheelRadius = 0.33f;
    public float suspensionDistance = 0.2f;
    public float maxLeanDegrees = 38f;
    public float grip = 9f;
    public int groundMask = -1;

    private float _steer;
    private float _lean;
    private float _yaw = float.NaN;
    private float _pitch;
    private float _lastFront;
    private float _lastRear;

    /// <summary>Km/h along the heading, negative backwards; each physics step writes it afresh.</summary>
    public float speed { get; set; }

    public bool IsGrounded { get; private set; }

    public float Lean => _lean;

    protected override void Awake()
    {
        Rigid ??= GetComponent<Rigidbody>()!;
        leanVisual ??= Transform.Find("Lean");
        if (Rigid is null)
        {
            Log.Warning($"BikeController on {GameObject.Name}: no Rigidbody; the bike stays where it is");
            return;
        }
        Rigid.FreezeRotation = true;
    }

    protected override void Update()
    {
        if (controlActive)
        {
            var dt = Time.DeltaTime;
            throttleInput = Input.GetValue(InputAction.Accelerate);
            brakeInput = Input.GetValue(InputAction.Brake);
            steerInput = InputRamp.StepAxis(steerInput, Input.GetValue(InputAction.Steer), 4f, 6f, dt);
        }
        if (leanVisual is not null)
            leanVisual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_lean * MathUtil.Deg2Rad);
    }

    protected override void OnDisable()
    {
        throttleInput = brakeInput = steerInput = 0f;
    }

    /// <summary>Upright where it stands, lifted a little, heading kept, at rest.</summary>
    public void ResetOnWheels(float lift = 1f)
    {
        var heading = CameraFollow.Heading(Transform.Forward);
        if (float.IsNaN(heading))
            heading = 0f;
        _yaw = heading;
        _pitch = 0f;
        _lean = 0f;
        Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY * lift, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        if (Rigid is not null)
        {
            Rigid.Velocity = Vector3.Zero;
            Rigid.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (Rigid is null || Rigid.IsKinematic)
            return;
        var dt = Time.DeltaTime;
        if (float.IsNaN(_yaw))
            _yaw = CameraFollow.Heading(Transform.Forward) is var h && float.IsNaN(h) ? 0f : h;

        var yawRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad);
        var fwdFlat = Vector3.Transform(Vector3.UnitZ, yawRot);
        var pos = Rigid.Position;
        var front = Probe(pos + fwdFlat * (wheelBase * 0.5f), true, ref _lastFront, dt, out var frontHit);
        var rear = Probe(pos - fwdFlat * (wheelBase * 0.5f), false, ref _lastRear, dt, out var rearHit);
        IsGrounded = front > 0f || rear > 0f;

        var vel = Rigid.Velocity;
        var forward = Vector3.Dot(vel, fwdFlat);
        speed = forward * 3.6f;
        var kmh = MathF.Abs(speed);

        var lockAngle = MathUtil.Lerp(maxSteerAngle, highSpeedSteerAngle, kmh / 120f);
        var enabled = Enabled && (controlActive || throttleInput > 0f || brakeInput > 0f || steerInput != 0f);
        _steer = MathUtil.MoveTowards(_steer, enabled ? steerInput * lockAngle : 0f, 150f * dt);

        if (IsGrounded)
        {
            var mass = Rigid.Mass;
            var support = (front + rear) * dt;
            Rigid.AddForce(Vector3.UnitY * support, ForceMode.Impulse);

            var target = forward;
            if (enabled && throttleInput > 0.05f && forward > -1f)
                target = Math.Min(forward + acceleration * throttleInput * dt * Governor(kmh), topSpeedKmh / 3.6f);
            else if (enabled && brakeInput > 0.05f)
                target = forward > 0.5f
                    ? Math.Max(0f, forward - brakeDeceleration * brakeInput * dt)
                    : Math.Max(forward - acceleration * 0.5f * brakeInput * dt, -reverseSpeedKmh / 3.6f);
            else
                target = MathUtil.MoveTowards(forward, 0f, (enabled ? 0.6f : 6f) * dt);
            // a bike turns about its rear wheel; the rate follows the speed so it cannot spin on the spot, and the
            // tyres' grip caps it so a full lock at speed carves a wide arc instead of skidding
            var yawRate = forward / wheelBase * MathF.Tan(_steer * MathUtil.Deg2Rad);
            var maxRate = grip / Math.Max(MathF.Abs(forward), 2f);
            yawRate = Math.Clamp(yawRate, -maxRate, maxRate);
            _yaw = MathUtil.Wrap360(_yaw + yawRate * MathUtil.Rad2Deg * dt);
            var newFwd = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad));
            var side = Vector3.Cross(Vector3.UnitY, newFwd);
            var lateral = Vector3.Dot(vel, side);
            var newLateral = MathUtil.MoveTowards(lateral, 0f, grip * dt);
            var horizontal = vel - Vector3.UnitY * vel.Y;
            var wanted = newFwd * target + side * newLateral;
            Rigid.AddForce((wanted - horizontal) * mass, ForceMode.Impulse);

            var lean = MathF.Atan(forward * yawRate / 9.81f) * MathUtil.Rad2Deg;
            _lean = MathUtil.MoveTowards(_lean, Math.Clamp(lean, -maxLeanDegrees, maxLeanDegrees), 90f * dt);

            var pitchTarget = 0f;
            if (frontHit && rearHit)
                pitchTarget = MathF.Atan2(_frontGround.Y - _rearGround.Y, wheelBase) * -MathUtil.Rad2Deg;
            _pitch = MathUtil.MoveTowards(_pitch, pitchTarget, 60f * dt);
        }
        else
        {
            _lean = MathUtil.MoveTowards(_lean, 0f, 30f * dt);
        }
        Rigid.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * MathUtil.Deg2Rad));
    }

    private Vector3 _frontGround;
    private Vector3 _rearGround;

    private static float Governor(float kmh) => kmh > 120f ? 0.6f : 1f;

    private float Probe(Vector3 mount, bool isFront, ref float last, float dt, out bool hit)
    {
        var reach = suspensionDistance + wheelRadius;
        var origin = mount + Vector3.UnitY * 0.05f;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var h, reach + 0.05f, groundMask, QueryTriggerInteraction.Ignore)
            || (h.Collider.AttachedRigidbody is { } rb && ReferenceEquals(rb, Rigid)))
        {
            hit = false;
            last = 0f;
            return 0f;
        }
        hit = true;
        var compression = Math.Clamp(reach + 0.05f - h.Distance, 0f, suspensionDistance);
        var corner = Rigid.Mass * 0.5f;
        var k = corner * 9.81f / (0.4f * suspensionDistance);
        var c = 2f * 0.6f * MathF.Sqrt(k * corner);
        var force = k * compression + c * (compression - last) / dt;
        last = compression;
        if (isFront)
            _frontGround = h.Point;
        else
            _rearGround = h.Point;
        return Math.Max(force, 0f);
    }
}
