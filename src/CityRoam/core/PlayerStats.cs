/*
 * Keeps one car's state and applies the rules that depend on its motion. Aero raises AfterForces
 * after each of its steps: on the ground the handler restores the driving drag, and in the air it
 * probes downward so that FixedUpdate can turn the car towards the surface below. Collisions use
 * the speed of Player to decide whether an enemy dies or a traffic car blows up. Update adds up
 * distance and passes it to the daily tasks. The fields currentDrag, camShake and IsRayCasting are
 * also written by detectPlayer during a car swap, so they act as inputs here.
 */
using System.Numerics;

namespace CityRoam.core;

/// <summary>
/// The game's record on every drivable car: identity and lock, camera placement and exit point, health, drag,
/// brake lights, ground alignment in the air, ramming rules and the distance driven.
/// </summary>
public sealed class PlayerStats : Component, IPreparedAtLoad
{
    public const float LandingShake = 0.2f;
    public const float RamSpeed = 30f;
    public const float DistanceReportMetres = 100f;
    public const float ProbeLength = 500f;

    public int Car_Id;
    public GameObject? Point1Z;
    public RaycastHit Point1ZRay;
    public bool GroundHit;
    public int AligmentGround = -1;
    /// <summary>
    /// A rate per second, not a duration: a higher value turns the airborne car towards the ground
    /// faster.
    /// </summary>
    public float TimeForRot = 2f;
    public int GorundLayer = -1;
    public Rigidbody? Rigidbody1;
    /// <summary>
    /// Drag put back on the body at each grounded aerodynamics step. Awake seeds it from the body,
    /// and a car swap overwrites it with GameController.DrivenDrag.
    /// </summary>
    public float currentDrag;
    /// <summary>
    /// Drag used while FixedUpdate is turning the airborne car; the next grounded step replaces it
    /// with currentDrag.
    /// </summary>
    public float temp = 0.05f;
    public bool camShake;
    public bool IsRayCasting;
    public bool Lock;
    public bool MissionCar;
    public ShakeReceiver? StressReceiver1;
    public CarCamera? Camera;
    /// <summary>The car body; its renderers, in order, hold the body materials, one of them the brake lights.</summary>
    public GameObject? myBody;
    /// <summary>
    /// Position among the MeshRenderers under myBody, so adding or reordering child meshes changes
    /// which material lights up. An index out of range leaves the materials untouched.
    /// </summary>
    public int BrakLightIndex;
    public Transform? getOutPos;
    public float Distance = 6f;
    public float Height = 2f;
    public float Pitch = 8f;
    public CarController? Player;
    public FuelTank? Fuel;
    public GameObject? CarUnlockObj;
    public GameObject? CarSoundPrefab;
    public GameObject? FreeCarCanvas;
    public GameObject? BlueEnterZone;
    public float Currenthealth;
    public float Maxhealth = 100f;
    public Transform? sp;
    public GameObject? TrafficCar;
    public float totalDistanceDriven;
    public bool onEnterAd;

    /// <summary>The car's aerodynamics component, whose every step runs the drag and landing rule.</summary>
    public CarAerodynamics? Aero;

    /// <summary>Where daily-task progress goes; none until the daily tasks are in the scene.</summary>
    public IDailyTasks? dailyTasks;

    /// <summary>
    /// Set by airborne steps while camShake is on and cleared by the first grounded one, so a
    /// flight of many steps ends in a single shake.
    /// </summary>
    private bool _landingShakePending;

    protected override void Awake()
    {
        // The controller is found first because its Rigid is preferred as the body; GetComponent
        // is only the fallback.
        Player ??= GetComponent<CarController>();
        Rigidbody1 ??= Player?.Rigid ?? GetComponent<Rigidbody>();
        Aero ??= GetComponent<CarAerodynamics>();
        if (Aero != null)
            Aero.AfterForces += OnAeroStep;
        // Taken here rather than at the first enable: entering a parked car enables this component after setting
        // the driving drag, and a later copy would put the parked drag back.
        if (Rigidbody1 != null)
            currentDrag = Rigidbody1.Drag;
    }

    protected override void OnDestroy()
    {
        if (Aero != null)
            Aero.AfterForces -= OnAeroStep;
    }

    protected override void Start()
    {
        dailyTasks ??= FindObjectOfType<IDailyTasks>();
        Invoke(nameof(health), 1f);
    }

    public void health() => Currenthealth = Maxhealth;

    // The first car entered in play would otherwise look its delayed call up then.
    public void PrepareAtLoad() => PrepareInvoke(nameof(health));

    private void OnAeroStep(CarAerodynamics aero, bool grounded)
    {
        if (grounded)
        {
            if (Rigidbody1 != null)
                Rigidbody1.Drag = currentDrag;
            if (_landingShakePending)
            {
                StressReceiver1?.InduceStress(LandingShake);
                _landingShakePending = false;
            }
            return;
        }
        ApplyDownForce();
        if (camShake)
            _landingShakePending = true;
    }

    public void ApplyDownForce()
    {
        if (Point1Z == null)
            return;
        // Casts straight down in world space, whatever the car's tilt. FixedUpdate turns the car
        // only if this probe found ground.
        GroundHit = Physics.Raycast(Point1Z.Transform.Position, -Vector3.UnitY, out Point1ZRay, ProbeLength, GorundLayer);
        if (Aero != null)
            Aero.groundHit = GroundHit;
    }

