namespace CityRoam.Packages.Vehicles;

/// <summary>Torque over engine speed as a fraction of the peak: full in the mid range, tailing off at both ends.</summary>
public static class EngineCurve
{
    private const float PeakAt = 0.55f;

    public static float Shape(float rpmFraction)
    {
        var x = Math.Clamp(rpmFraction, 0f, 1f);
        if (x < PeakAt)
        {
            var u = x / PeakAt;
            return 0.6f + 0.4f * u * (2f - u);
        }
        var d = (x - PeakAt) / (1f - PeakAt);
        return 1f - 0.3f * d * d;
    }

    /// <summary>Largest Shape(x)·x: power at the best engine speed per unit of peak torque and maximum engine speed.</summary>
    public static readonly float PeakPowerFactor = FindPeakPower();

    private static float FindPeakPower()
    {
        var best = 0f;
        for (var i = 1; i <= 200; i++)
        {
            var x = i / 200f;
            best = Math.Max(best, Shape(x) * x);
        }
        return best;
    }
}

/// <summary>
/// An automatic gearbox and the engine behind it. Given the driven wheels' rolling speed and the pedals, it picks the
/// gear, works out the engine speed and the push the engine gives at the tyres.
/// </summary>
public struct Drivetrain
{
    /// <summary>Seconds without drive while a gear changes.</summary>
    public const float ShiftTime = 0.18f;

    private const float Efficiency = 0.88f;
    private const float ReverseRatio = 3.2f;
    private const float ReverseTopSpeedMs = 12f;

    /// <summary>1 … n forward, -1 reverse.</summary>
    public int Gear;
    public float Rpm;
    public float ShiftTimer;

    public readonly bool InReverse => Gear < 0;

    public readonly bool Shifting => ShiftTimer > 0f;

    public static Drivetrain Start(CarTuning t) => new() { Gear = 1, Rpm = t.IdleRpm };

    /// <summary>
    /// Advances one step. <paramref name="forwardSpeed"/> is the car's speed along its heading (m/s);
    /// <paramref name="drive"/> is the pedal in the direction of travel of the selected gear (0..1).
    /// Returns the total longitudinal force at the driven tyres, negative in reverse.
    /// </summary>
    public float Step(CarTuning t, float forwardSpeed, float drive, bool wantReverse, bool engineRunning, float dt)
    {
        // A gearbox never started (a parked car that was never driven is stepped too) or left in a gear the tuning
        // no longer has starts again from first; indexing the ratios with it would throw every step.
        if (Gear == 0 || Gear > t.GearRatios.Length)
            Gear = 1;
        if (wantReverse && Gear > 0 && forwardSpeed < 0.5f)
            Gear = -1;
        else if (!wantReverse && Gear < 0 && forwardSpeed > -0.5f)
            Gear = 1;

        ShiftTimer = Math.Max(0f, ShiftTimer - dt);
        var wheelOmega = MathF.Abs(forwardSpeed) / t.WheelRadius;
        var toRpm = 60f / (2f * MathF.PI);
        if (Gear > 0)
            ChooseForwardGear(t, wheelOmega * toRpm);

        var ratio = Gear < 0 ? ReverseRatio : t.GearRatios[Gear - 1];
        var coupled = wheelOmega * toRpm * ratio * t.FinalDrive;
        // below the clutch's bite the engine revs freely with the pedal, as in a launch
        var free = t.IdleRpm + drive * (t.MaxRpm * 0.55f - t.IdleRpm);
        var target = engineRunning ? Math.Max(coupled, Gear == 1 || Gear < 0 ? free : t.IdleRpm) : 0f;
        Rpm += (target - Rpm) * Math.Min(1f, dt * 12f);

        if (!engineRunning || drive <= 0f || Shifting)
            return 0f;
        var rpmFraction = Math.Max(Rpm, t.IdleRpm) / t.MaxRpm;
        if (coupled >= t.MaxRpm)
            return 0f;
        var force = drive * t.PeakTorqueNm * EngineCurve.Shape(rpmFraction) * ratio * t.FinalDrive * Efficiency / t.WheelRadius;
        var speed = MathF.Abs(forwardSpeed);
        var limit = Gear < 0 ? ReverseTopSpeedMs : t.TopSpeedMs;
        force *= Governor(speed, limit);
        return Gear < 0 ? -force : force;
    }

    private void ChooseForwardGear(CarTuning t, float wheelRpm)
    {
        if (Shifting)
            return;
        var rpmHere = wheelRpm * t.GearRatios[Gear - 1] * t.FinalDrive;
        if (Gear < t.GearRatios.Length && rpmHere > t.MaxRpm * 0.9f)
        {
            Gear++;
            ShiftTimer = ShiftTime;
            return;
        }
        if (Gear > 1)
        {
            var rpmBelow = wheelRpm * t.GearRatios[Gear - 2] * t.FinalDrive;
            if (rpmHere < t.MaxRpm * 0.42f && rpmBelow < t.MaxRpm * 0.8f)
            {
                Gear--;
                ShiftTimer = ShiftTime * 0.6f;
            }
        }
    }

    /// <summary>Fades the drive out over the last few km/h before the limit.</summary>
    public static float Governor(float speed, float limit)
    {
        const float band = 0.8f;
        if (speed <= limit - band)
            return 1f;
        if (speed >= limit)
            return 0f;
        return (limit - speed) / band;
    }
}
