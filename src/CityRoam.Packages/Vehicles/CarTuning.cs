namespace CityRoam.Packages.Vehicles;

public enum DrivenWheels
{
    RearWheel,
    FrontWheel,
    AllWheel,
}

/// <summary>
/// What makes one car feel different from another. Sizes are metres, mass kilograms, power kilowatts.
/// The engine, gearbox and aerodynamics derive their constants from these in <see cref="Derive"/>, so a
/// new car is a handful of numbers.
/// </summary>
public sealed class CarTuning
{
    public string Name = "car";

    public float Mass = 1400f;
    public float MaxPowerKw = 150f;

    /// <summary>The engine is governed here; the aerodynamic drag alone would let the car go a little faster.</summary>
    public float TopSpeedKmh = 200f;

    /// <summary>Peak tyre friction coefficient on dry tarmac.</summary>
    public float Grip = 1.1f;

    /// <summary>Rear grip kept while the handbrake is pulled; low values throw the tail out.</summary>
    public float HandbrakeGrip = 0.35f;

    /// <summary>Steering lock at walking pace and at high speed, degrees.</summary>
    public float SteerAngle = 35f;
    public float HighSpeedSteerAngle = 6f;

    /// <summary>Speed (km/h) at which the lock has faded to <see cref="HighSpeedSteerAngle"/>.</summary>
    public float SteerFadeSpeedKmh = 160f;

    /// <summary>Degrees per second the front wheels turn toward the wanted angle.</summary>
    public float SteerSpeed = 160f;

    public float BrakeDeceleration = 11f;
    public DrivenWheels Drive = DrivenWheels.RearWheel;

    public float Length = 4.3f;
    public float Width = 1.85f;
    public float Height = 1.35f;
    public float WheelBase = 2.6f;
    public float Track = 1.58f;
    public float WheelRadius = 0.34f;
    public float WheelWidth = 0.24f;
    public float SuspensionDistance = 0.25f;

    /// <summary>Spring stiffness as the fraction of travel the car sits on at rest (0.4 = 40 % compressed).</summary>
    public float SuspensionSag = 0.4f;
    public float DampingRatio = 0.45f;
    public float AntiRoll = 0.6f;

    /// <summary>Centre of mass height above the axles, metres; lower is harder to tip over.</summary>
    public float CenterOfMassHeight = 0.05f;

    public float[] GearRatios = [3.4f, 2.3f, 1.7f, 1.3f, 1.05f, 0.86f];
    public float IdleRpm = 900f;
    public float MaxRpm = 7000f;
    public float FuelCapacity = 60f;

    /// <summary>Extra push of a full boost as a fraction of the car's weight.</summary>
    public float NosAcceleration = 4.5f;

    public float DownforcePerSpeedSquared = 0.35f;

    /// <summary>Free top speed over governed top speed; the drag is chosen so the car would settle there.</summary>
    public float DragHeadroom = 1.12f;

    public float AirDragCoefficient { get; private set; }
    public float FinalDrive { get; private set; }
    public float PeakTorqueNm { get; private set; }
    public float SpringRate { get; private set; }
    public float DamperRate { get; private set; }

    public float TopSpeedMs => TopSpeedKmh / 3.6f;

    /// <summary>Recomputes the derived constants; call after changing any field.</summary>
    public CarTuning Derive()
    {
        Mass = Math.Max(Mass, 50f);
        MaxPowerKw = Math.Max(MaxPowerKw, 1f);
        TopSpeedKmh = Math.Max(TopSpeedKmh, 10f);
        SuspensionDistance = Math.Max(SuspensionDistance, 0.05f);
        if (GearRatios.Length == 0)
            GearRatios = [1f];
        var vFree = TopSpeedMs * DragHeadroom;
        var power = MaxPowerKw * 1000f;
        var rolling = 0.012f * Mass * 9.81f * vFree;
        AirDragCoefficient = Math.Max((power * 0.92f - rolling) / (vFree * vFree * vFree), 0.05f);
        // top gear reaches the limiter a little past the governed speed, so the last gear still pulls
        var wheelRpmAtTop = vFree / WheelRadius * 60f / (2f * MathF.PI);
        FinalDrive = MaxRpm * 0.97f / (wheelRpmAtTop * GearRatios[^1]);
        PeakTorqueNm = power / (EngineCurve.PeakPowerFactor * MaxRpm * 2f * MathF.PI / 60f);
        var cornerMass = Mass / 4f;
        SpringRate = cornerMass * 9.81f / (SuspensionSag * SuspensionDistance);
        DamperRate = 2f * DampingRatio * MathF.Sqrt(SpringRate * cornerMass);
        return this;
    }

    public CarTuning Clone()
    {
        var c = (CarTuning)MemberwiseClone();
        c.GearRatios = (float[])GearRatios.Clone();
        return c.Derive();
    }

    /// <summary>A light, powerful rear-drive coupé.</summary>
    public static CarTuning Sports() => new CarTuning
    {
        Name = "sports",
        Mass = 1350f,
        MaxPowerKw = 420f,
        TopSpeedKmh = 268f,
        Grip = 1.25f,
        HandbrakeGrip = 0.3f,
        SteerAngle = 34f,
        HighSpeedSteerAngle = 5f,
        SteerFadeSpeedKmh = 180f,
        Length = 4.4f,
        Width = 1.95f,
        Height = 1.2f,
        WheelBase = 2.65f,
        Track = 1.66f,
        WheelRadius = 0.35f,
        WheelWidth = 0.28f,
        SuspensionDistance = 0.2f,
        CenterOfMassHeight = 0f,
        GearRatios = [3.2f, 2.2f, 1.65f, 1.3f, 1.08f, 0.9f, 0.76f],
        MaxRpm = 7800f,
        DownforcePerSpeedSquared = 0.6f,
    }.Derive();

    /// <summary>An everyday saloon.</summary>
    public static CarTuning Sedan() => new CarTuning { Name = "sedan" }.Derive();

    /// <summary>A tall, heavy delivery van: slow, soft and easy to tip over if thrown about.</summary>
    public static CarTuning Van() => new CarTuning
    {
        Name = "van",
        Mass = 2300f,
        MaxPowerKw = 100f,
        TopSpeedKmh = 145f,
        Grip = 0.95f,
        HandbrakeGrip = 0.5f,
        SteerAngle = 38f,
        HighSpeedSteerAngle = 9f,
        SteerFadeSpeedKmh = 110f,
        SteerSpeed = 120f,
        BrakeDeceleration = 8f,
        Drive = DrivenWheels.FrontWheel,
        Length = 5.2f,
        Width = 2.0f,
        Height = 2.2f,
        WheelBase = 3.3f,
        Track = 1.72f,
        WheelRadius = 0.38f,
        SuspensionDistance = 0.3f,
        CenterOfMassHeight = 0.25f,
        GearRatios = [3.9f, 2.3f, 1.5f, 1.1f, 0.85f],
        MaxRpm = 5000f,
        FuelCapacity = 80f,
        DownforcePerSpeedSquared = 0.1f,
    }.Derive();

    public static CarTuning ByName(string name) => name.ToLowerInvariant() switch
    {
        "sports" => Sports(),
        "van" => Van(),
        _ => Sedan(),
    };
}
