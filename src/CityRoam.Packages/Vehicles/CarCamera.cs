using System.Numerics;

namespace CityRoam.Packages.Vehicles;

public enum CameraMode
{
    TPS,
    FPS,
    Cinematic,
    Top,
}

/// <summary>
/// The camera that follows the player's car: behind and above it in third person, from the bonnet, from a slow
/// orbit, or from above. It swings round smoothly after the car's heading, keeps out of walls and adds the shake
/// of its <see cref="Shake"/> receiver. The game sets the field of view in <see cref="AfterUpdate"/>.
/// </summary>
public sealed class CarCamera : Component
{
    public CarController? playerCar;
    public float TPSDistance = 6.5f;
    public float TPSHeight = 2.2f;
    public float TPSPitch = 4f;
    public CameraMode cameraMode = CameraMode.TPS;
    public float normalFieldOfView = 60f;
    public Camera Cam = null!;
    public ShakeReceiver Shake = null!;

    /// <summary>How fast the camera swings after the car (per second).</summary>
    public float followRate = 4f;
    public float positionRate = 10f;

    /// <summary>Layers the camera keeps out of; the car itself is never one.</summary>
    public int obstacleMask = -1;

    private float _heading = float.NaN;
    private float _orbit;
    private Vector3 _smoothed;

    public static CarCamera? Current => Engine.Single<CarCamera>();

    /// <summary>The right stick (degrees per second at full tilt) and the mouse with its right button held swing the view round the car.</summary>
    public float lookRate = 150f;

    public float mouseLookDegreesPerPixel = 0.3f;

    /// <summary>Seconds without look input before the view swings back behind the car.</summary>
    public float lookReturnDelay = 1.5f;

    private float _look;
    private float _lookIdle;

    /// <summary>How far the player has swung the view from behind the car, in degrees.</summary>
    public float LookOffset => _look;

    /// <summary>Turns the view round the car by so many degrees, as the stick or the mouse would.</summary>
    public void Look(float degrees)
    {
        _look = MathUtil.WrapSigned(_look + degrees);
        _lookIdle = 0f;
    }

    /// <summary>Chase, bonnet and orbit in turn.</summary>
    public void NextView() => cameraMode = cameraMode switch
    {
        CameraMode.TPS => CameraMode.FPS,
        CameraMode.FPS => CameraMode.Cinematic,
        _ => CameraMode.TPS,
    };

    private void ReadLook(float dt)
    {
        var stick = Input.GetGamepadAxis(GamepadAxis.RightX);
        var mouse = LookSettings.MouseLooks ? Input.MouseDelta.X * mouseLookDegreesPerPixel * LookSettings.MouseSensitivity : 0f;
        if (MathF.Abs(stick) > 0.01f || mouse != 0f)
            Look(stick * lookRate * dt + mouse);
        _lookIdle += dt;
        if (_lookIdle > lookReturnDelay)
            _look = MathUtil.MoveTowards(_look, 0f, lookRate * dt);
    }

    /// <summary>With the frame time, after the camera moved (the game's field-of-view rule).</summary>
    public event Action<CarCamera, float>? AfterUpdate;

    public CarController? Target => playerCar is { IsDestroyed: false } c ? c : VehicleRegistry.PlayerVehicle;

    protected override void Awake()
    {
        Cam ??= GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        Shake ??= GetComponent<ShakeReceiver>() ?? GameObject.AddComponent<ShakeReceiver>();
        Cam.FieldOfView = normalFieldOfView;
    }

    protected override void OnEnable() => GameObject.Engine.Services.SetSingle(this);

    protected override void OnDisable()
    {
        GameObject.Engine.Services.ClearSingle(this);
    }

    /// <summary>Jumps straight to the resting pose behind the target (after a teleport or a car swap).</summary>
    public void Snap()
    {
        _heading = float.NaN;
        _smoothed = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var car = Target;
        ReadLook(dt);
        if (car is not null)
            Follow(car, dt);
        Shake?.Tick(dt);
        if (Shake is { Stress: > 0f } s)
        {
            Transform.Position += Vector3.Transform(s.Offset, Transform.Rotation);
            Transform.Rotation *= MathUtil.FromEuler(s.Tilt);
        }
        var handler = AfterUpdate;
        if (handler is not null)
            handler(this, dt);
        else if (Cam is not null)
            Cam.FieldOfView += (normalFieldOfView + (car?.Nos is { IsBoosting: true } ? 10f : 0f) - Cam.FieldOfView) * CameraFollow.Damp(3f, dt);
    }

    private void Follow(CarController car, float dt)
    {
        var t = car.Transform;
        var target = t.Position;
        var carHeading = CameraFollow.Heading(t.Forward);
        if (float.IsNaN(carHeading))
            carHeading = float.IsNaN(_heading) ? 0f : _heading;
        // reversing at speed swings the view round so the player sees where the car goes
        if (car.speed < -15f)
            carHeading += 180f;
        var fresh = float.IsNaN(_heading) || _smoothed == Vector3.Zero;
        _heading = fresh ? carHeading : CameraFollow.DampAngle(_heading, carHeading, followRate, dt);

        Vector3 pos;
        Quaternion rot;
        switch (cameraMode)
        {
            case CameraMode.FPS:
                // on the bonnet, ahead of the windscreen, so the body does not fill the view
                pos = t.TransformPoint(new Vector3(0f, car.Tuning.Height * 0.5f, car.Tuning.Length * 0.28f));
                rot = t.Rotation;
                Transform.SetPositionAndRotation(pos, rot);
                _smoothed = target;
                return;
            case CameraMode.Top:
                (pos, rot) = (target + Vector3.UnitY * (TPSDistance * 4f), MathUtil.LookRotation(-Vector3.UnitY, Transform.Forward.Y > -0.99f ? t.Forward : Vector3.UnitZ));
                break;
            case CameraMode.Cinematic:
                _orbit = MathUtil.Wrap360(_orbit + 12f * dt);
                (pos, rot) = CameraFollow.ThirdPerson(target, _heading + _orbit + _look, TPSDistance * 1.4f, TPSHeight * 1.2f, TPSPitch);
                break;
            default:
                (pos, rot) = CameraFollow.ThirdPerson(target, _heading + _look, TPSDistance, TPSHeight, TPSPitch);
                break;
        }
        pos = KeepOutOfWalls(car, target + Vector3.UnitY * 1f, pos);
        _smoothed = fresh ? pos : Vector3.Lerp(_smoothed, pos, CameraFollow.Damp(positionRate, dt));
        Transform.SetPositionAndRotation(_smoothed, rot);
    }

    private Vector3 KeepOutOfWalls(CarController car, Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 0.1f || PhysicsWorld.TryCurrent is null)
            return to;
        var dir = d / len;
        if (!Physics.Raycast(from, dir, out var hit, len, obstacleMask, QueryTriggerInteraction.Ignore))
            return to;
        if (hit.Collider.AttachedRigidbody is { } rb && (ReferenceEquals(rb, car.Rigid) || !rb.IsKinematic))
            return to;
        return from + dir * Math.Max(hit.Distance - 0.3f, 0.5f);
    }
}
