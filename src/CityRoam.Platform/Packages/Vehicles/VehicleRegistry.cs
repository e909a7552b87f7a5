using System.Numerics;

namespace CityRoam.Platform.Packages;

/// <summary>The on-screen driving scheme shown while the player drives.</summary>
public enum MobileControllerType
{
    TouchScreen,
    SteeringWheel,
    Gyro,
}

/// <summary>
/// Driving assists that every car applies on top of its own tuning. Preset 1 is the forgiving one with steering
/// help and stability control; 4 lets the tail go.
/// </summary>
public sealed record HandlingPreset(
    string Name,
    float SteerHelper,
    float TractionControl,
    float StabilityControl,
    float RearGripScale,
    float HandbrakeGripScale,
    float AngularDampingInAir)
{
    public static readonly HandlingPreset Stable = new("Stable", 0.6f, 0.8f, 0.7f, 1.05f, 1.2f, 0.5f);
    public static readonly HandlingPreset Balanced = new("Balanced", 0.35f, 0.5f, 0.4f, 1f, 1f, 0.4f);
    public static readonly HandlingPreset Sport = new("Sport", 0.15f, 0.25f, 0.15f, 0.97f, 0.9f, 0.3f);
    public static readonly HandlingPreset Drift = new("Drift", 0.05f, 0f, 0f, 0.86f, 0.7f, 0.3f);

    /// <summary>Preset by number, 1 to 4; other numbers give null.</summary>
    public static HandlingPreset? ByNumber(int number) => number switch
    {
        1 => Stable,
        2 => Balanced,
        3 => Sport,
        4 => Drift,
        _ => null,
    };
}

/// <summary>
/// Which car the player has, and the settings every car shares. The registry is process-wide like the rest of the
/// package's settings; a car destroyed with its scene is dropped on its own.
/// </summary>
public static partial class VehicleRegistry
{
    private static CarController? _active;

    /// <summary>The car the player is at or in; the game writes it when the player walks up to a car and leaves it.</summary>
    public static CarController? activePlayerVehicle
    {
        get
        {
            if (_active is not null && _active.IsDestroyed)
                _active = null;
            return _active;
        }
        set => _active = value;
    }

    /// <summary>The car whose controls follow the player's input.</summary>
    public static CarController? PlayerVehicle
    {
        get
        {
            if (_player is not null && _player.IsDestroyed)
                _player = null;
            return _player;
        }
    }

    private static CarController? _player;

    public static MobileControllerType mobileController { get; set; } = MobileControllerType.TouchScreen;

    public static bool mobileControllerEnabled { get; set; }

    public static int selectedBehavior { get; private set; } = 2;

    public static HandlingPreset Behavior { get; private set; } = HandlingPreset.Balanced;

    public static event Action<CarController?>? PlayerVehicleChanged;

    public static void RegisterPlayerVehicle(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        _active = car;
        if (ReferenceEquals(_player, car))
            return;
        // the car the player leaves must not keep the pedals the player last held
        if (_player is { IsDestroyed: false } previous)
            previous.ClearInputs();
        _player = car;
        PlayerVehicleChanged?.Invoke(car);
    }

    public static void DeRegisterPlayerVehicle()
    {
        var had = _player is not null;
        if (_player is { IsDestroyed: false } previous)
            previous.ClearInputs();
        _player = null;
        _active = null;
        if (had)
            PlayerVehicleChanged?.Invoke(null);
    }

    public static bool IsPlayerVehicle(CarController car) => ReferenceEquals(PlayerVehicle, car);

    /// <summary>Selects a handling preset by number (1 to 4); an unknown number is logged and changes nothing.</summary>
    public static void SetBehavior(int preset)
    {
        var p = HandlingPreset.ByNumber(preset);
        if (p is null)
        {
            Log.Warning($"VehicleRegistry: no handling preset {preset}; keeping {selectedBehavior}");
            return;
        }
        selectedBehavior = preset;
        Behavior = p;
    }

    /// <summary>Back to the start-of-process settings (a fresh game, and tests).</summary>
    public static void Reset()
    {
        _active = null;
        _player = null;
        mobileController = MobileControllerType.TouchScreen;
        mobileControllerEnabled = false;
        selectedBehavior = 2;
        Behavior = HandlingPreset.Balanced;
    }

    /// <summary>Puts a car at a position and rotation at rest: velocities cleared, suspension settled from there.</summary>
    public static void Teleport(CarController car, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.PlaceAt(position, rotation);
    }
}
