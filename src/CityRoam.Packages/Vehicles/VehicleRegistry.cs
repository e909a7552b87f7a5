using System.Numerics;

namespace CityRoam.Packages.Vehicles;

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
/// Which car the player has, and the settings every car shares. Each engine has its own registry, so a new game
/// starts from the defaults; a car destroyed with its scene is dropped on its own.
/// </summary>
public static partial class VehicleRegistry
{
    /// <summary>One engine's player car and car settings.</summary>
    public sealed class State
    {
        internal CarController? Active;

        internal CarController? Player;

        public MobileControllerType MobileController = MobileControllerType.TouchScreen;

        public bool MobileControllerEnabled;

        public int SelectedBehavior = 2;

        public HandlingPreset Behavior = HandlingPreset.Balanced;

        public event Action<CarController?>? PlayerVehicleChanged;

        internal void RaiseChanged(CarController? car) => PlayerVehicleChanged?.Invoke(car);
    }

    private static State S => Engine.Service<State>();

    /// <summary>The car the player is at or in; the game writes it when the player walks up to a car and leaves it.</summary>
    public static CarController? activePlayerVehicle
    {
        get
        {
            var s = S;
            if (s.Active is not null && s.Active.IsDestroyed)
                s.Active = null;
            return s.Active;
        }
        set => S.Active = value;
    }

    /// <summary>The car whose controls follow the player's input.</summary>
    public static CarController? PlayerVehicle
    {
        get
        {
            var s = S;
            if (s.Player is not null && s.Player.IsDestroyed)
                s.Player = null;
            return s.Player;
        }
    }

    public static MobileControllerType mobileController { get => S.MobileController; set => S.MobileController = value; }

    public static bool mobileControllerEnabled { get => S.MobileControllerEnabled; set => S.MobileControllerEnabled = value; }

    public static int selectedBehavior => S.SelectedBehavior;

    public static HandlingPreset Behavior => S.Behavior;

    public static event Action<CarController?>? PlayerVehicleChanged { add => S.PlayerVehicleChanged += value; remove => S.PlayerVehicleChanged -= value; }

    public static void RegisterPlayerVehicle(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = S;
        s.Active = car;
        if (ReferenceEquals(s.Player, car))
            return;
        // the car the player leaves must not keep the pedals the player last held
        if (s.Player is { IsDestroyed: false } previous)
            previous.ClearInputs();
        s.Player = car;
        s.RaiseChanged(car);
    }

    public static void DeRegisterPlayerVehicle()
    {
        var s = S;
        var had = s.Player is not null;
        if (s.Player is { IsDestroyed: false } previous)
            previous.ClearInputs();
        s.Player = null;
        s.Active = null;
        if (had)
            s.RaiseChanged(null);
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
        var s = S;
        s.SelectedBehavior = preset;
        s.Behavior = p;
    }

    /// <summary>Puts a car at a position and rotation at rest: velocities cleared, suspension settled from there.</summary>
    public static void Teleport(CarController car, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.PlaceAt(position, rotation);
    }
}
