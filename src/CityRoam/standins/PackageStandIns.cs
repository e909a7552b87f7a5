using System.Numerics;

namespace CityRoam.Platform.Packages;

// Minimal shapes of the vehicle, bike, character, traffic, minimap, marker and effect packages,
// until their real versions land.

public enum MobileControllerType
{
    TouchScreen,
    SteeringWheel,
    Gyro,
}

public enum CameraMode
{
    TPS,
    FPS,
    Cinematic,
    Top,
}

public class CarController : Component
{
    public float speed;
    public bool canControl;
    public bool engineRunning;

    public Rigidbody? Rigid => GetComponent<Rigidbody>();

    public event Action<CarController, Collision>? Collided;

    public void StartEngine() => engineRunning = true;

    public void KillEngine() => engineRunning = false;

    internal void RaiseCollided(Collision c) => Collided?.Invoke(this, c);
}

public static class VehicleRegistry
{
    public static CarController? activePlayerVehicle { get; set; }

    public static MobileControllerType mobileController { get; set; }

    public static bool mobileControllerEnabled { get; set; }

    public static int selectedBehavior { get; private set; } = 1;

    public static void RegisterPlayerVehicle(CarController car) => activePlayerVehicle = car;

    public static void DeRegisterPlayerVehicle() => activePlayerVehicle = null;

    public static void SetBehavior(int preset) => selectedBehavior = preset;

    public static void Teleport(CarController car, Vector3 pos, Quaternion rot) => car.Transform.SetPositionAndRotation(pos, rot);
}

public sealed class ShakeReceiver : Component
{
    public float LastStress;

    public void InduceStress(float strength) => LastStress = strength;
}

public sealed class CarCamera : Component
{
    public CarController? playerCar;
    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    public float TPSPitch = 10f;
    public CameraMode cameraMode;
    public Camera? Cam;
    public ShakeReceiver? Shake;
}

public sealed class CarAerodynamics : Component
{
    public CarController? car;
    public bool isGrounded = true;
    public bool groundHit;

    public event Action<CarAerodynamics, bool>? AfterForces;

    protected override void FixedUpdate() => AfterForces?.Invoke(this, isGrounded);
}

public sealed class FuelTank : Component
{
    public float fuel = 100f;
}

public sealed class BikeCamera : Component
{
    public BikeController? target;
    public float distance = 5f;
    public Camera? Cam;
}

public sealed class BikeController : Component
{
    public bool controlActive;
    public GameObject? parkedBike;
    public GameObject? rider;
    public float cameraDistance = 5f;
    public BikeCamera? bikeCamera;
    public float speed;
    public Transform? exitPoint;
    public Transform? phoneSpawnPoint;
}

public sealed class ThirdPersonCharacter : Component
{
    public event Action? SwimStarted;
    public event Action? UnderWater;
    public event Action? AboveWater;
    public event Action? GenericActionCheck;

    internal void Raise(int which)
    {
        switch (which)
        {
            case 0: SwimStarted?.Invoke(); break;
            case 1: UnderWater?.Invoke(); break;
            case 2: AboveWater?.Invoke(); break;
            default: GenericActionCheck?.Invoke(); break;
        }
    }
}

public sealed class CharacterHealth : Component
{
    public float health = 100f;

    public void SetHealth(float value) => health = value;
}

public sealed class TrafficSpawner : Component
{
    public Transform? mainCamera;
}

public sealed class TrafficCar : Component
{
}

public sealed class MinimapRenderer : Component
{
    public Camera? shownCamera;
}

public sealed class HudMarkerSystem : Component
{
    public Camera? playerCamera;
    public Transform? playerTransform;
}

public sealed class LoadingScreen : Component
{
    public static string SceneName { get; set; } = "";
}

public sealed class ParticleEffect : Component
{
    public bool isPlaying;

    public void Play() => isPlaying = true;
}

public class UIButtonController : Component
{
    public static event Action? BrakePressed;
    public static event Action? BrakeReleased;

    internal static void RaiseBrake(bool down)
    {
        if (down)
            BrakePressed?.Invoke();
        else
            BrakeReleased?.Invoke();
    }
}
