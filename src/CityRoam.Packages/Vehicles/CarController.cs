using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>One axle: two wheels, and whether the engine drives them and the steering turns them.</summary>
public sealed class CarAxle
{
    public WheelCollider? leftWheel;
    public WheelCollider? rightWheel;
    public bool isPowered;
    public bool isSteering;
    public bool isHandbraked;

    /// <summary>Either wheel touches the ground.</summary>
    public bool IsGrounded => (leftWheel?.isGrounded ?? false) || (rightWheel?.isGrounded ?? false);

    /// <summary>Both wheels exist, are enabled and neither touches the ground.</summary>
    public bool IsAirborne =>
        leftWheel is { Enabled: true } l && rightWheel is { Enabled: true } r && !l.isGrounded && !r.isGrounded;
}

/// <summary>
/// A car on four ray-cast wheels. The controller turns the pedals and the wheel into wheel forces every fixed step:
/// springs and dampers hold the body up, the engine pushes through an automatic gearbox, the tyres grip sideways
/// along a slip curve so a pulled handbrake lets the tail slide. Inputs come from the player while this is the
/// registered player vehicle and <see cref="canControl"/> is set; otherwise whoever drives it writes them.
/// </summary>
public sealed partial class CarController : Component
{
    public CarTuning Tuning = CarTuning.Sedan();
    public Rigidbody Rigid = null!;
    public List<CarAxle> Axles = new();
    public NosSystem? Nos;
    public FuelTank? Fuel;

    public bool canControl;
    public bool engineRunning;

    /// <summary>Pedals 0..1 and the wheel -1 (left) .. 1 (right).</summary>
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public bool boostInput;

    /// <summary>Chips fly where the car hits something hard.</summary>
    public bool showSparks = true;

    /// <summary>Plays the crash sound; the factory fits one.</summary>
    public AudioSource? crashSound;
    public AudioClip? crashClip;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundMask = -1;

    private Drivetrain _drive;
    private bool _driveStarted;

    /// <summary>Km/h along the car's heading, negative in reverse.</summary>
    public float speed { get; private set; }

    /// <summary>Angle between the heading and the direction of travel over the ground, degrees (0 when slow).</summary>
    public float SlipAngle { get; private set; }

    public float EngineRpm => _drive.Rpm;

    /// <summary>Engine speed as a share of the limiter, 0..1.</summary>
    public float EngineLoad => Tuning.MaxRpm > 0 ? Math.Clamp(_drive.Rpm / Tuning.MaxRpm, 0f, 1f) : 0f;

    public int Gear => _drive.Gear;

    /// <summary>Current front-wheel angle, degrees.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Accumulated crash damage, 0 (new) .. 1 (wrecked look); the package only shows it.</summary>
    public float dent;

    public float LastImpactSpeed { get; private set; }

    public bool IsGrounded
    {
        get
        {
            foreach (var a in Axles)
                if (a.IsGrounded)
                    return true;
            return false;
        }
    }

    public bool IsPlayerVehicle => VehicleRegistry.IsPlayerVehicle(this);

    /// <summary>After the package's own crash reaction; RelativeVelocity is the closing velocity at first contact.</summary>
    public event Action<CarController, Collision>? Collided;

    /// <summary>One engine's car events: every car of that engine raises them, no other engine's car does.</summary>
    public sealed class Events
    {
        public event Action<CarController, CarAxle>? AxleUpdated;

        public event Action<CarController, Vector3, float>? Crashed;

        internal Action<CarController, CarAxle>? AxleHandler => AxleUpdated;

        internal void RaiseCrashed(CarController car, Vector3 point, float impact) => Crashed?.Invoke(car, point, impact);
    }

    /// <summary>Every frame, for every axle of every enabled car.</summary>
    public static event Action<CarController, CarAxle>? AxleUpdated { add => Engine.Service<Events>().AxleUpdated += value; remove => Engine.Service<Events>().AxleUpdated -= value; }

    public event Action<CarController>? EngineStarted;
    public event Action<CarController>? EngineStopped;

    public void StartEngine()
    {
        if (engineRunning)
            return;
        engineRunning = true;
        EngineStarted?.Invoke(this);
    }

    public void KillEngine()
    {
        if (!engineRunning)
            return;
        engineRunning = false;
        EngineStopped?.Invoke(this);
    }

    protected override void Awake()
    {
        Rigid ??= GetComponent<Rigidbody>()!;
        Nos ??= GetComponent<NosSystem>();
        Fuel ??= GetComponent<FuelTank>();
        Tuning ??= CarTuning.Sedan();
        if (Rigid is null)
            Log.Warning($"CarController on {GameObject.Name}: no Rigidbody; the car stays where it is");
        // The scene's sparks are made with the scene (a parked car wakes with it, its controller off), not in
        // the frame the player first gets in or first hits something.
        if (showSparks)
            _ = CrashSparks.Current;
    }

    protected override void Update()
    {
        if (IsPlayerVehicle)
        {
            if (canControl)
                ReadPlayerInput();
            else
                ClearInputs();
        }
        var handler = GameObject.Engine.Services.Get<Events>().AxleHandler;
        if (handler is null)
            return;
        for (var i = 0; i < Axles.Count; i++)
            handler(this, Axles[i]);
    }

    public void ClearInputs()
    {
        throttleInput = 0f;
        brakeInput = 0f;
        steerInput = 0f;
        handbrakeInput = 0f;
        boostInput = false;
    }

    partial void ReadPlayerInput();

    protected override void OnCollisionEnter(Collision collision)
    {
        var impact = collision.RelativeVelocity.Length();
        LastImpactSpeed = impact;
        if (impact > 3f)
        {
            dent = Math.Min(1f, dent + (impact - 3f) * 0.008f);
            crashSound?.PlayOneShot(crashClip, Math.Clamp(impact / 25f, 0.2f, 1f));
            if (impact > 6f && showSparks)
                CrashSparks.Current.Burst(collision.Point, collision.Normal, impact);
            if (IsPlayerVehicle)
                CarCamera.Current?.Shake?.InduceStress(Math.Min(impact / 40f, 0.6f));
            GameObject.Engine.Services.Get<Events>().RaiseCrashed(this, collision.Point, impact);
        }
        Collided?.Invoke(this, collision);
    }

    /// <summary>The package's own crash reaction point: effects and sound subscribe here (world point, impact speed m/s).</summary>
    public static event Action<CarController, Vector3, float>? Crashed { add => Engine.Service<Events>().Crashed += value; remove => Engine.Service<Events>().Crashed -= value; }
}
