/*
 * Turns pedals, handbrake and steering into velocity changes of one rigid body, once per fixed
 * step. Step first sees whether the car can stay held at rest, then picks a drive direction and
 * goes over the wheels twice: a ray per wheel gives the spring loads, and after anti-roll has
 * shifted them, the second round sets what each tyre may push, brake and hold. SolveFriction
 * spends those limits and ApplyStability trims spin. Wheel impulses land in the shared _body copy,
 * so it must be loaded before the first and stored after the last. Spring compression on the
 * wheels carries over to the next step.
 */
using System.Numerics;

namespace CityRoam.Packages.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// An impulse at one wheel changes the speed at the others, so the wheels are revisited this
    /// many times; cost grows in step with it.
    /// </summary>
    private const int FrictionPasses = 4;
    /// <summary>
    /// Share of the car's weight that slows it while coasting: 0.012 * 9.81 is about 0.12 m/s² with
    /// every wheel grounded and the engine off.
    /// </summary>
    private const float RollingResistance = 0.012f;

    /// <summary>
    /// Rebuilt from Axles by CollectWheels. AxleOf counts in the same order, so the two must change
    /// together.
    /// </summary>
    private readonly List<WheelCollider> _wheels = new(4);
    /// <summary>
    /// A mutable struct kept in a field so that impulses change it in place; working on a local
    /// copy would lose them.
    /// </summary>
    private BodyState _body;

    // The wheels push the body many times a step; they work on a copy of its velocities, written back once.
    private struct BodyState
    {
        public Vector3 V;
        public Vector3 W;
        public Vector3 Com;
        public float InvMass;
        public Matrix4x4 InvInertia;
        /// <summary>
        /// Load leaves this alone, so a car logs the problem once and not at every step.
        /// </summary>
        private bool _reported;

        public void Load(Rigidbody rb, Vector3 velocity)
        {
            V = velocity;
            W = rb.AngularVelocity;
            Com = rb.WorldCenterOfMass;
            InvMass = 1f / rb.Mass;
            // Each unit axis is sent through the inverse inertia and the answer becomes a matrix
            // row, because TransformNormal multiplies a row vector by the matrix. This rests on
            // the call being linear.
            var x = rb.ApplyInverseInertia(Vector3.UnitX);
            var y = rb.ApplyInverseInertia(Vector3.UnitY);
            var z = rb.ApplyInverseInertia(Vector3.UnitZ);
            InvInertia = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        }

        public readonly Vector3 PointVelocity(Vector3 p) => V + Vector3.Cross(W, p - Com);

        /// <summary>
        /// Changes linear and angular velocity at once, so the next PointVelocity call already sees
        /// this push. The impulse is force times time, not force.
        /// </summary>
        public void ApplyImpulse(Vector3 j, Vector3 p)
        {
            V += j * InvMass;
            W += Vector3.TransformNormal(Vector3.Cross(p - Com, j), InvInertia);
        }

        public void Store(Rigidbody rb, string name)
        {
            // One NaN or infinity among the six components makes the whole sum non-finite, so a
            // single test covers them all.
            if (!float.IsFinite(V.X + V.Y + V.Z + W.X + W.Y + W.Z))
            {
                if (!_reported)
                    Log.Error($"CarController on {name}: wheel forces went out of range; velocities left as they were");
                _reported = true;
                return;
            }
            rb.Velocity = V;
            rb.AngularVelocity = W;
        }
    }
    /// <summary>
    /// Seconds of unbroken rest so far; pedals, movement or a wheel off the ground set it back to
    /// zero.
    /// </summary>
    private float _restTimer;
    /// <summary>
    /// True while this code has gravity switched off. ReleaseHold clears both together.
    /// </summary>
    private bool _parkedAsleep;

    /// <summary>Brake pedal or handbrake is on while the car moves (the brake lamps).</summary>
    public bool IsBraking { get; private set; }

    /// <summary>Wheels in axle order (left, right of each axle).</summary>
    public IReadOnlyList<WheelCollider> Wheels
    {
        // Hands out the live list, cleared and refilled on each read. Reading this property again,
        // or calling IsFirstWheel, inside a foreach over it would break that loop.
        get
        {
            CollectWheels();
            return _wheels;
        }
    }

    internal bool IsFirstWheel(WheelCollider w)
    {
        CollectWheels();
        return _wheels.Count > 0 && ReferenceEquals(_wheels[0], w);
    }

    private void CollectWheels()
    {
        _wheels.Clear();
        foreach (var a in Axles)
        {
            if (a.leftWheel is { } l)
                Add(l);
            if (a.rightWheel is { } r)
                Add(r);
        }

        void Add(WheelCollider w)
        {
            w.Car = this;
            _wheels.Add(w);
        }
    }

    protected override void Start() => CollectWheels();

    protected override void FixedUpdate()
    {
        // Waits for the first fixed step, so a Tuning assigned before then is the one the
        // drivetrain starts with.
        if (!_driveStarted)
        {
            _drive = Drivetrain.Start(Tuning);
            _driveStarted = true;
        }
        Step(Time.DeltaTime, parked: false);
    }

    /// <summary>
    /// Ignores the input fields: pedals and steering count as zero and the handbrake as fully on.
    /// </summary>
    internal void StepParked(float dt) => Step(dt, parked: true);

    /// <summary>Places the car at rest: velocities cleared and the springs' memory reset.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (Rigid is null)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        Transform.SetPositionAndRotation(position, rotation);
        Rigid.Velocity = Vector3.Zero;
        Rigid.AngularVelocity = Vector3.Zero;
        Rigid.WakeUp();
        foreach (var w in Wheels)
        {
            // The old compression belongs to the old spot; kept, the damper would take the
            // difference for spring movement.
            w.LastCompressionMetres = 0f;
            w.rpm = 0f;
        }
        _restTimer = 0f;
        // A held car has no gravity and would hang in the air at its new place.
        if (_parkedAsleep)
            ReleaseHold();
    }

    /// <summary>Back on its wheels where it is: lifted a little, heading kept, pitch and roll cleared.</summary>
    public void ResetOnWheels(float lift = 1f)
    {
        var heading = CameraFollow.Heading(Transform.Forward);
        // A nose pointing straight up or down has no heading; the up axis then lies flat and can
        // supply one.
        if (float.IsNaN(heading))
            heading = CameraFollow.Heading(Transform.Up);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        PlaceAt(Transform.Position + Vector3.UnitY * lift, rot);
    }

    private void Step(float dt, bool parked)
    {
        // Suspend divides by dt, and the wheel count tested below is a divisor for the brake
        // share.
        if (Rigid is null || dt <= 0f)
            return;
        CollectWheels();
        if (_wheels.Count == 0)
            return;

        var rot = Rigid.Rotation;
        var pos = Rigid.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var vel = Rigid.Velocity;
        var forwardSpeed = Vector3.Dot(vel, fwd);
        speed = forwardSpeed * 3.6f;
        // Velocity within the car's own floor plane, so suspension bounce does not count as
        // sliding.
        var flat = vel - up * Vector3.Dot(vel, up);
        // Below 2 m/s (4 is its square) the direction of travel is too unsteady to use. Angles
        // past 90 are folded back, so reversing straight gives 180 and then 0, and 150 becomes 30.
        SlipAngle = flat.LengthSquared() > 4f ? MathUtil.Angle(fwd, flat) : 0f;
        if (SlipAngle > 90f)
            SlipAngle = 180f - SlipAngle;

        var throttle = parked ? 0f : Math.Clamp(throttleInput, 0f, 1f);
        var brake = parked ? 0f : Math.Clamp(brakeInput, 0f, 1f);
        var handbrake = parked ? 1f : Math.Clamp(handbrakeInput, 0f, 1f);
        var steer = parked ? 0f : Math.Clamp(steerInput, -1f, 1f);

        // A kinematic body is not moved by forces, so just ground contact, wheel rpm and speed are
        // refreshed.
        if (Rigid.IsKinematic)
        {
            SenseGround(rot, pos, up);
            return;
        }
        // Throttle and brake are the pedals that end a hold; steering or the handbrake alone
        // leaves the car resting.
        if (ParkedAndResting(parked || (throttle < 0.01f && brake < 0.01f), vel))
            return;

        var preset = VehicleRegistry.Behavior;
        // Must come before _drive.Step, as it reads the gear left by the previous step. In reverse
        // the pedals swap roles: the brake drives and the throttle brakes.
        var reverse = ChooseDirection(throttle, brake, forwardSpeed);
        var drivePedal = reverse ? brake : throttle;
        var brakePedal = reverse ? throttle : brake;
        // Rolling backwards in a forward gear, the throttle brakes first: at -3 m/s with throttle
        // 0.8, the brake gets 0.8 and the drive 0 until the car is slower than 0.5 m/s.
        if (!reverse && forwardSpeed < -0.5f && throttle > 0f)
        {
            brakePedal = Math.Max(brakePedal, throttle);
            drivePedal = 0f;
        }

        // The speed test belongs to the pedal alone; a handbrake past half counts even when the
        // car stands.
        IsBraking = brakePedal > 0.05f && MathF.Abs(forwardSpeed) > 0.3f || handbrake > 0.5f;
        SteerTowards(steer, forwardSpeed, flat, fwd, up, preset, dt);

        var driveForce = _drive.Step(Tuning, forwardSpeed, drivePedal, reverse, engineRunning, dt);
        // stability control takes power away while the car slides or spins, so a stab of throttle in a turn
        // does not end in doughnuts unless the handling preset allows it
        if (preset.StabilityControl > 0f && handbrake <= 0.5f)
        {
            var yawRate = MathF.Abs(Vector3.Dot(Rigid.AngularVelocity, up));
            // The worse of the two decides. A slip angle of 20 gives 0.5, a yaw rate of 1.95 rad/s
            // also 0.5; with StabilityControl 0.8 the drive force is multiplied by 0.6.
            var sliding = Math.Clamp((SlipAngle - 10f) / 20f, 0f, 1f);
            var spinning = Math.Clamp((yawRate - 1.2f) / 1.5f, 0f, 1f);
            driveForce *= 1f - preset.StabilityControl * Math.Max(sliding, spinning);
        }
        var mass = Rigid.Mass;
        // From here until Store, a velocity written straight to Rigid would be overwritten.
        _body.Load(Rigid, vel);
        var com = _body.Com;

        var poweredGrounded = 0;
        var grounded = 0;
        // Ground contact has to be known for all wheels before the next loop, which divides the
        // drive force by poweredGrounded; anti-roll needs both sides of an axle too.
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var axle = AxleOf(i);
            Suspend(w, rot, pos, up, dt);
            if (!w.isGrounded)
                continue;
            grounded++;
            if (axle.isPowered)
                poweredGrounded++;
        }
        ApplyAntiRoll(up);

        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var axle = AxleOf(i);
            w.steerAngle = axle.isSteering ? Ackermann(SteerAngle, w.Transform.LocalPosition.X) : 0f;
            if (!w.isGrounded)
            {
                // A wheel in the air has no road speed to follow: under power it gains 400 rpm per
                // second (8 in a 0.02 s step), otherwise it runs down to zero.
                w.rpm = MathUtil.MoveTowards(w.rpm, axle.isPowered && drivePedal > 0 && engineRunning ? w.rpm + 300f : 0f, 400f * dt);
                continue;
            }
            _body.ApplyImpulse(up * (w.Load * dt), w.ContactPoint);

            var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            var wf = Vector3.Transform(fwd, steerRot);
            var n = w.GroundHit.Normal;
            // Lays the wheel's heading onto the ground plane. If the ground faces along the
            // heading almost nothing remains, and normalizing that would give NaN, hence the
            // fallback.
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f)
                wf = fwd;
            wf = Vector3.Normalize(wf);
            w.ForwardDir = wf;
            w.SideDir = Vector3.Normalize(Vector3.Cross(n, wf));
            w.Normal = n;
            // Tyre forces act 65% of the way up to the centre of mass. With the centre 0.6 m above
            // the contact, the lever is 0.21 m and not 0.6, so the car rolls and pitches less.
            w.ApplyPoint = w.ContactPoint + up * (Vector3.Dot(com - w.ContactPoint, up) * 0.65f);

            var pv = _body.PointVelocity(w.ContactPoint);
            var along = Vector3.Dot(pv, wf);
            var across = Vector3.Dot(pv, w.SideDir);
            w.slipAngle = TyreCurve.SlipAngle(along, across);
            w.sideSlip = across;

            // An axle without steering counts as rear only when there are several axles, so a
            // single axle keeps its full grip unless it is handbraked.
            var rear = axle.isHandbraked || (!axle.isSteering && Axles.Count > 1);
            var mu = Tuning.Grip * (rear ? preset.RearGripScale : 1f);
            w.Locked = handbrake > 0.5f && axle.isHandbraked;
            if (w.Locked)
                mu *= Math.Clamp(Tuning.HandbrakeGrip * preset.HandbrakeGripScale, 0.05f, 1f);
            // The tyre's whole budget for this step as an impulse: mu 1, load 3500 N and dt 0.02
            // give 70. The sideways part is scaled by the slip curve.
            var friction = mu * w.Load * dt;
            w.Friction = friction;
            w.GripCapacity = friction * TyreCurve.Lateral(w.slipAngle);

            w.DriveImpulse = 0f;
            if (axle.isPowered && poweredGrounded > 0)
            {
                // Powered wheels in the air get nothing; their share goes to those on the ground.
                var share = driveForce / poweredGrounded * dt;
                // traction control holds the push below the tyre's limit so it keeps some sideways grip; with it
                // off the tyre may spend everything on pushing and the tail steps out under power
                var limit = friction * MathUtil.Lerp(1f, 0.55f, preset.TractionControl);
                // With friction 70 and full traction control the limit is 38.5. A share of 50 is
                // cut to 38.5, and the rest shows as forwardSlip of about 0.3.
                w.DriveImpulse = Math.Clamp(share, -limit, limit);
                w.forwardSlip = MathF.Abs(share) > limit ? (MathF.Abs(share) - limit) / Math.Max(limit, 1e-3f) : 0f;
            }
            else
            {
                w.forwardSlip = 0f;
            }

            // Split over all wheels, grounded or not: 1400 kg, 8 m/s² and four wheels at dt 0.02
            // give 56 each at full pedal.
            var brakeImpulse = brakePedal * Tuning.BrakeDeceleration * mass / _wheels.Count * dt;
            if (w.Locked)
                brakeImpulse = Math.Max(brakeImpulse, friction);
            if (!parked && drivePedal <= 0f && brakePedal <= 0f && handbrake <= 0.5f)
                brakeImpulse += RollingResistance * mass * 9.81f / _wheels.Count * dt * (axle.isPowered && engineRunning ? 3f : 1f);
            // A tyre cannot brake harder than it grips. A locked wheel was raised to its full
            // friction above.
            w.BrakeCapacity = Math.Min(brakeImpulse, friction);
            // SolveFriction clamps running totals, so they have to start each step from zero.
            w.LateralImpulse = 0f;
            w.LongitudinalImpulse = 0f;

            if (w.DriveImpulse != 0f)
                _body.ApplyImpulse(wf * w.DriveImpulse, w.ApplyPoint);

            var wheelSpeed = w.Locked ? 0f : along / Math.Max(w.radius, 0.05f);
            // Radians per second to rpm: 10 m/s on a 0.35 m wheel is about 273 rpm, and a
            // forwardSlip of 0.5 shows it as 409.
            w.rpm = wheelSpeed * 60f / (2f * MathF.PI) * (1f + Math.Min(w.forwardSlip, 2f));
        }

        SolveFriction();
        ApplyStability(up, preset, handbrake, grounded);
        _body.Store(Rigid, GameObject.Name);
        // Runs after Store, which would otherwise overwrite a velocity change made to the body
        // here.
        Nos?.ApplyBoost(this, fwd, dt);
    }

    /// <summary>
    /// Skips missing wheels as CollectWheels does. If the first axle has one wheel and the second
    /// two, index 0 is the first axle, 1 and 2 the second.
    /// </summary>
    private CarAxle AxleOf(int wheelIndex)
    {
        var seen = 0;
        foreach (var a in Axles)
        {
            var count = (a.leftWheel is null ? 0 : 1) + (a.rightWheel is null ? 0 : 1);
            if (wheelIndex < seen + count)
                return a;
            seen += count;
        }
        return Axles[^1];
    }

    // The inner wheel turns tighter than the outer so both roll round the same centre; parallel front wheels would
    // fight each other and scrub the car to a stop at full lock.
    private float Ackermann(float angle, float wheelX)
    {
        if (MathF.Abs(angle) < 0.01f)
            return angle;
        var wheelBase = Math.Max(Tuning.WheelBase, 0.5f);
        // Wheelbase 2.6 and 30 degrees to the right give a radius of 4.5 m. With wheels 0.75 m
        // either side, the right one turns about 34.7 degrees and the left 26.3. The floor of 0.1
        // keeps the turning centre from passing the wheel.
        var radius = wheelBase / MathF.Tan(MathF.Abs(angle) * MathUtil.Deg2Rad);
        var side = MathF.Sign(angle);
        var r = Math.Max(radius - side * wheelX, 0.1f);
        return side * MathF.Atan(wheelBase / r) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The two directions switch on different conditions so the gear does not flicker near
    /// standstill. Braking at speed stays braking until below 0.5 m/s, then becomes reverse;
    /// reverse lasts until throttle is pressed and the car is slower than 0.5 m/s backwards.
    /// </summary>
    private bool ChooseDirection(float throttle, float brake, float forwardSpeed)
    {
        if (!_drive.InReverse)
            return brake > 0.1f && throttle < 0.1f && forwardSpeed < 0.5f;
        return !(throttle > 0.1f && forwardSpeed > -0.5f);
    }

    private void SteerTowards(float steer, float forwardSpeed, Vector3 flat, Vector3 fwd, Vector3 up, HandlingPreset preset, float dt)
    {
        var kmh = MathF.Abs(forwardSpeed) * 3.6f;
        var fade = Math.Clamp(kmh / Math.Max(Tuning.SteerFadeSpeedKmh, 1f), 0f, 1f);
        var lockAngle = MathUtil.Lerp(Tuning.SteerAngle, Tuning.HighSpeedSteerAngle, fade);
        var target = steer * lockAngle;
        // the helper nudges the front wheels toward where the car is actually going, which catches a slide
        if (preset.SteerHelper > 0f && flat.LengthSquared() > 9f && forwardSpeed > 2f)
        {
            var right = Vector3.Cross(up, fwd);
            // Moving 10 m/s ahead and 2 to the right is a drift of 11.3 degrees. With SteerHelper
            // 0.5 and no steering that adds about 5.7, and at full steering half as much.
            var drift = MathF.Atan2(Vector3.Dot(flat, right), Vector3.Dot(flat, fwd)) * MathUtil.Rad2Deg;
            target += Math.Clamp(drift, -Tuning.SteerAngle, Tuning.SteerAngle) * preset.SteerHelper * (1f - MathF.Abs(steer) * 0.5f);
        }
        target = Math.Clamp(target, -Tuning.SteerAngle, Tuning.SteerAngle);
        SteerAngle = MathUtil.MoveTowards(SteerAngle, target, Tuning.SteerSpeed * dt);
    }

    private void Suspend(WheelCollider w, Quaternion rot, Vector3 pos, Vector3 up, float dt)
    {
        var mount = pos + Vector3.Transform(w.Transform.LocalPosition, rot);
        var travel = Math.Max(w.suspensionDistance, 0.01f);
        var reach = travel + w.radius;
        // A hit on the car's own body counts as no ground, or the car would stand on itself.
        if (!Physics.Raycast(mount, -up, out var hit, reach, groundMask, QueryTriggerInteraction.Ignore) || IsOwn(hit))
        {
            w.isGrounded = false;
            w.Compression = 0f;
            w.Load = 0f;
            w.LastCompressionMetres = 0f;
            return;
        }
        // With travel 0.2 and radius 0.35, a hit at 0.45 compresses the spring by 0.1. At 0.3 it
        // is full at 0.2 and bump is 0.05, which pushes back at four times the spring rate.
        var compression = Math.Clamp(reach - hit.Distance, 0f, travel);
        var bump = Math.Max(0f, w.radius - hit.Distance);
        var compressionSpeed = (compression - w.LastCompressionMetres) / dt;
        w.LastCompressionMetres = compression;
        var k = Tuning.SpringRate;
        var load = k * compression + Tuning.DamperRate * compressionSpeed + k * 4f * bump;
        w.isGrounded = true;
        w.GroundHit = hit;
        w.ContactPoint = hit.Point;
        w.Compression = compression / travel;
        // The damper term is negative on rebound; the floor of zero keeps a spring from pulling
        // the car down. The ceiling is four times the car's weight per wheel.
        w.Load = Math.Clamp(load, 0f, Rigid.Mass * 9.81f * 4f);
    }

    /// <summary>
    /// Ground without a rigid body compares null with Rigid, which Step has already checked, so it
    /// counts as ground.
    /// </summary>
    private bool IsOwn(in RaycastHit hit) => hit.Collider is { } c && ReferenceEquals(c.AttachedRigidbody, Rigid);

    private void ApplyAntiRoll(Vector3 up)
    {
        foreach (var a in Axles)
        {
            if (a.leftWheel is not { } l || a.rightWheel is not { } r)
                continue;
            // Compressions of 0.10 left and 0.04 right, with spring rate 40000 and AntiRoll 0.5,
            // move 1200 N from right to left. It must run before the tyre limits are worked out
            // from Load.
            var diff = (l.isGrounded ? l.LastCompressionMetres : 0f) - (r.isGrounded ? r.LastCompressionMetres : 0f);
            var force = diff * Tuning.SpringRate * Tuning.AntiRoll;
            if (l.isGrounded)
                l.Load = Math.Max(0f, l.Load + force);
            if (r.isGrounded)
                r.Load = Math.Max(0f, r.Load - force);
        }
    }

    // Sequential impulses with clamped running totals: each pass moves every tyre's patch toward rolling without
    // sliding, within what the tyre can hold, so four wheels settle on a shared answer in a few passes.
    private void SolveFriction()
    {
        for (var pass = 0; pass < FrictionPasses; pass++)
        {
            for (var i = 0; i < _wheels.Count; i++)
            {
                var w = _wheels[i];
                if (!w.isGrounded)
                    continue;
                var pv = _body.PointVelocity(w.ApplyPoint);

                // the friction circle: what the tyre spends pushing or braking it cannot spend holding sideways
                var lateralCap = w.GripCapacity;
                var used = MathF.Abs(w.DriveImpulse) + MathF.Abs(w.LongitudinalImpulse);
                if (used > 0f && w.Friction > 0f)
                {
                    // Spending 60% of the friction lengthwise leaves 80% of the sideways cap, as
                    // the square root of 1 - 0.36 is 0.8.
                    var share = MathF.Min(used / w.Friction, 1f);
                    lateralCap *= MathF.Sqrt(1f - share * share);
                }
                var across = Vector3.Dot(pv, w.SideDir);
                var jLat = -across * EffectiveMass(w.ApplyPoint, w.SideDir);
                // The total is clamped, not the increment, so a later pass can take back what an
                // earlier one gave. With cap 50, total 40 and a wish for 30 more, 10 is applied.
                var newLat = Math.Clamp(w.LateralImpulse + jLat, -lateralCap, lateralCap);
                var dLat = newLat - w.LateralImpulse;
                w.LateralImpulse = newLat;
                if (dLat != 0f)
                    _body.ApplyImpulse(w.SideDir * dLat, w.ApplyPoint);

                if (w.BrakeCapacity <= 0f)
                    continue;
                // Read again because the sideways impulse has just changed the velocity at this
                // point.
                pv = _body.PointVelocity(w.ApplyPoint);
                var along = Vector3.Dot(pv, w.ForwardDir);
                var jLong = -along * EffectiveMass(w.ApplyPoint, w.ForwardDir);
                var newLong = Math.Clamp(w.LongitudinalImpulse + jLong, -w.BrakeCapacity, w.BrakeCapacity);
                var dLong = newLong - w.LongitudinalImpulse;
                w.LongitudinalImpulse = newLong;
                if (dLong != 0f)
                    _body.ApplyImpulse(w.ForwardDir * dLong, w.ApplyPoint);
            }
        }
    }

    /// <summary>
    /// How heavy the body feels when pushed at this point along dir, which must have unit length. A
    /// push through the centre of mass meets the full mass, one off to the side less, since it also
    /// turns the body.
    /// </summary>
    private float EffectiveMass(Vector3 point, Vector3 dir)
    {
        var r = point - _body.Com;
        var rn = Vector3.Cross(r, dir);
        var k = _body.InvMass + Vector3.Dot(rn, Vector3.TransformNormal(rn, _body.InvInertia));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private void ApplyStability(Vector3 up, HandlingPreset preset, float handbrake, int grounded)
    {
        var w = _body.W;
        if (grounded == 0)
        {
            // a little air damping keeps a jump from turning into a tumble
            _body.W = w * (1f - preset.AngularDampingInAir * 0.02f);
            return;
        }
        if (preset.StabilityControl <= 0f || handbrake > 0.5f)
            return;
        var yaw = Vector3.Dot(w, up);
        // Only spin above 1.2 rad/s is trimmed, so ordinary turns are untouched: 2.2 rad/s at
        // StabilityControl 1 loses 0.15 in a step.
        var excess = MathF.Abs(yaw) - 1.2f;
        if (excess > 0f)
            _body.W = w - up * (MathF.Sign(yaw) * excess * preset.StabilityControl * 0.15f);
    }

    // A car left standing is held still without gravity, so the world can put it to sleep and it costs nothing
    // until something touches it or someone drives it again.
    private bool ParkedAndResting(bool noPedals, Vector3 vel)
    {
        if (_parkedAsleep)
        {
            // Leaving the hold takes 0.5 m/s while entering it needs less than 0.1, so small
            // nudges do not toggle it; they are cancelled below.
            if (!noPedals || vel.LengthSquared() > 0.25f || Rigid.AngularVelocity.LengthSquared() > 0.25f)
            {
                ReleaseHold();
                _restTimer = 0f;
                return false;
            }
            if (!Rigid.IsSleeping && vel != Vector3.Zero)
            {
                Rigid.Velocity = Vector3.Zero;
                Rigid.AngularVelocity = Vector3.Zero;
            }
            return true;
        }
        var moving = vel.LengthSquared() > 0.01f || Rigid.AngularVelocity.LengthSquared() > 0.01f;
        // The wheel contacts are those of the previous step, since Suspend has not run yet in this
        // one.
        if (!noPedals || moving || !IsGroundedAll())
        {
            _restTimer = 0f;
            return false;
        }
        _restTimer += Time.DeltaTime;
        if (_restTimer < 1f)
            return false;
        // Step returns before the springs while the hold lasts, so nothing from the wheels would
        // carry the weight.
        Rigid.UseGravity = false;
        Rigid.Velocity = Vector3.Zero;
        Rigid.AngularVelocity = Vector3.Zero;
        _parkedAsleep = true;
        return true;
    }

    private void ReleaseHold()
    {
        _parkedAsleep = false;
        Rigid.UseGravity = true;
        Rigid.WakeUp();
    }

    private bool IsGroundedAll()
    {
        foreach (var w in _wheels)
            if (!w.isGrounded)
                return false;
        return _wheels.Count > 0;
    }

    /// <summary>
    /// Uses the same ray as Suspend but leaves load and compression alone, as no spring force is
    /// wanted.
    /// </summary>
    private void SenseGround(Quaternion rot, Vector3 pos, Vector3 up)
    {
        foreach (var w in _wheels)
        {
            var mount = pos + Vector3.Transform(w.Transform.LocalPosition, rot);
            var reach = w.suspensionDistance + w.radius;
            w.isGrounded = Physics.Raycast(mount, -up, out var hit, reach, groundMask, QueryTriggerInteraction.Ignore) && !IsOwn(hit);
            if (w.isGrounded)
                w.GroundHit = hit;
            w.rpm = 0f;
        }
        speed = Vector3.Dot(Rigid.Velocity, Vector3.Transform(Vector3.UnitZ, rot)) * 3.6f;
    }
}
