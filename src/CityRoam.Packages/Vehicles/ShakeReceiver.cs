using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// Camera shake from knocks: each knock adds stress, which decays over time; the shake grows with the square of
/// the stress so small knocks stay subtle. The camera adds <see cref="Offset"/> and <see cref="Tilt"/> to its pose.
/// </summary>
public class ShakeReceiver : Component
{
    public float maxOffset = 0.35f;
    public float maxTiltDegrees = 3f;
    public float decayPerSecond = 1.4f;
    public float frequency = 18f;

    private float _time;

    public float Stress { get; private set; }

    public Vector3 Offset { get; private set; }

    /// <summary>Roll, pitch and yaw jolt in degrees.</summary>
    public Vector3 Tilt { get; private set; }

    public void InduceStress(float strength)
    {
        if (!float.IsFinite(strength) || strength <= 0f)
            return;
        Stress = Math.Clamp(Stress + strength, 0f, 1f);
    }

    /// <summary>Advances the shake by a frame; the camera calls it so the shake follows the camera's own clock.</summary>
    public void Tick(float dt)
    {
        _time += dt;
        if (Stress <= 0f)
        {
            Offset = Vector3.Zero;
            Tilt = Vector3.Zero;
            return;
        }
        var shake = Stress * Stress;
        var t = _time * frequency;
        Offset = new Vector3(Wave(t, 0.0f), Wave(t, 1.7f), Wave(t, 3.1f) * 0.5f) * (maxOffset * shake);
        Tilt = new Vector3(Wave(t, 4.3f), Wave(t, 5.9f), Wave(t, 7.7f)) * (maxTiltDegrees * shake);
        Stress = Math.Max(0f, Stress - decayPerSecond * dt);
    }

    // A cheap smooth noise: two incommensurate sines.
    private static float Wave(float t, float phase) => (MathF.Sin(t + phase) + MathF.Sin(t * 1.618f + phase * 2.3f)) * 0.5f;
}
