using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// Nitrous: a gauge that empties while the boost is held and refills slowly when it is not; while boosting with
/// gas in the gauge the car is pushed forward on top of its engine.
/// </summary>
public sealed class NosSystem : Component
{
    public CarController car = null!;

    /// <summary>0 (empty) .. 1 (full).</summary>
    public float gauge = 1f;
    public float drainPerSecond = 0.25f;
    public float refillPerSecond = 0.04f;

    /// <summary>Newtons of extra push at full boost.</summary>
    public float boostForce = 6000f;

    /// <summary>Boost is held when this says so or the car's own boost input is set.</summary>
    public Func<bool>? BoostHeld;

    public bool IsBoosting { get; private set; }

    protected override void Awake() => car ??= GetComponent<CarController>()!;

    private bool Held => (BoostHeld is { } held && held()) || (car is not null && car.boostInput);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var held = Held;
        IsBoosting = held && gauge > 0f && car is { engineRunning: true };
        gauge = IsBoosting
            ? Math.Max(0f, gauge - drainPerSecond * dt)
            : held ? gauge : Math.Min(1f, gauge + refillPerSecond * dt);
    }

    internal void ApplyBoost(CarController c, Vector3 forward, float dt)
    {
        if (!IsBoosting || !Enabled || c.Rigid is null)
            return;
        c.Rigid.AddForce(forward * (boostForce * dt), ForceMode.Impulse);
    }
}
