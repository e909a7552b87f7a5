using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRoam.Platform.Simulation;

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own make up its shape.
/// Setting the transform by hand teleports the body; forces are gathered during the step and applied before
/// the simulation advances, so they act in the same fixed step.
/// </summary>
public class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private float _sleepThreshold = 0.3f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    [SerializeField] private Vector3? _centerOfMass;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool Registered;
    internal uint PoseVersion;
    internal Vector3 ComLocal;
    internal readonly List<Collider> Colliders = new(2);

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;
    internal bool ClearKinematicVelocity;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity;
    internal Vector3 PreStepAngularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"Rigidbody on {NameOrUnattached}: mass {value} ignored; it must be positive");
                return;
            }
            _mass = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>Linear velocity is scaled by 1 / (1 + Drag × dt) each fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; it moves only when told to, and still pushes and triggers.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Body is null)
                return;
            if (value)
            {
                Body.MotionType = MotionType.Kinematic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.MotionType = MotionType.Dynamic;
                World?.MarkDirty(this);
            }
            Body.SetActivationState(true);
        }
    }

    /// <summary>Keeps the body from turning under contacts (an upright character); its rotation can still be set.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is not null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                if (value)
                    Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>
    /// Sweeps fast motion so a body does not pass through thin walls between steps (on by default; costs some
    /// collision work for bodies that move fast near others).
    /// </summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body is not null)
                Body.EnableCcd = value && !_isKinematic;
        }
    }

    [SerializeField] private bool _ccd = true;

    /// <summary>
    /// Shows the object between its last two simulated poses during the frame (smooth at any frame rate, one step
    /// behind). Use it on what the camera follows; <see cref="Position"/> stays the simulated pose.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Angular speed is clamped to this many rad/s.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = Math.Max(0f, value);
    }

    [SerializeField] private float _maxAngularVelocity = 50f;

    /// <summary>Below this speed (m/s, and as many rad/s) for a while the body falls asleep; 0 keeps it awake.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = Math.Max(0f, value);
            if (Body is not null)
                Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : J.V(Body.Velocity);
        set
        {
            _velocity = value;
            if (Body is null || _isKinematic)
                return;
            Body.Velocity = J.V(value);
            Wake();
        }
    }

    /// <summary>World-space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : J.V(Body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (Body is null || _isKinematic)
                return;
            Body.AngularVelocity = J.V(_freezeRotation ? Vector3.Zero : value);
            Wake();
        }
    }

    /// <summary>In the object's local space. Left unset it is the volume centre of the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? ComLocal;
        set
        {
            _centerOfMass = value;
            World?.MarkDirty(this);
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        World?.MarkDirty(this);
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass => Body is null ? Transform.TransformPoint(CenterOfMass) : J.V(Body.Position);

    /// <summary>The body's position (its object's origin); setting it teleports.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : J.V(Body.Position) - Vector3.Transform(ComLocal, Rotation);
        set
        {
            Transform.Position = value;
            TeleportBody();
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : J.Q(Body.Orientation);
        set
        {
            Transform.Rotation = value;
            TeleportBody();
        }
    }

    /// <summary>Moves the body to its transform now, so reading the pose back right away gives what was set.</summary>
    private void TeleportBody()
    {
        if (Body is null)
            return;
        var t = Transform;
        var r = t.Rotation;
        Body.Position = J.V(t.Position + Vector3.Transform(ComLocal, r));
        Body.Orientation = J.Q(r);
        PoseVersion = t.Version;
        Wake();
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Wake();

    /// <summary>A body whose sleep timer ran out can doze off in the very step it was pushed; the world wakes it again after that step.</summary>
    internal void Wake()
    {
        if (Body is null)
            return;
        if (!Body.IsActive)
            Body.SetActivationState(true);
        WakeRequested = true;
    }

    internal bool WakeRequested;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        Wake();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || _freezeRotation || !IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force applied at a world point: the push plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to this position in the next step; a kinematic body sweeps there and pushes what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        HasRotateTarget = true;
        RotateTarget = Quaternion.Normalize(rotation);
    }

    public Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (Body is null)
            return angularImpulse / _mass;
        var w = JVector.Transform(J.V(angularImpulse), Body.Data.InverseInertiaWorld);
        return J.V(w);
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void KeepVelocities()
    {
        if (Body is null)
            return;
        _velocity = J.V(Body.Velocity);
        _angularVelocity = J.V(Body.AngularVelocity);
    }

    private string NameOrUnattached => Name.Length > 0 ? Name : "(unattached)";

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);
}