    protected override void FixedUpdate()
    {
        if (Aero == null || Aero.isGrounded || !IsRayCasting || !GroundHit)
            return;
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, ProbeLength, AligmentGround))
            return;
        var current = Transform.Rotation;
        // The shortest turn from the car's up to the surface normal goes on top of the current
        // rotation, so the heading is kept as far as the slope allows.
        var target = FromToRotation(Vector3.Transform(Vector3.UnitY, current), hit.Normal) * current;
        // A 0.02 s step gives 2 × 0.02 = 0.04, or 4% of the remaining turn. The clamp stops a long
        // step from overshooting the target.
        var t = Math.Clamp(TimeForRot * Time.DeltaTime, 0f, 1f);
        var next = Quaternion.Slerp(current, target, t);
        if (Rigidbody1 != null)
        {
            Rigidbody1.Rotation = next;
            Rigidbody1.Drag = temp;
        }
        else
        {
            Transform.Rotation = next;
        }
    }

    /// <summary>
    /// Gives the shortest rotation between two directions. Neither may be zero, since normalising a
    /// zero vector yields NaN.
    /// </summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f)
            return Quaternion.Identity;
        // Opposite directions have no usable cross product, so a half turn is made about an axis
        // perpendicular to from. Crossing with X fails when from lies along X, hence the second
        // try with Z.
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        // The cross product has length sin θ and w is 1 + cos θ, which normalise to sin and cos of
        // θ/2. At 90 degrees both are 1 and become 0.707.
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>
    /// Moves the registered active vehicle, which need not be the car holding this record. Only the
    /// yaw is kept, so an overturned car is set upright 3 units higher.
    /// </summary>
    public void ResetCar()
    {
        var car = VehicleRegistry.activePlayerVehicle;
        if (car == null)
            return;
        var yaw = car.Transform.EulerAngles.Y;
        VehicleRegistry.Teleport(car, car.Transform.Position + new Vector3(0f, 3f, 0f), MathUtil.FromEuler(0f, yaw, 0f));
    }

    public void OnBrakeDown() => SetBrakeLight(Color.white);

    public void OnBrakeUp() => SetBrakeLight(new Color(0f, 0f, 0f, 1f));

    private void SetBrakeLight(Color c)
    {
        if (myBody == null)
            return;
        var parts = myBody.GetComponentsInChildren<MeshRenderer>(true);
        if (BrakLightIndex < 0 || BrakLightIndex >= parts.Count)
            return;
        parts[BrakLightIndex].Material?.SetColor("_EmissionColor", c);
    }

    public void SwitchCamtoCinematic() => SetCameraToFirstMode();

    public void SwitchCameratoTPS() => SetCameraToFirstMode();

    private void SetCameraToFirstMode()
    {
        if (Camera != null)
            Camera.cameraMode = default;
    }

    private float OwnSpeed => Player != null ? Player.speed : 0f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("Bullet"))
        {
            Log.Error("HitOnCollisionEnter");
            return;
        }
        if (other.CompareTag("Enemy"))
        {
            // Exactly 30 is enough to kill an enemy, while the traffic rule below needs more than
            // 30.
            if (OwnSpeed < RamSpeed)
                return;
            other.GetComponentInParent<CharacterHealth>()?.SetHealth(0f);
            return;
        }
        if (other.CompareTag("TrafficCars") && OwnSpeed > RamSpeed)
            BlowUp(collision.Transform.Root.GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet"))
            Log.Error("HitOnTriggerEnter");
    }

    private void BlowUp(GameObject traffic)
    {
        // The child order of the traffic car matters: child 1 is hidden and child 2 shown, each
        // only if it exists.
        var t = traffic.Transform;
        if (t.ChildCount > 1)
            t.GetChild(1).GameObject.SetActive(false);
        if (t.ChildCount > 2)
            t.GetChild(2).GameObject.SetActive(true);
        var gc = GameController.instance;
        if (gc != null && gc.trafficExplosion != null)
        {
            gc.trafficExplosion.Transform.Position = t.Position;
            gc.sound?.playTrafficCarExplosion();
            gc.trafficExplosion.Play();
        }
        var rb = traffic.GetComponent<Rigidbody>();
        if (rb != null)
            rb.IsKinematic = true;
        var driver = traffic.GetComponent<TrafficCar>();
        if (driver != null)
            driver.Enabled = false;
        TrafficCar = traffic;
        Destroy(traffic, 5f);
        dailyTasks?.AddProgress("TRAFFIC BLAST", 1);
    }

    protected override void Update()
    {
        var car = VehicleRegistry.activePlayerVehicle;
        // Only the driven car's record counts: a car swapped out of stays enabled, and counting there as well
        // would report every metre twice.
        if (car == null || car != Player)
            return;
        // Speed is in km/h, so 72 adds 20 metres a second and reaches the 100 metre report in five
        // seconds.
        totalDistanceDriven += car.speed / 3.6f * Time.DeltaTime;
        if (totalDistanceDriven < DistanceReportMetres)
            return;
        // The cast drops the fraction and the count restarts from zero, so 100.7 metres is
        // reported as 100.
        dailyTasks?.AddProgress("DRIVE KM/H", (int)totalDistanceDriven);
        totalDistanceDriven = 0f;
    }
}
